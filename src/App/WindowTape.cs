using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>
/// A level recorded as it is played in the window, or a recorded one played back there. While
/// the tape runs the level steps 1/60 s every game frame, whatever the window's own frame time,
/// so a recording plays again exactly. When the level is cleared or failed the level line is
/// printed, as a headless run prints it; a recording is then written, and the window plays on
/// as usual. A recording cut short (the level left, the window closed) is written as it stands.
/// </summary>
internal sealed class WindowTape
{
    private readonly Runtime runtime;
    private readonly LevelReplay replay;
    private readonly string? recordPath;
    private readonly TextWriter output;
    private LevelWatch? watch;
    private LevelFlow? visit;
    private int frames;
    private int framesPastTape;

    private WindowTape(Runtime runtime, LevelReplay replay, string? recordPath, TextWriter output)
    {
        this.runtime = runtime;
        this.replay = replay;
        this.recordPath = recordPath;
        this.output = output;
    }

    /// <summary>Frames a replay runs on past its tape: the last frames of a turn may still be settling.</summary>
    public const int SettleFrames = 600;

    /// <summary>The tape runs: the game steps the fixed 1/60 s a frame.</summary>
    public bool Running { get; private set; } = true;

    /// <summary>The screen the game is laid out for while a replay plays: the one it was recorded on.</summary>
    public (int Width, int Height, int AdStrip)? Screen => recordPath is null ? (replay.ScreenWidth, replay.ScreenHeight, replay.ReservedBottom) : null;

    /// <summary>Records the level the boot is about to start, from its first frame; call before that frame runs.</summary>
    public static WindowTape Record(HostBoot boot, string path, TextWriter output)
    {
        var level = boot.Runtime.Game.Visit.Board?.Level ?? (boot.Runtime.Game.Visit.Level > 0 ? boot.Runtime.Game.Visit.Level : 1);
        boot.Runtime.Game.Visit = boot.Runtime.Game.Visit.AtLevel(level);
        var tape = new WindowTape(boot.Runtime, LevelReplay.Begin(boot.Runtime, level), path, output);
        boot.AfterGameFrame = tape.AfterGameFrame;
        return tape;
    }

    /// <summary>Plays <paramref name="replay"/> in a boot made with <see cref="GameBoot.ReplayOptions"/>, from its first frame.</summary>
    public static WindowTape Play(HostBoot boot, LevelReplay replay, TextWriter output)
    {
        replay.Prepare(boot.Runtime);
        boot.Runtime.Game.AutoplayOn = false;
        boot.Runtime.Game.Visit = boot.Runtime.Game.Visit.AtLevel(replay.Level);
        boot.Runtime.Scenes.Load(SceneIndex.LevelGame);
        var tape = new WindowTape(boot.Runtime, replay, null, output);
        boot.AfterGameFrame = tape.AfterGameFrame;
        return tape;
    }

    private void AfterGameFrame()
    {
        if (!Running)
        {
            return;
        }
        if (watch is null)
        {
            // The first frame loads the level: the watch starts from it, as a headless run's does.
            if (recordPath is not null)
            {
                replay.ScreenWidth = runtime.Screen.Width;
                replay.ScreenHeight = runtime.Screen.Height;
                replay.ReservedBottom = runtime.Screen.ReservedBottom;
            }
            visit = runtime.Game.Manager;
            if (!visit.IsAlive() || visit!.LevelNotLoaded)
            {
                Stop(null);
                return;
            }
            watch = new LevelWatch(runtime, visit, replay.Level);
            return;
        }
        if (!ReferenceEquals(runtime.Game.Manager, visit) || !visit.IsAlive())
        {
            // The level was left before its end: what was played is all there is.
            Stop(watch.Result(frames));
            return;
        }
        var tapeEnded = runtime.Input.Playback is not { Ended: false };
        watch.AfterFrame(rescueEnds: recordPath is null && tapeEnded);
        if (watch.Ended)
        {
            Stop(watch.Result(frames));
            return;
        }
        frames++;
        if (recordPath is null && tapeEnded && ++framesPastTape > SettleFrames)
        {
            Stop(watch.Result(frames));
        }
        else if (recordPath is not null && replay.Tape.Frames >= LevelReplay.MaxFrames)
        {
            // A replay holds two hours at most: the recording is written as it stands, and the level plays on unrecorded.
            Stop(watch.Result(frames));
        }
    }

    /// <summary>The window is closing: a recording still running is written as it stands.</summary>
    public void Close()
    {
        if (Running)
        {
            Stop(watch?.Result(frames));
        }
    }

    private void Stop(LevelResult? result)
    {
        Running = false;
        runtime.Input.Recorder = null;
        runtime.Input.Playback = null;
        var line = result is { } r ? BoardRun.ResultLine(runtime.Game.Visit, r) : null;
        if (line is not null)
        {
            output.WriteLine(line);
        }
        if (recordPath is null)
        {
            return;
        }
        replay.Result = line;
        try
        {
            replay.Save(recordPath);
            runtime.Log.Write($"Replay written: {recordPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"The replay could not be written to {recordPath}: {e.Message}");
        }
    }
}
