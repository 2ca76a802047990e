namespace Salvo.Engine;

/// <summary>
/// The engine without a window: a fixed frame time of 1/60 s, a data folder of its own, the log
/// captured. Tests, tools and the benchmark run the game in it, usually through a
/// <see cref="HeadlessDriver"/> that scripts the player's input.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float FrameTime = 1f / 60f;
    public const string LogFileName = HostBoot.LogFileName;

    private readonly HostBoot boot;

    public HeadlessHost(HostOptions options)
    {
        boot = new HostBoot(options);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public HostOptions Options => boot.Options;

    public Runtime Runtime => boot.Runtime;

    public string DataFolder => boot.DataFolder;

    /// <summary>Every log line written since this host booted.</summary>
    public CaptureLogSink LogLines => boot.LogLines;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>One frame with no input from a player.</summary>
    public void Tick() => Tick(default);

    /// <summary>Seconds of frames since boot; they run on while an overlay (a full-screen ad) covers the game.</summary>
    public double HostSeconds => boot.HostSeconds;

    /// <summary>An overlay covered the game in the last frame: it took no time and no input.</summary>
    public bool GameCovered => boot.GameCovered;

    /// <summary>One frame of <see cref="FrameTime"/> with this input; the host's screen size wins over the frame's.</summary>
    public void Tick(InputFrame input)
    {
        input.ScreenWidth = ScreenWidth;
        input.ScreenHeight = ScreenHeight;
        boot.Tick(FrameTime, input);
    }

    public void Quit() => Runtime.Application.Quit();

    public void Dispose() => boot.Dispose();
}
