namespace Salvo.Engine;

/// <summary>
/// The engine without a window: a fixed frame time of 1/60 s, a data folder of its own, the log
/// captured. Tests, tools and the benchmark run the game in it, usually through a
/// <see cref="HeadlessDriver"/> that scripts the player's input.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float FrameTime = 1f / 60f;

    private readonly HostBoot boot;

    public HeadlessHost(HostOptions options)
    {
        // No frame runs while a download is under way, so a headless run is the same on every machine.
        boot = new HostBoot(options) { AwaitsWebRequests = true };
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        ReservedBottom = options.ReservedBottom;
    }

    public HostOptions Options => boot.Options;

    public Runtime Runtime => boot.Runtime;

    public string DataFolder => boot.DataFolder;

    /// <summary>Every log line written since this host booted.</summary>
    public CaptureLogSink LogLines => boot.LogLines;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Pixels along the bottom kept for the ad strip, as a window with ads keeps them.</summary>
    public int ReservedBottom { get; set; }

    /// <summary>The player has gone to another window, or minimised this one.</summary>
    public bool Unfocused { get; set; }

    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>One frame with no input from a player.</summary>
    public void Tick() => Tick(default);

    /// <summary>Seconds of frames since boot; they run on while an overlay (a full-screen ad) covers the game.</summary>
    public double HostSeconds => boot.HostSeconds;

    /// <summary>An overlay covered the game in the last frame: it took no time and no input.</summary>
    public bool GameCovered => boot.GameCovered;

    /// <summary>
    /// Run the frames the game asks for per shown frame, as the window does. Off by default:
    /// then one tick is one game frame whatever the game asks, so frame budgets and
    /// <c>StepFrames</c> count the game's own frames.
    /// </summary>
    public bool HonoursFastForward { get; set; }

    /// <summary>The length of each frame, as a window's frames vary; <see cref="FrameTime"/> when not set.</summary>
    public Func<float>? FrameSeconds { get; set; }

    /// <summary>Game frames run by the last tick.</summary>
    public int FramesLastTick { get; private set; } = 1;

    /// <summary>One frame of <see cref="FrameSeconds"/> with this input (more under fast-forward when honoured); the host's screen size wins over the frame's.</summary>
    public void Tick(InputFrame input)
    {
        input.ScreenWidth = ScreenWidth;
        input.ScreenHeight = ScreenHeight;
        input.ReservedBottom = ReservedBottom;
        input.Unfocused = Unfocused;
        var seconds = FrameSeconds?.Invoke() ?? FrameTime;
        if (HonoursFastForward)
        {
            FramesLastTick = boot.TickShown(seconds, input);
        }
        else
        {
            boot.Tick(seconds, input);
            FramesLastTick = 1;
        }
        MixFrame();
    }

    /// <summary>
    /// Mix what the game plays, as the window would, one shown frame of sound per tick, and
    /// write it to <paramref name="path"/> as a WAV file when the host is disposed.
    /// </summary>
    public void RecordAudio(string path)
    {
        mixer ??= new Mixer();
        mixBuffer ??= new float[Mixer.SamplesPerFrame];
        recording?.Dispose();
        recording = new WavWriter(path);
    }

    /// <summary>The mixer of <see cref="RecordAudio"/>, or null when this host plays no sound.</summary>
    public Mixer? Mixer => mixer;

    private Mixer? mixer;
    private float[]? mixBuffer;
    private WavWriter? recording;

    private void MixFrame()
    {
        if (mixer is null || mixBuffer is null)
        {
            return;
        }
        mixer.Consume(Runtime.Audio);
        mixer.Render(mixBuffer);
        recording?.Write(mixBuffer);
    }

    public void Quit() => Runtime.Application.Quit();

    public void Dispose()
    {
        recording?.Dispose();
        boot.Dispose();
    }
}
