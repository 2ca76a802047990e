using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>How a host boots the game.</summary>
public sealed record HostOptions
{
    /// <summary>Registers the game's scenes and templates with a fresh engine.</summary>
    public Action<Runtime>? Setup { get; init; }

    /// <summary>Assemblies whose static fields start from their initial values at every boot.</summary>
    public IReadOnlyList<Assembly> ResetStaticsOf { get; init; } = [];

    public int? StartScene { get; init; }

    /// <summary>The data folder; null makes a temporary one that is deleted with the host.</summary>
    public string? DataFolder { get; init; }

    public int? Seed { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public bool LogToConsole { get; init; }

    public bool LogToFile { get; init; } = true;

    /// <summary>Debug lines go to the console and the file too; the capture always has them.</summary>
    public bool Verbose { get; init; }

    /// <summary>Keep every line in <see cref="HeadlessHost.LogLines"/>; a long session that never reads them turns it off.</summary>
    public bool CaptureLog { get; init; } = true;

    /// <summary>Read the preference store but never write it, as if the data folder could not be written.</summary>
    public bool ReadOnlyData { get; init; }

    public float FixedStep { get; init; } = 1f / 60f;
}

/// <summary>Thrown when a frame budget runs out before the awaited condition holds.</summary>
public sealed class RunUntilException(string message) : Exception(message);

/// <summary>
/// The engine without a window: a fixed frame time of 1/60 s, a data folder of its own, the
/// log captured, and pointer input scripted in screen or world coordinates. Tests, tools and
/// the benchmark run the game in it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const string LogFileName = "salvo.log";

    private readonly bool ownsDataFolder;
    private readonly HostLog log;
    private Runtime? runtime;
    private Vector2 pointer;
    private bool held;
    private bool pressedPending;
    private bool releasedPending;
    private readonly List<Key> keysPending = [];

    public HeadlessHost(HostOptions options)
    {
        Options = options;
        ownsDataFolder = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "salvo-" + Guid.NewGuid().ToString("N"));
        string? folderProblem = null;
        try
        {
            Directory.CreateDirectory(DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store says what this means for the player's progress; the game plays on.
            folderProblem = e.Message;
        }

        // The log's sinks belong to this host, and each line carries this host's frame.
        log = new HostLog(() => runtime?.FrameCount ?? 0);
        var written = options.Verbose ? LogLevel.Debug : LogLevel.Info;
        LogLines = new CaptureLogSink();
        if (options.CaptureLog)
        {
            log.Add(LogLines, LogLevel.Debug);
        }
        if (options.LogToConsole)
        {
            log.Add(new ConsoleLogSink(), written);
        }
        string? fileProblem = null;
        if (options.LogToFile)
        {
            try
            {
                log.Add(new FileLogSink(Path.Combine(DataFolder, LogFileName)), written);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileProblem = folderProblem ?? e.Message;
            }
        }
        Log.AddSink(log);
        if (fileProblem is not null)
        {
            Log.Warning($"The log file cannot be written, the log goes to the console only: {LogFileName} ({fileProblem})");
        }

        foreach (var assembly in options.ResetStaticsOf)
        {
            StaticState.Reset(assembly);
        }
        Runtime = runtime = new Runtime(new RuntimeSettings
        {
            DataFolder = DataFolder,
            ReadOnlyData = options.ReadOnlyData,
            Seed = options.Seed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            FixedStep = options.FixedStep,
        });
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        options.Setup?.Invoke(Runtime);
        if (options.StartScene is int scene)
        {
            Runtime.LoadScene(scene);
        }
    }

    public HostOptions Options { get; }

    public Runtime Runtime { get; }

    public string DataFolder { get; }

    /// <summary>Every log line written since this host booted.</summary>
    public CaptureLogSink LogLines { get; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public Vector2 PointerScreen => pointer;

    public void StepFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void StepSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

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

    // Pointer scripting. A press or release is seen in the next stepped frame.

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

    public Vector2 WorldToScreen(Vector3 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no camera.");
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.RemoveSink(log);
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A folder still held by a reader is left for the system to clean.
            }
        }
    }

    private void Step()
    {
        var frame = new InputFrame
        {
            PointerPosition = pointer,
            PrimaryPressed = pressedPending,
            PrimaryReleased = releasedPending,
            PrimaryHeld = held,
            KeysPressed = keysPending.Count > 0 ? keysPending.ToArray() : null,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
        };
        pressedPending = false;
        releasedPending = false;
        keysPending.Clear();
        Runtime.Tick(FrameTime, frame);
    }
}
