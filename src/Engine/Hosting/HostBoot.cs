namespace Salvo.Engine;

/// <summary>
/// What every host does to boot the game: a data folder, the log and its sinks, the game's
/// statics back to their initial values, a fresh engine with the game's scenes, the first scene
/// asked for. Disposing it shuts the engine down, closes the log and removes a temporary folder.
/// </summary>
public sealed class HostBoot : IDisposable
{
    public const string LogFileName = "salvo.log";

    private readonly bool ownsDataFolder;

    public HostBoot(HostOptions options)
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
                Log.Add(new FileLogSink(Path.Combine(DataFolder, LogFileName)), written);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileProblem = folderProblem ?? e.Message;
            }
        }
        if (fileProblem is not null)
        {
            Log.Warning($"The log file cannot be written, the log goes to the console only: {LogFileName} ({fileProblem})");
        }

        foreach (var assembly in options.ResetStaticsOf)
        {
            StaticState.Reset(assembly);
        }
        Runtime = new Runtime(new RuntimeSettings
        {
            DataFolder = DataFolder,
            ReadOnlyData = options.ReadOnlyData,
            Seed = options.Seed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            FixedStep = options.FixedStep,
        }, Log);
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

    public void Dispose()
    {
        Runtime.Dispose();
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
