namespace Salvo.Engine;

/// <summary>
/// What every host does to boot the game: a data folder, the log and its sinks, a fresh engine
/// with the game's scenes, the first scene asked for. Disposing it shuts the engine down, closes the log and removes a temporary folder.
/// </summary>
public sealed class HostBoot : IDisposable
{
    private readonly bool ownsDataFolder;
    private readonly DataFolderLock? folderLock;
    private readonly List<IHostOverlay> overlays = [];
    private bool gestureUnderCover;

    public HostBoot(HostOptions options)
    {
        Options = options;
        ownsDataFolder = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), options.TempFolderPrefix + Guid.NewGuid().ToString("N"));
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
        // Held while the game runs: a second copy on the same folder plays from it read-only.
        // A folder that cannot take the lock cannot take progress either, and the store says so.
        if (!options.ReadOnlyData && folderProblem is null)
        {
            folderLock = DataFolderLock.Take(DataFolder);
        }

        // The log and its sinks belong to this boot; each line carries this engine's frame.
        Log = new Log();
        var written = options.Verbose ? LogLevel.Debug : LogLevel.Info;
        LogLines = new CaptureLogSink();
        if (options.CaptureLog)
        {
            Log.Add(LogLines, LogLevel.Debug);
        }
        if (options.LogToConsole)
        {
            Log.Add(new ConsoleLogSink(), written);
        }
        string? fileProblem = null;
        if (options.LogToFile)
        {
            try
            {
                Log.Add(new FileLogSink(Path.Combine(DataFolder, options.LogFileName)), written);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileProblem = folderProblem ?? e.Message;
            }
        }
        if (fileProblem is not null)
        {
            Log.Warning($"The log file cannot be written, the log goes to the console only: {options.LogFileName} ({fileProblem})");
        }

        Runtime = new Runtime(new RuntimeSettings
        {
            DataFolder = DataFolder,
            ReadOnlyData = options.ReadOnlyData,
            DataFolderInUse = folderLock?.InUse == true,
            Seed = options.Seed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            ReservedBottom = options.ReservedBottom,
            FixedStep = options.FixedStep,
        }, Log);
        Runtime.WebRequests.UserAgent = options.UserAgent;
        options.Platform?.Invoke(this);
        options.Setup?.Invoke(Runtime);
        if (options.StartScene is int scene)
        {
            Runtime.LoadScene(scene);
        }
    }

    public HostOptions Options { get; }

    public Runtime Runtime { get; }

    public Log Log { get; }

    public string DataFolder { get; }

    /// <summary>Every log line written since this boot (when the options keep them).</summary>
    public CaptureLogSink LogLines { get; }

    /// <summary>Seconds of host frames since boot; it runs on while an overlay covers the game.</summary>
    public double HostSeconds { get; private set; }

    /// <summary>Called after every game frame the boot runs, each of a fast-forward batch included.</summary>
    public Action? AfterGameFrame { get; set; }

    /// <summary>An overlay covered the game in the last frame.</summary>
    public bool GameCovered { get; private set; }

    /// <summary>
    /// Every frame starts only once the web requests asked for before it have finished (each at
    /// most until its timeout), as a host with a clock of its own needs: then an answer always
    /// arrives in the frame after it was asked for. A window runs in real time and never waits.
    /// </summary>
    public bool AwaitsWebRequests { get; set; }

    /// <summary>Runs an overlay beside the game from the next frame on; one that is disposable goes with the boot.</summary>
    public void AddOverlay(IHostOverlay overlay) => overlays.Add(overlay);

    /// <summary>
    /// One host frame: the overlays see the host's clock first; then the engine ticks, with no time
    /// and no input while an overlay covers it. A press that went down on the overlay stays the
    /// overlay's until it is released, so the game never sees half of it.
    /// </summary>
    public void Tick(float frameSeconds, InputFrame input)
    {
        HostSeconds += frameSeconds;
        var covered = false;
        foreach (var overlay in overlays)
        {
            overlay.HostFrame(HostSeconds);
            covered |= overlay.CoversGame;
        }
        GameCovered = covered;
        if (covered && input.PrimaryPressed)
        {
            gestureUnderCover = true;
        }
        if (covered || gestureUnderCover)
        {
            if (!input.PrimaryHeld || input.PrimaryReleased)
            {
                gestureUnderCover = false;
            }
            input = new InputFrame
            {
                PointerPosition = input.PointerPosition,
                KeysPressed = covered ? null : input.KeysPressed,
                KeysHeld = covered ? null : input.KeysHeld,
                Typed = covered ? null : input.Typed,
                ScreenWidth = input.ScreenWidth,
                ScreenHeight = input.ScreenHeight,
                ReservedBottom = input.ReservedBottom,
                Unfocused = input.Unfocused,
            };
        }
        RunFrame(covered ? 0f : frameSeconds, input);
    }

    /// <summary>
    /// One shown frame: <see cref="Tick"/>, then as many further whole frames as the game asks
    /// for (<see cref="Application.FramesPerShownFrame"/>, read afresh after each, so a game that
    /// drops back to one stops the batch at once). The further frames see the pointer and keys
    /// as held, with no new press or release, and leave the host's clock and overlays alone.
    /// Returns how many frames ran.
    /// </summary>
    public int TickShown(float frameSeconds, InputFrame input)
    {
        Tick(frameSeconds, input);
        var frames = 1;
        if (GameCovered || gestureUnderCover)
        {
            return frames;
        }
        var held = new InputFrame
        {
            PointerPosition = input.PointerPosition,
            PrimaryHeld = input.PrimaryHeld,
            KeysHeld = input.KeysHeld,
            ScreenWidth = input.ScreenWidth,
            ScreenHeight = input.ScreenHeight,
            ReservedBottom = input.ReservedBottom,
            Unfocused = input.Unfocused,
        };
        // A timed tape plays at 1×, each of its frames shown, whatever speed the game asked for when it was recorded.
        while (frames < Runtime.Application.FramesPerShownFrame && !Runtime.QuitRequested && Runtime.Input.Playback is not { Timed: true, Ended: false })
        {
            RunFrame(frameSeconds, held);
            frames++;
        }
        return frames + PlayAhead(frameSeconds, held);
    }

    /// <summary>The longest a shown frame spends on frames of a tape played ahead, unseen.</summary>
    public const double PlayAheadSeconds = 0.025;

    /// <summary>A tape played ahead runs as many frames as fit in <see cref="PlayAheadSeconds"/>.</summary>
    private int PlayAhead(float frameSeconds, in InputFrame held)
    {
        if (!PlayingAhead)
        {
            return 0;
        }
        var frames = 0;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (PlayingAhead && !Runtime.QuitRequested && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < PlayAheadSeconds)
        {
            RunFrame(frameSeconds, held);
            frames++;
        }
        return frames;
    }

    // A tape played ahead to where the player watches, or the game's own frames it asked to be played ahead.
    private bool PlayingAhead => Runtime.Input.Playback is { PlayingAhead: true } || Runtime.Application.PlaysAhead;

    private void RunFrame(float frameSeconds, in InputFrame input)
    {
        if (AwaitsWebRequests)
        {
            Runtime.WebRequests.AwaitAll();
        }
        // Frames of a tape played ahead are never seen, and never heard.
        Runtime.Audio.Hushed = PlayingAhead;
        Runtime.Tick(frameSeconds, input);
        Runtime.Audio.Hushed = false;
        AfterGameFrame?.Invoke();
    }

    public void Dispose()
    {
        foreach (var overlay in overlays)
        {
            (overlay as IDisposable)?.Dispose();
        }
        Runtime.Dispose();
        folderLock?.Dispose();
        Log.Dispose();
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
}
