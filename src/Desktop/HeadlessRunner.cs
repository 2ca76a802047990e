using Salvo.Engine;
using Salvo.Game;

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
        using var host = new HeadlessHost(GameBoot.Options(options, settings, dataFolder, HeadlessLinks));
        if (options.Script is { } scriptFile)
        {
            return RunScript(host, ScriptPlayer.Load(scriptFile), options.Frames);
        }
        // A range of levels is played level by level; otherwise the bot plays on, dialogs and
        // all, for the frames asked for. Either way one line per level, then the longest turn.
        if (options.Autoplay && options.Scene == SceneIndex.HundredBalls)
        {
            var hundred = HundredBallsRunner.Play(host);
            Console.Out.WriteLine(hundred.ToString());
            return hundred.Stuck ? Program.ExitStuck : exitCode;
        }
        if (options.Autoplay && options.Scene == SceneIndex.Classic)
        {
            var classic = ClassicRunner.Play(host);
            Console.Out.WriteLine(classic.ToString());
            return classic.Stuck ? Program.ExitStuck : exitCode;
        }
        if (options.Autoplay)
        {
            var clock = new TurnClock();
            // A turn that never ended outweighs a level that could not load.
            var runExit = exitCode;
            void Report(LevelResult result)
            {
                Console.Out.WriteLine(result.ToString());
                if (result.Stuck)
                {
                    runExit = Program.ExitStuck;
                }
                else if (!result.Loaded && runExit != Program.ExitStuck)
                {
                    runExit = Program.ExitLevelNotLoaded;
                }
            }
            if (options.LastLevel is not null || options.Frames is null)
            {
                PlayLevels(host, options.Level ?? 1, options.LastLevel ?? options.Level ?? 1, clock, Report);
            }
            else
            {
                AutoplayRunner.PlayOn(host, options.Frames.Value, clock, Report);
            }
            Console.Out.WriteLine(clock.Summary);
            return runExit;
        }
        // Without the bot a level that cannot load waits at its dialog; the run says so and ends with its own exit code.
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

    private static int RunScript(HeadlessHost host, ScriptPlayer script, int? frameLimit)
    {
        for (var frame = 0; !script.Finished && !host.QuitRequested; frame++)
        {
            if (frameLimit is int limit && frame >= limit)
            {
                script.OutOfFrames(limit);
                break;
            }
            var input = default(InputFrame);
            script.BeforeFrame(host.Runtime, ref input, host.ScreenHeight);
            if (script.Finished)
            {
                break;
            }
            host.Tick(input);
            host.Runtime.Audio.ClearPending();
            script.AfterFrame(host.Runtime, HeadlessHost.FrameTime, hasWindow: false);
        }
        return script.Report();
    }

    /// <summary>A run without a window starts no browser: the link is logged as not opened.</summary>
    private static void HeadlessLinks(string url) => throw new InvalidOperationException("a headless run starts no other program");

    /// <summary>
    /// The bot plays each level of the range once; one line per level tells how it went. A
    /// stuck level or one that cannot be loaded does not stop the range.
    /// </summary>
    internal static void PlayLevels(IHost host, int first, int last, TurnClock clock, Action<LevelResult> report)
    {
        for (var level = first; level <= last; level++)
        {
            report(AutoplayRunner.PlayLevel(host, level, clock: clock));
        }
    }
}
