using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Boots the real game headless in a scene, the way the desktop would.</summary>
internal static class GameHost
{
    public static HeadlessDriver Boot(int scene = SceneIndex.LevelGame, int seed = 1, string? dataFolder = null, int width = 540, int height = 960, int adStrip = 0)
    {
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = GameSetup.Register,
            StartScene = scene,
            Seed = seed,
            DataFolder = dataFolder,
            ScreenWidth = width,
            ScreenHeight = height,
            ReservedBottom = adStrip,
            LogToFile = false,
        });
        host.StepFrames(1);
        return host;
    }

    /// <summary>Boots the level scene and waits until the launcher takes input.</summary>
    public static (HeadlessDriver host, BallLauncher launcher) BootLevel(int seed = 1, int adStrip = 0)
    {
        var host = Boot(SceneIndex.LevelGame, seed, adStrip: adStrip);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        return (host, host.Runtime.Game.Launcher!);
    }

    /// <summary>Aims from the launcher towards a direction and lets go.</summary>
    public static void Shoot(this HeadlessDriver host, BallLauncher launcher, Vector2 direction, int heldFrames = 3)
    {
        var from = launcher.Transform.Position;
        var target = from + new Vector3(VectorMath.Normalized(direction) * 3f, 0);
        host.PointerDownWorld(target);
        host.StepFrames(1);
        for (var i = 0; i < heldFrames; i++)
        {
            host.PointerMoveWorld(target);
            host.StepFrames(1);
        }
        host.PointerUpWorld(target);
        host.StepFrames(1);
    }

    /// <summary>Presses and releases the middle of the UI element named <paramref name="name"/>; what it opened starts in the next frame.</summary>
    public static void Tap(this HeadlessDriver host, string name)
    {
        var target = host.Runtime.Find(name) ?? throw new InvalidOperationException($"no {name} to tap");
        host.Click(target.RectTransform!.GetScreenRect().Center);
        host.StepFrames(1);
    }

    /// <summary>Answers the dialog on top: "Escape" presses the key, any other answer taps the button of that name.</summary>
    public static void Answer(this HeadlessDriver host, string answer)
    {
        if (answer == "Escape")
        {
            host.PressKey(Key.Escape);
            host.StepFrames(1);
        }
        else
        {
            host.Tap(answer);
        }
    }

    public static int FlyingBalls(this BallLauncher launcher) =>
        launcher.Balls.Count(b => b.Body!.BodyType == RigidbodyType2D.Dynamic);

    public static int ShownBalls(this BallLauncher launcher) =>
        launcher.Balls.Count(b => b.BallRenderer!.Enabled);

    /// <summary>The turn has ended and the board has not yet taken its step.</summary>
    public static bool TurnEndDue(this HeadlessDriver host) => host.Runtime.FindComponents<BoardStepper>().Any(b => b.StepDue);

    /// <summary>Forgets a turn end the board has not yet taken.</summary>
    public static void ClearTurnEnd(this HeadlessDriver host)
    {
        foreach (var board in host.Runtime.FindComponents<BoardStepper>())
        {
            board.StepDue = false;
        }
    }

    public static Vector2 FromAngle(float radiansFromUp) => new(MathF.Sin(radiansFromUp), MathF.Cos(radiansFromUp));
}
