using Salvo.Game;

namespace Salvo.App;

/// <summary>
/// How every start of the game goes: the command line is read and checked, the files it names
/// to write included, before anything is played or written; then the game plays in the window
/// or headless, and what went wrong becomes the exit code.
/// </summary>
internal static class GameStart
{
    /// <summary>
    /// Plays the game in a window: the options, the settings (read on whatever thread wants them)
    /// and the signals that quit it; returns the exit code.
    /// </summary>
    public delegate int Window(DesktopOptions options, Func<DesktopSettings> readSettings, QuitSignals signals);

    /// <param name="args">The command line.</param>
    /// <param name="baseDirectory">Where the settings file is, beside the executable.</param>
    /// <param name="window">Plays in the window; a headless run never calls it.</param>
    /// <param name="output">Where <c>--help</c> and <c>--version</c> print; the console's by default.</param>
    /// <param name="errors">Where a mistake or a failure to start is told; the console's by default.</param>
    /// <param name="catchSignals">From its call on, SIGTERM, SIGHUP and SIGINT quit the game; the system's by default.</param>
    public static int Run(IReadOnlyList<string> args, string baseDirectory, Window window, TextWriter? output = null, TextWriter? errors = null, Func<QuitSignals>? catchSignals = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
            // The game's scenes are looked at only when one is asked for: loading them all costs the start a few milliseconds.
            if (options.Scene is not null)
            {
                options.CheckScene([.. GameSetup.Scenes.Select(s => s.BuildIndex)]);
            }
        }
        catch (OptionsException e)
        {
            return Mistake(errors, e);
        }
        if (options.Help)
        {
            output.Write(DesktopOptions.Usage);
            return ExitCodes.ExitOk;
        }
        if (options.Version)
        {
            output.WriteLine($"Salvo {GameVersion.Text}");
            return ExitCodes.ExitOk;
        }
        try
        {
            // The files to write are checked against the data folder in use, which the settings
            // say; a window reads them on a worker, unless they are needed here first.
            DesktopSettings? settings = null;
            if (options.WrittenFiles.Count > 0 || options.Headless)
            {
                settings = DesktopSettings.Load(options, baseDirectory);
                OutputFiles.Check(options, settings.ResolveDataFolder());
            }
            // From here on SIGTERM, SIGHUP and SIGINT quit the game as its Quit button does, once it is booted.
            using var signals = (catchSignals ?? QuitSignals.Catch)();
            if (settings is null || !options.Headless)
            {
                return window(options, settings is null ? () => DesktopSettings.Load(options, baseDirectory) : () => settings, signals);
            }
            return HeadlessRunner.Run(options, settings, settings.ResolveDataFolder(), signals);
        }
        catch (OptionsException e)
        {
            return Mistake(errors, e);
        }
        catch (ScriptException e)
        {
            errors.WriteLine(e.Message);
            return ExitCodes.ExitFailed;
        }
        catch (ReplayException e)
        {
            // A replay that does not fit this game is a mistake in what was asked for.
            errors.WriteLine(e.Message);
            return ExitCodes.ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A folder or settings file the game cannot use is the player's to fix, not a crash to report.
            errors.WriteLine($"Salvo cannot start: {e.Message}");
            return ExitCodes.ExitFailed;
        }
    }

    private static int Mistake(TextWriter errors, OptionsException e)
    {
        errors.WriteLine(e.Message);
        errors.WriteLine();
        errors.Write(DesktopOptions.Usage);
        return ExitCodes.ExitUsage;
    }
}
