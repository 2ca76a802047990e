using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The launcher's volley: its balls leave one every 0.05 s of game time.</summary>
public sealed partial class BallLauncher
{
    /// <summary>
    /// The shooting loop, written out as a reusable sequence so a turn allocates nothing.
    /// It reads the stock afresh before every ball and stops early once the launcher is idle.
    /// </summary>
    private sealed class ShootingSequence(BallLauncher launcher) : IEnumerator
    {
        private readonly WaitForSeconds interval = new(ShotInterval);
        private int remaining;
        private int index;
        private bool started;

        public object? Current { get; private set; }

        public bool IsRunning { get; private set; }

        public void Restart()
        {
            started = false;
            IsRunning = true;
            Current = null;
        }

        public void Stop()
        {
            IsRunning = false;
            Current = null;
        }

        public bool MoveNext()
        {
            var l = launcher;
            if (!started)
            {
                started = true;
                if (l.BallSprite is not null)
                {
                    l.BallSprite.Enabled = false;
                }
                remaining = l.Stock;
                index = 0;
            }
            else
            {
                index++;
            }
            if (index < l.Stock && !l.CanPlay && index < l.Balls.Count)
            {
                var ball = l.Balls[index];
                ball.Transform.Position = l.Transform.Position;
                ball.GetReadyAndAddForce(new Vector2(l.AimDirection.X, l.AimDirection.Y));
                remaining--;
                l.SetLabel(remaining);
                Current = interval;
                return true;
            }
            if (remaining <= 0)
            {
                l.IdleChildren?.SetActive(false);
            }
            l.Runtime.Game.BallsFired = remaining;
            l.VolleyDone = true;
            Current = null;
            IsRunning = false;
            if (l.TurnEndsWithVolley)
            {
                l.TurnEndsWithVolley = false;
                LaunchedBall.ContinuePlaying(l.Runtime);
            }
            return false;
        }

        public void Reset() => Restart();
    }
}
