using System.Numerics;
using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>Thrown when a frame budget runs out before the awaited condition holds.</summary>
public sealed class RunUntilException(string message) : Exception(message);

/// <summary>
/// Plays a headless host as a player would, one frame at a time: pointer input scripted in
/// screen or world coordinates, keys, and steps of frames or seconds, or until a condition holds
/// within a frame budget (never a wall-clock timeout). A press or release is seen in the next stepped frame.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    private readonly List<Key> keysPending = [];
    private readonly List<Key> keysHeld = [];
    private string? typed;
    private Vector2 pointer;
    private bool held;
    private bool pressedPending;
    private bool releasedPending;

    /// <summary>Boots a headless host of its own, disposed with the driver.</summary>
    public HeadlessDriver(HostOptions options) => Host = new HeadlessHost(options);

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public string DataFolder => Host.DataFolder;

    public CaptureLogSink LogLines => Host.LogLines;

    public int ScreenWidth
    {
        get => Host.ScreenWidth;
        set => Host.ScreenWidth = value;
    }

    public int ScreenHeight
    {
        get => Host.ScreenHeight;
        set => Host.ScreenHeight = value;
    }

    public Vector2 PointerScreen => pointer;

    public void StepFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void StepSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / HeadlessHost.FrameTime - 1e-4f));

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails with the caller's line when the budget runs out.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }
            if (frames < maxFrames)
            {
                Step();
            }
        }
        throw new RunUntilException($"Condition not met within {maxFrames} frames (waiting at {Path.GetFileName(file)}:{line})");
    }

    public void PointerMove(Vector2 screen) => pointer = screen;

    public void PointerDown(Vector2 screen)
    {
        pointer = screen;
        held = true;
        pressedPending = true;
    }

    public void PointerUp(Vector2 screen)
    {
        pointer = screen;
        held = false;
        releasedPending = true;
    }

    public void PointerMoveWorld(Vector3 world) => PointerMove(WorldToScreen(world));

    public void PointerDownWorld(Vector3 world) => PointerDown(WorldToScreen(world));

    public void PointerUpWorld(Vector3 world) => PointerUp(WorldToScreen(world));

    /// <summary>Press at a point, hold it for some frames while moving to another, and release there.</summary>
    public void DragWorld(Vector3 from, Vector3 to, int heldFrames = 5)
    {
        PointerDownWorld(from);
        Step();
        for (var i = 1; i <= heldFrames; i++)
        {
            PointerMoveWorld(Vector3.Lerp(from, to, i / (float)heldFrames));
            Step();
        }
        PointerUpWorld(to);
        Step();
    }

    /// <summary>Clicks a point on the screen: press in one frame, release in the next.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void PressKey(Key key) => keysPending.Add(key);

    /// <summary>Presses a key and keeps it down, frame after frame, until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        keysPending.Add(key);
        keysHeld.Add(key);
    }

    public void ReleaseKey(Key key) => keysHeld.Remove(key);

    /// <summary>Types <paramref name="text"/>, all of it seen in the next stepped frame.</summary>
    public void Type(string text) => typed = (typed ?? "") + text;

    public Vector2 WorldToScreen(Vector3 world)
    {
        var camera = Runtime.Scenes.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose() => Host.Dispose();

    private void Step()
    {
        var frame = new InputFrame
        {
            PointerPosition = pointer,
            PrimaryPressed = pressedPending,
            PrimaryReleased = releasedPending,
            PrimaryHeld = held,
            KeysPressed = keysPending.Count > 0 ? keysPending.ToArray() : null,
            KeysHeld = keysHeld.Count > 0 ? keysHeld.ToArray() : null,
            Typed = typed,
        };
        typed = null;
        pressedPending = false;
        releasedPending = false;
        keysPending.Clear();
        Host.Tick(frame);
    }
}
