using Salvo.App;

namespace Salvo.Desktop;

/// <summary>Starts Salvo: in a window to play, or headless for scripts.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
            // The game's scenes are looked at only when one is asked for: loading them all costs the start a few milliseconds.
            if (options.Scene is not null)
            {
                options.CheckScene([.. Salvo.Game.GameSetup.Scenes.Select(s => s.BuildIndex)]);
            }
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.Write(DesktopOptions.Usage);
            return ExitCodes.ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return ExitCodes.ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"Salvo {Salvo.Game.GameVersion.Text}");
            return ExitCodes.ExitOk;
        }

        // From here on SIGTERM, SIGHUP and SIGINT quit the game as its Quit button does, once it is booted.
        using var signals = QuitSignals.Catch();
        // What a window's start keeps for the next one lives in the data folder asked for, else the usual one.
        var startupFolder = options.DataDir ?? DesktopSettings.DefaultDataFolder();
        if (!options.Headless)
        {
            // From here on the runtime records what it compiles, and compiles ahead what the last start did.
            StartupProfile.Start(startupFolder);
        }
        try
        {
            if (!options.Headless)
            {
                // The window opens while its settings are read.
                return RaylibHost.Run(options, () => DesktopSettings.Load(options, AppContext.BaseDirectory), startupFolder, signals);
            }
            var settings = DesktopSettings.Load(options, AppContext.BaseDirectory);
            return HeadlessRunner.Run(options, settings, settings.ResolveDataFolder(), signals);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.ExitFailed;
        }
        catch (Salvo.Game.ReplayException e)
        {
            // A replay that does not fit this game is a mistake in what was asked for.
            Console.Error.WriteLine(e.Message);
            return ExitCodes.ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A folder or settings file the game cannot use is the player's to fix, not a crash to report.
            Console.Error.WriteLine($"Salvo cannot start: {e.Message}");
            return ExitCodes.ExitFailed;
        }
    }
}
