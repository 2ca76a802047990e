namespace Salvo.Desktop;

/// <summary>Starts Salvo: in a window to play, or headless for scripts.</summary>
internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>A bot run found a turn that never ended.</summary>
    public const int ExitStuck = 3;

    /// <summary>A headless run met a level whose layout could not be read (it went on past it).</summary>
    public const int ExitLevelNotLoaded = 4;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
            options.CheckScene([.. Salvo.Game.GameSetup.Scenes.Select(s => s.BuildIndex)]);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.Write(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return ExitOk;
        }

        if (!options.Headless)
        {
            // From here on the runtime records what it compiles, and compiles ahead what the last start did.
            StartupProfile.Start(options.DataDir ?? DesktopSettings.DefaultDataFolder());
        }
        try
        {
            var settings = DesktopSettings.Load(options, AppContext.BaseDirectory);
            var dataFolder = settings.ResolveDataFolder();
            return options.Headless
                ? HeadlessRunner.Run(options, settings, dataFolder)
                : RaylibHost.Run(options, settings, dataFolder);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A folder or settings file the game cannot use is the player's to fix, not a crash to report.
            Console.Error.WriteLine($"Salvo cannot start: {e.Message}");
            return ExitFailed;
        }
    }
}
