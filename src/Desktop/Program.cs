using Salvo.App;

namespace Salvo.Desktop;

/// <summary>Starts Salvo: in a window to play, or headless for scripts.</summary>
internal static class Program
{
    public static int Main(string[] args) => GameStart.Run(args, AppContext.BaseDirectory, PlayInWindow);

    private static int PlayInWindow(DesktopOptions options, Func<DesktopSettings> readSettings, QuitSignals signals)
    {
        // What a window's start keeps for the next one lives in the data folder asked for, else the usual one.
        var startupFolder = options.DataDir ?? DesktopSettings.DefaultDataFolder();
        // From here on the runtime records what it compiles, and compiles ahead what the last start did.
        StartupProfile.Start(startupFolder);
        // The window opens while its settings are read.
        return RaylibHost.Run(options, readSettings, startupFolder, signals);
    }
}
