using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The outcome of one level played by the bot; <paramref name="Loaded"/> is false when its layout could not be read.</summary>
public readonly record struct LevelResult(int Level, bool Cleared, int Turns, int Score, int StarsAdded, int Frames, bool Loaded = true)
{
    /// <summary>A turn never ended; <see cref="Turns"/> is the number of that turn.</summary>
    public bool Stuck { get; init; }

    /// <summary>The run ran out of frames while the level was still being played.</summary>
    public bool Unfinished { get; init; }

    public static LevelResult NotLoaded(int level) => new(level, false, 0, 0, 0, 0, Loaded: false);

    public override string ToString() =>
        !Loaded ? $"level {Level}: could not load"
        : Stuck ? $"level {Level}: stuck, turn {Turns}"
        : $"level {Level}: {(Cleared ? "cleared" : Unfinished ? "unfinished" : "failed")}, turns {Turns}, score {Score}, stars added {StarsAdded}";
}

/// <summary>
/// Times the turns of a bot run in game seconds: the turn in play (from the release until the
/// launcher is idle again) and the longest one seen.
/// </summary>
public sealed class TurnClock(float stuckAfter = TurnClock.StuckAfter)
{
    /// <summary>A turn that has lasted this long has hung: the game promises to end every turn well before.</summary>
    public const float StuckAfter = 120f;

    private bool inTurn;

    /// <summary>Turns begun in the current visit of the level scene; the one in play is the last.</summary>
    public int TurnsBegun { get; private set; }

    /// <summary>Game seconds of the turn in play.</summary>
    public float Current { get; private set; }

    public float Longest { get; private set; }

    public int LongestLevel { get; private set; }

    public int LongestTurn { get; private set; }

    /// <summary>Turns that ran into the launcher's time limit and were cut short.</summary>
    public int CutShort { get; private set; }

    public bool IsStuck => inTurn && Current > stuckAfter;

    public string Summary =>
        $"longest turn {Longest.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s (level {LongestLevel}, turn {LongestTurn}), turns cut short {CutShort}";

    public void NewVisit()
    {
        inTurn = false;
        TurnsBegun = 0;
        Current = 0;
    }

    /// <summary>Call after every frame of the level scene.</summary>
    public void AfterFrame(Runtime runtime, int level)
    {
        var playing = runtime.Game.Launcher is { CanPlay: false };
        if (playing && !inTurn)
        {
            TurnsBegun++;
            Current = 0;
        }
        else if (!playing && inTurn && Current >= BallLauncher.TurnTimeLimit)
        {
            CutShort++;
        }
        inTurn = playing;
        if (!playing)
        {
            return;
        }
        Current += runtime.Time.DeltaTime;
        if (Current > Longest)
        {
            Longest = Current;
            LongestLevel = level;
            LongestTurn = TurnsBegun;
        }
    }
}

/// <summary>Plays levels headless with the bot, as fast as the machine allows, one result per level.</summary>
public static class AutoplayRunner
{
    /// <summary>A level that neither clears nor fails in this much game time counts as failed.</summary>
    public const int FrameBudget = 60 * 60 * 20;

    public static LevelResult PlayLevel(IHost host, int level, int frameBudget = FrameBudget, TurnClock? clock = null, bool withBot = true) =>
        // A level the budget cut short is the caller's to call unfinished.
        Play(host, level, frameBudget, clock, withBot) with { Unfinished = false };

    private static LevelResult Play(IHost host, int level, int frameBudget, TurnClock? clock, bool withBot)
    {
        clock ??= new TurnClock();
        host.Runtime.Game.AutoplayOn = withBot;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.Tick();
        clock.NewVisit();
        var manager = host.Runtime.Game.Manager!;
        if (manager.LevelNotLoaded)
        {
            return LevelResult.NotLoaded(level);
        }
        var watch = new LevelWatch(host.Runtime, manager, level);
        var frames = 0;
        for (; frames < frameBudget; frames++)
        {
            host.Tick();
            clock.AfterFrame(host.Runtime, level);
            if (clock.IsStuck)
            {
                return watch.Result(frames) with { Cleared = false, Turns = clock.TurnsBegun, Stuck = true, Unfinished = false };
            }
            // While a tape plays, the player on it answers the rescue offer; the bot here does not.
            watch.AfterFrame(rescueEnds: host.Runtime.Input.Playback is not { Ended: false });
            if (watch.Ended)
            {
                break;
            }
        }
        return watch.Result(frames);
    }

    /// <summary>Plays a recorded level again from its tape, without the bot; the same level line comes out.</summary>
    public static LevelResult PlayReplay(IHost host, LevelReplay replay)
    {
        replay.Prepare(host.Runtime);
        // A little past the tape: the last frames of a turn may still be settling when it ends.
        // A tape that stops before the level ends (its player quit) plays to an unfinished level.
        return Play(host, replay.Level, (int)(System.Math.Min(replay.Tape.Frames, FrameBudget - 600) + 600), null, withBot: false);
    }

    /// <summary>The bot plays one level while its input is recorded; the replay carries the level line it printed.</summary>
    public static LevelResult RecordLevel(IHost host, int level, string path, TurnClock? clock = null)
    {
        var replay = LevelReplay.Begin(host.Runtime, level);
        var result = PlayLevel(host, level, clock: clock);
        host.Runtime.Input.Recorder = null;
        replay.Result = BoardRun.ResultLine(host.Runtime.Game.Visit, result);
        replay.Save(path);
        return result;
    }

    /// <summary>
    /// The bot plays on for <paramref name="frames"/> frames, from level to level, answering the
    /// dialogs itself as a player would; every visit of a level is reported once, when it is
    /// cleared or failed, and the one still in play when the frames run out. A stuck turn is
    /// reported and ends the run: false then.
    /// </summary>
    public static bool PlayOn(IHost host, long frames, TurnClock clock, Action<LevelResult> report)
    {
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = true;
        var runtime = host.Runtime;
        LevelFlow? visit = null;
        var level = 0;
        var turns = 0;
        var starsBefore = 0;
        var visitFrames = 0;
        var reported = false;
        LevelResult Result(bool cleared, int turnCount) =>
            new(level, cleared, turnCount, visit!.CurrentScore, PlayerProgress.GetTotalStarGainValu(runtime.Preferences) - starsBefore, visitFrames);

        for (long frame = 0; frame < frames; frame++)
        {
            host.Tick();
            // Nothing plays the sounds here.
            runtime.Audio.ClearPending();
            if (runtime.QuitRequested)
            {
                break;
            }
            var manager = runtime.Game.Manager;
            if (!manager.IsAlive())
            {
                continue;
            }
            if (!ReferenceEquals(manager, visit))
            {
                if (visit is not null && !reported)
                {
                    report(Result(false, turns));
                }
                visit = manager;
                level = runtime.Game.Visit.Level;
                turns = 0;
                runtime.Game.Events.TurnEnded += () => turns++;
                visitFrames = 0;
                starsBefore = PlayerProgress.GetTotalStarGainValu(runtime.Preferences);
                reported = false;
                clock.NewVisit();
                if (manager!.LevelNotLoaded)
                {
                    // The bot answers its dialog with the next level.
                    report(LevelResult.NotLoaded(level));
                    reported = true;
                }
            }
            visitFrames++;
            clock.AfterFrame(runtime, level);
            if (reported)
            {
                continue;
            }
            if (clock.IsStuck)
            {
                report(Result(false, clock.TurnsBegun) with { Stuck = true });
                return false;
            }
            if (manager!.Dialogs.Clear is { ActiveSelf: true })
            {
                report(Result(true, turns + 1));
                reported = true;
            }
            else if (manager.Dialogs.Fail is { ActiveSelf: true })
            {
                report(Result(false, turns));
                reported = true;
            }
        }
        if (visit.IsAlive() && !reported)
        {
            report(Result(false, turns) with { Unfinished = true });
        }
        return true;
    }
}

/// <summary>One visit of the hundred-balls mode played by the bot.</summary>
public readonly record struct HundredBallsResult(int Score, int Turns, bool TargetReached, bool Stuck, int Frames)
{
    public override string ToString() => Stuck
        ? $"hundred-balls: stuck, turn {Turns}"
        : $"hundred-balls: score {Score}, turns {Turns}, {(TargetReached ? "target reached" : "target not reached")}";
}

/// <summary>Plays the hundred-balls mode headless with the bot, once, to the target or to the end of the run.</summary>
public static class HundredBallsRunner
{
    public static HundredBallsResult Play(IHost host, int frameBudget = AutoplayRunner.FrameBudget)
    {
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.Scenes.Load(SceneIndex.HundredBalls);
        host.Tick();
        var manager = host.Runtime.Game.Manager!;
        var head = manager.HeadBallObject!.GetComponent<Ball>()!;
        var turnTime = 0f;
        var frames = 0;
        for (; frames < frameBudget; frames++)
        {
            host.Tick();
            host.Runtime.Audio.ClearPending();
            turnTime = head.TurnInPlay ? turnTime + host.Runtime.Time.DeltaTime : 0;
            if (turnTime > TurnClock.StuckAfter)
            {
                return new HundredBallsResult(manager.CurrentScore, head.Shots, false, true, frames);
            }
            if (manager.Dialogs.HundredTarget is { ActiveSelf: true })
            {
                return new HundredBallsResult(manager.CurrentScore, head.Shots, true, false, frames);
            }
            if (manager.Dialogs.RescueOffer is { ActiveSelf: true } || manager.Dialogs.Fail is { ActiveSelf: true })
            {
                break;
            }
        }
        return new HundredBallsResult(manager.CurrentScore, head.Shots, false, false, frames);
    }
}
