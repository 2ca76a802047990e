using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>Runs the game without a window, frame after frame of 1/60 s, as fast as the machine allows.</summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options, DesktopSettings settings, string dataFolder)
    {
        var exitCode = Program.ExitOk;
        if (options.Screenshot is not null)
        {
            // The run still goes on, so a script gets its frames and its log; the exit code tells of the missing picture.
            Console.Error.WriteLine("--screenshot needs a window: there is nothing to shoot in a headless run");
            exitCode = Program.ExitFailed;
        }
        using var host = new HeadlessHost(GameBoot.Options(options, dataFolder, settings.WindowWidth, settings.WindowHeight));
        // A range of levels is played level by level with one line each; otherwise the bot
        // just plays on, dialogs and all, for the frames asked for.
        if (options.Autoplay && (options.LastLevel is not null || options.Frames is null))
        {
            var allLoaded = PlayLevels(host, options.Level ?? 1, options.LastLevel ?? options.Level ?? 1, Console.Out);
            return allLoaded ? exitCode : Program.ExitLevelNotLoaded;
        }
        // The bot skips a level it cannot load; the run says so and ends with its own exit code.
        Salvo.Game.GamePlayManager.LevelCouldNotLoad += level =>
        {
            Console.Out.WriteLine(Salvo.Game.LevelResult.NotLoaded(level).ToString());
            exitCode = Program.ExitLevelNotLoaded;
        };
        for (long frame = 0; options.Frames is not int limit || frame < limit; frame++)
        {
            host.Tick();
            // Nothing plays the sounds here.
            host.Runtime.Audio.ClearPending();
            if (host.QuitRequested)
            {
                break;
            }
        }
        return exitCode;
    }

    /// <summary>
    /// The bot plays each level of the range once; one line per level tells how it went. False when
    /// some level could not be loaded.
    /// </summary>
    internal static bool PlayLevels(IHost host, int first, int last, TextWriter output)
    {
        var allLoaded = true;
        for (var level = first; level <= last; level++)
        {
            var result = Salvo.Game.AutoplayRunner.PlayLevel(host, level);
            output.WriteLine(result.ToString());
            allLoaded &= result.Loaded;
        }
        return allLoaded;
    }
}
