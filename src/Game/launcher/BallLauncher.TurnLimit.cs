using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The launcher's bound on a turn: a volley that flies too long is called home, and a turn always ends.</summary>
public sealed partial class BallLauncher
{
    /// <summary>
    /// Whatever path the balls take, a turn ends: at the time limit the balls still flying
    /// come home as if landed, and a turn that still has not been counted complete a few
    /// seconds later is ended outright.
    /// </summary>
    private void KeepTurnBounded()
    {
        turnTime += Time.DeltaTime;
        if (!turnCut)
        {
            if (turnTime >= TurnTimeLimit)
            {
                var flying = RecallBalls();
                Log.Write($"Turn cut short after {TurnTimeLimit:0} s: {flying} balls brought home");
            }
            return;
        }
        if (turnTime >= cutAt + TurnEndGrace)
        {
            Log.Write("Turn ended after the balls were brought home");
            StopRoutine(shootingRoutine);
            shooting?.Stop();
            foreach (var ball in Balls)
            {
                Tween.Stop(ball.GameObject);
                ball.Disable();
            }
            VolleyDone = true;
            LaunchedBall.ContinuePlaying(Runtime);
        }
    }

    /// <summary>
    /// Ends the turn in play as if every ball still flying had landed where it is: each slides
    /// to the first landing point (the launcher's spot when none is recorded) and is counted in
    /// there, so the turn ends once and the board steps once. A turn already cut is left to
    /// finish. Returns how many balls were called home.
    /// </summary>
    public int RecallBalls()
    {
        if (!BallsOut || turnCut)
        {
            return 0;
        }
        turnCut = true;
        cutAt = turnTime;
        var flying = 0;
        foreach (var ball in Balls)
        {
            if (ball.IsFlying)
            {
                flying++;
                ball.BringHome();
            }
        }
        return flying;
    }
}
