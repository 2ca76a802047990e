using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>Runs the game without a window, frame after frame of 1/60 s, as fast as the machine allows.</summary>
internal static class HeadlessRunner
{
    /// <summary>Plays what the options ask for; a quit the <paramref name="signals"/> ask for ends the run at the next frame.</summary>
    public static int Run(DesktopOptions options, DesktopSettings settings, string dataFolder, QuitSignals? signals = null, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var exitCode = ExitCodes.ExitOk;
        if (options.Screenshot is not null)
        {
            // The run still goes on, so a script gets its frames and its log; the exit code tells of the missing picture.
            errors.WriteLine("--screenshot needs a window: there is nothing to shoot in a headless run");
            exitCode = ExitCodes.ExitFailed;
        }
        if (options.Replay is { } replayFile)
        {
            LevelReplay replay;
            try
            {
                replay = LevelReplay.Load(replayFile);
            }
            catch (ReplayException e)
            {
                // A replay that does not fit this game is a mistake in what was asked for.
                errors.WriteLine(e.Message);
                return ExitCodes.ExitUsage;
            }
            return Replay(options, settings, replay, signals);
        }
        using var host = new HeadlessHost(GameBoot.Options(options, settings, dataFolder, HeadlessLinks));
        signals?.QuitOn(host.Runtime);
        if (options.AudioOut is { } audioFile)
        {
            host.RecordAudio(audioFile);
        }
        if (options.Script is { } scriptFile)
        {
            return RunScript(host, ScriptPlayer.Load(scriptFile), options.Frames);
        }
        if (options.Autoplay)
        {
            return Autoplay(host, options, exitCode);
        }
        return System.Math.Max(exitCode, PlayFrames(host, options.Frames, Console.Out));
    }

    /// <summary>
    /// The bot plays what the options ask for: the hundred-balls mode, the classic mode, a board, a
    /// recorded level or a range of levels. Should the game quit (a signal asked it to), the run
    /// ends at the next frame with what it has printed so far.
    /// </summary>
    private static int Autoplay(HeadlessHost host, DesktopOptions options, int exitCode)
    {
        try
        {
            return AutoplayUntilQuit(new BotHost(host), options, exitCode);
        }
        catch (QuitReached)
        {
            return exitCode;
        }
    }

    private static int AutoplayUntilQuit(BotHost host, DesktopOptions options, int exitCode)
    {
        if (options.Scene == SceneIndex.HundredBalls)
        {
            var hundred = HundredBallsRunner.Play(host, FrameBudget(options.Frames, 0));
            Console.Out.WriteLine(hundred.ToString());
            return hundred.Stuck ? ExitCodes.ExitStuck : exitCode;
        }
        if (options.Scene == SceneIndex.Classic)
        {
            var classic = ClassicRunner.Play(host, options.Frames ?? ClassicRunner.FrameBudget);
            Console.Out.WriteLine(classic.ToString());
            return classic.Stuck ? ExitCodes.ExitStuck : exitCode;
        }
        if (options.PlaysBoard)
        {
            var board = host.Runtime.Game.Visit.Board!.Value;
            var result = options.Record is { } boardRecord
                ? AutoplayRunner.RecordLevel(host, board.Level, boardRecord)
                : AutoplayRunner.PlayLevel(host, board.Level);
            Console.Out.WriteLine(BoardRun.ResultLine(host.Runtime.Game.Visit, result));
            return result.Stuck ? ExitCodes.ExitStuck : exitCode;
        }
        if (options.Record is { } recordFile)
        {
            var recorded = AutoplayRunner.RecordLevel(host, options.Level ?? 1, recordFile);
            Console.Out.WriteLine(recorded.ToString());
            return recorded.Stuck ? ExitCodes.ExitStuck : exitCode;
        }
        return AutoplayLevels(host, options, exitCode);
    }

    /// <summary>
    /// A range of levels is played level by level; otherwise the bot plays on, dialogs and all,
    /// for the frames asked for. Either way one line per level, then the longest turn.
    /// </summary>
    private static int AutoplayLevels(BotHost host, DesktopOptions options, int exitCode)
    {
        var clock = new TurnClock();
        // A turn that never ended outweighs a level that could not load.
        var runExit = exitCode;
        void Report(LevelResult result)
        {
            // Once the game has quit the run says no more: the level cut short has no line.
            if (host.QuitRequested)
            {
                return;
            }
            Console.Out.WriteLine(result.ToString());
            if (result.Stuck)
            {
                runExit = ExitCodes.ExitStuck;
            }
            else if (!result.Loaded && runExit != ExitCodes.ExitStuck)
            {
                runExit = ExitCodes.ExitLevelNotLoaded;
            }
        }
        if (options.LastLevel is not null || options.Frames is null)
        {
            PlayLevels(host, options.Level ?? 1, options.LastLevel ?? options.Level ?? 1, clock, Report, options.Frames);
        }
        else
        {
            AutoplayRunner.PlayOn(host, options.Frames.Value, clock, Report);
        }
        if (!host.QuitRequested)
        {
            Console.Out.WriteLine(clock.Summary);
        }
        return runExit;
    }

    /// <summary>
    /// The game runs by itself for the frames asked for, or until it quits. Without the bot a
    /// level that cannot load waits at its dialog: the game reports it through the host, the run
    /// prints its line and ends with its own exit code.
    /// </summary>
    internal static int PlayFrames(HeadlessHost host, int? frames, TextWriter output)
    {
        var exitCode = ExitCodes.ExitOk;
        void Failed(string what)
        {
            output.WriteLine(what);
            exitCode = ExitCodes.ExitLevelNotLoaded;
        }
        host.Runtime.Application.LoadFailed += Failed;
        for (long frame = 0; frames is not int limit || frame < limit; frame++)
        {
            host.Tick();
            // Nothing plays the sounds here.
            host.Runtime.Audio.ClearPending();
            if (host.QuitRequested)
            {
                break;
            }
        }
        host.Runtime.Application.LoadFailed -= Failed;
        return exitCode;
    }

    private static int RunScript(HeadlessHost host, ScriptPlayer script, int? frameLimit)
    {
        for (var frame = 0; !script.Finished; frame++)
        {
            if (host.QuitRequested || frameLimit is int limit && frame >= limit)
            {
                script.Stopped(host.QuitRequested, frameLimit);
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

    /// <summary>
    /// Plays a recorded level again, in a data folder of its own that goes away with the run: a
    /// replay changes no progress. It prints the level line, which is the recorded run's.
    /// </summary>
    private static int Replay(DesktopOptions options, DesktopSettings settings, LevelReplay replay, QuitSignals? signals)
    {
        // The level line stands alone, as the recorded run's did.
        var boot = GameBoot.ReplayOptions(options, settings, replay, HeadlessLinks) with { LogToConsole = false };
        using var host = new HeadlessHost(boot);
        signals?.QuitOn(host.Runtime);
        if (options.AudioOut is { } audioFile)
        {
            // The replay's sound, as the mixer made it when it was played, frame by frame.
            host.RecordAudio(audioFile);
        }
        try
        {
            var result = AutoplayRunner.PlayReplay(new BotHost(host), replay);
            Console.Out.WriteLine(BoardRun.ResultLine(host.Runtime.Game.Visit, result));
            return result.Stuck ? ExitCodes.ExitStuck : ExitCodes.ExitOk;
        }
        catch (QuitReached)
        {
            // A replay cut short has no line.
            return ExitCodes.ExitOk;
        }
    }

    /// <summary>A run without a window starts no browser: the link is logged as not opened.</summary>
    private static void HeadlessLinks(string url) => throw new InvalidOperationException("a headless run starts no other program");

    /// <summary>
    /// The bot plays each level of the range once; one line per level tells how it went. A
    /// stuck level or one that cannot be loaded does not stop the range; the run's frames, when
    /// given, do: the level in play when they run out is "unfinished", and the rest are not played.
    /// </summary>
    internal static void PlayLevels(IHost host, int first, int last, TurnClock clock, Action<LevelResult> report, int? frames = null)
    {
        var counted = new BotHost(host);
        for (var level = first; level <= last; level++)
        {
            if ((frames is int limit && counted.Frames >= limit) || counted.QuitRequested)
            {
                break;
            }
            var budget = FrameBudget(frames, counted.Frames);
            LevelResult result;
            try
            {
                result = AutoplayRunner.PlayLevel(counted, level, budget, clock);
            }
            catch (QuitReached)
            {
                // The game quit in the middle of the level: the range ends there, and the level has no line.
                break;
            }
            // The bot's count reaches its budget only when the level neither cleared nor failed within it.
            if (budget < AutoplayRunner.FrameBudget && result is { Loaded: true, Stuck: false, Cleared: false } && result.Frames >= budget)
            {
                result = result with { Unfinished = true };
            }
            report(result);
        }
    }

    /// <summary>The frames the bot may play in one level: the run's frames left, less the one that loads it, or the level's own limit.</summary>
    private static int FrameBudget(int? frames, long spent) =>
        frames is int limit ? (int)System.Math.Clamp(limit - spent - 1, 0, AutoplayRunner.FrameBudget) : AutoplayRunner.FrameBudget;

    /// <summary>
    /// The host as the bot's runs see it: every frame is passed on and counted, so a run stops when
    /// its frames are spent; once the game has quit there is no next frame, and asking for one
    /// ends the run (the bot's loops know nothing of quitting).
    /// </summary>
    private sealed class BotHost(IHost host) : IHost
    {
        public long Frames { get; private set; }

        public Runtime Runtime => host.Runtime;

        public int ScreenWidth => host.ScreenWidth;

        public int ScreenHeight => host.ScreenHeight;

        public bool QuitRequested => host.QuitRequested;

        public void Tick()
        {
            if (host.QuitRequested)
            {
                throw new QuitReached();
            }
            host.Tick();
            Frames++;
        }

        public void Quit() => host.Quit();

        // The host it counts for is its owner's to close.
        public void Dispose()
        {
        }
    }

    /// <summary>A bot's run asked for a frame after the game quit.</summary>
    private sealed class QuitReached : Exception
    {
    }
}
