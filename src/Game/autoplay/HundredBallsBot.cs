using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Plays the hundred-balls mode through the pointer, as a player would: it picks a direction with
/// the <see cref="AimPlanner"/>, presses inside the play band, holds while the laser aims, and lets
/// go; a turn that drags on is called down with the balls-down button. In the window it answers
/// the dialogs too, so a demo plays on by itself.
/// </summary>
public sealed class HundredBallsBot : Behaviour
{
    /// <summary>Game seconds of a turn after which the bot presses balls-down.</summary>
    public const float BallsDownAfter = 20f;

    /// <summary>Frames the finger is held while the laser shows the aim.</summary>
    public const int AimFrames = 12;

    /// <summary>
    /// The planner traces straight paths; these balls arc under gravity, so the bot keeps to shots
    /// at least about 30° above the horizontal, which reach the board.
    /// </summary>
    public const float FanHalfWidth = 1.05f;

    /// <summary>Touches stay this far inside the play band and the walls.</summary>
    private const float BandMargin = 0.1f;
    private const float EdgeX = 3.8f;

    private AimPlanner? planner;
    private readonly DialogPause dialogPause = new();
    private float turnTime;

    protected override void Update()
    {
        var manager = Runtime.Game.Manager;
        var head = manager?.HeadBallObject is { } ball && ball.IsAlive() ? ball.GetComponent<Ball>() : null;
        if (manager is null || head is null)
        {
            return;
        }
        if (Runtime.Game.AutoplayHandlesDialogs && AnswerDialogs(manager))
        {
            return;
        }
        if (head.TurnInPlay)
        {
            turnTime += Time.DeltaTime;
            if (turnTime >= BallsDownAfter && !Runtime.Game.BallsRecalling && !manager.Dialogs.AnyOpen)
            {
                turnTime = 0;
                manager.CallBallsDown();
            }
            return;
        }
        turnTime = 0;
        var input = Input;
        var camera = Scenes.MainCamera;
        if (!Runtime.Game.CanTakeInput || Runtime.Game.BallsRecalling || input.QueuedSamples > 0 || Time.TimeScale == 0 || camera is null)
        {
            return;
        }
        var origin = head.Transform.Position.XY();
        var direction = (planner ??= new AimPlanner(Runtime, FanHalfWidth)).Choose(origin, HundredBallsScene.ChildCount + 1);
        var target = camera.WorldToScreenPoint(new Vector3(TouchFor(origin, direction), 0)).XY();
        input.Queue(new PointerSample(target, Pressed: true, Held: true, Released: false));
        for (var i = 0; i < AimFrames; i++)
        {
            input.Queue(new PointerSample(target, Pressed: false, Held: true, Released: false));
        }
        input.Queue(new PointerSample(target, Pressed: false, Held: false, Released: true));
    }

    /// <summary>A touch point above the ball along <paramref name="direction"/>, inside the play band and the walls.</summary>
    public static Vector2 TouchFor(Vector2 origin, Vector2 direction)
    {
        var low = Ball.BandBottom + BandMargin;
        var dir = direction.Y <= 0.01f ? VectorMath.Normalized(new Vector2(direction.X, 0.01f)) : direction;
        var t = System.Math.Max(3f, (low + 0.5f - origin.Y) / dir.Y);
        var point = origin + dir * t;
        if (MathF.Abs(point.X) > EdgeX)
        {
            point = origin + dir * ((EdgeX - MathF.Sign(dir.X) * origin.X) / MathF.Abs(dir.X));
        }
        return new Vector2(point.X, System.Math.Clamp(point.Y, low, Ball.BandTop - BandMargin));
    }

    private bool AnswerDialogs(LevelFlow manager)
    {
        var open = manager.Dialogs.HundredTarget is { ActiveSelf: true } || manager.Dialogs.Fail is { ActiveSelf: true }
            || manager.Dialogs.RescueOffer is { ActiveSelf: true };
        var step = dialogPause.Step(open, Time.UnscaledDeltaTime);
        if (step != DialogStep.Answer)
        {
            return step == DialogStep.Reading;
        }
        if (manager.Dialogs.HundredTarget is { ActiveSelf: true })
        {
            manager.PlayHundredBallsAgain();
        }
        else if (manager.Dialogs.RescueOffer is { ActiveSelf: true })
        {
            AutoplayBot.AnswerRescueOffer(manager, Preferences);
        }
        else
        {
            manager.PlayAgain();
        }
        return true;
    }
}
