using System.Numerics;

namespace Salvo.Engine;

public enum Key
{
    Escape,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,

    /// <summary>Either shift key.</summary>
    Shift,
    Backspace,

    /// <summary>The paste shortcut of the platform: Ctrl+V or Shift+Insert on the desktop.</summary>
    Paste,
    Tab,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One touch as a phone reports it; on the desktop the mouse is touch 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>One frame of the primary pointer: where it is, and whether it went down, is held or went up.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Pressed, bool Held, bool Released);

/// <summary>
/// What the host saw of the player in one frame. Screen positions start bottom left, y up.
/// A press and a release may both fall between two frames: held at the end of the frame means
/// the release came first (a new press is down), not held means the press came first (a quick click).
/// </summary>
public struct InputFrame
{
    public Vector2 PointerPosition { get; set; }
    public bool PrimaryPressed { get; set; }
    public bool PrimaryHeld { get; set; }
    public bool PrimaryReleased { get; set; }
    public Key[]? KeysPressed { get; set; }
    public Key[]? KeysHeld { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>The characters typed since the last frame, in order; null or empty when none.</summary>
    public string? Typed { get; set; }

    /// <summary>Pixels along the bottom of the screen the platform keeps (<see cref="Screen.ReservedBottom"/>).</summary>
    public int ReservedBottom { get; set; }

    /// <summary>The player is elsewhere: the window lost the keyboard focus or is minimised.</summary>
    public bool Unfocused { get; set; }
}

/// <summary>The player's pointer, touches and keys in the current frame of one engine, built from the host's <see cref="InputFrame"/>.</summary>
public sealed class Input
{
    private readonly Queue<PointerSample> synthetic = new();
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> held = [];
    private Vector2 previousPointer;

    public Vector2 PointerPosition { get; private set; }

    public bool PrimaryDown { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public bool PrimaryUp { get; private set; }

    /// <summary>The characters typed this frame, in order; empty when none.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Frames of pointer input that an automatic player queued; each replaces the host's pointer for one frame.</summary>
    public int QueuedSamples => synthetic.Count;

    /// <summary>Plays the pointer for a frame on the player's behalf, as a demo or a bot would.</summary>
    public void Queue(PointerSample sample) => synthetic.Enqueue(sample);

    /// <summary>While set, every frame's input as the game read it is recorded on this tape.</summary>
    public InputTape? Recorder { get; set; }

    /// <summary>While set and not at its end, this tape's frames replace the host's input and any queued samples.</summary>
    public InputTape? Playback { get; set; }

    internal HashSet<Key> PressedKeys => pressed;

    internal HashSet<Key> HeldKeys => held;

    /// <summary>What the host handed over this frame, also while a tape plays in its place: a replay can be stopped by it.</summary>
    public InputFrame Live { get; private set; }

    internal void Apply(in InputFrame frame, float seconds)
    {
        Live = frame;
        // A tape plays instead of the host, and instead of anything a bot queued: the bot's input is on it.
        var playing = Playback is { Ended: false };
        var source = playing ? Playback!.Next() : frame;
        previousPointer = PointerPosition;
        // A bot's frames go on draining under a tape, one a frame, so a bot plays along with its own recording exactly as it did.
        if (synthetic.TryDequeue(out var sample) && !playing)
        {
            PointerPosition = sample.Position;
            PrimaryDown = sample.Pressed;
            PrimaryUp = sample.Released;
            PrimaryHeld = sample.Held;
        }
        else
        {
            PointerPosition = source.PointerPosition;
            PrimaryDown = source.PrimaryPressed;
            PrimaryUp = source.PrimaryReleased;
            PrimaryHeld = source.PrimaryHeld;
        }
        // A tape holds no text: text goes only into the menus' boxes, never into a level.
        TypedText = source.Typed ?? "";
        ApplyKeys(source);
        Recorder?.Record(this, seconds, frame);
    }

    private void ApplyKeys(in InputFrame frame)
    {
        pressed.Clear();
        held.Clear();
        if (frame.KeysPressed is not null)
        {
            foreach (var k in frame.KeysPressed)
            {
                pressed.Add(k);
            }
        }
        if (frame.KeysHeld is not null)
        {
            foreach (var k in frame.KeysHeld)
            {
                held.Add(k);
            }
        }
    }

    public bool KeyPressed(Key key) => pressed.Contains(key);

    /// <summary>The host's own frame pressed the pointer or one of <paramref name="keys"/>, whatever a tape plays.</summary>
    public bool LivePressed(params ReadOnlySpan<Key> keys)
    {
        if (Live.PrimaryPressed)
        {
            return true;
        }
        foreach (var key in keys)
        {
            if (Live.KeysPressed is { } down && Array.IndexOf(down, key) >= 0)
            {
                return true;
            }
        }
        return false;
    }

    public bool KeyHeld(Key key) => held.Contains(key) || pressed.Contains(key);

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector3 MousePosition => new(PointerPosition, 0);

    /// <summary>The button went down this frame. Only button 0, the primary one, exists.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PrimaryDown;

    public bool GetMouseButton(int button) => button == 0 && PrimaryHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && PrimaryUp;

    public bool GetKeyDown(Key key) => KeyPressed(key);

    public bool GetKey(Key key) => KeyHeld(key);

    /// <summary>The back key of a phone; Escape on the desktop.</summary>
    public bool BackPressed => KeyPressed(Key.Escape);

    public int TouchCount => PrimaryDown || PrimaryHeld || PrimaryUp ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        }
        var delta = PointerPosition - previousPointer;
        var phase = PrimaryDown ? TouchPhase.Began
            : PrimaryUp ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, PointerPosition, PrimaryDown ? Vector2.Zero : delta, phase);
    }
}
