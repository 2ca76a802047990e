using System.Globalization;

namespace Salvo.Desktop.Tests;

/// <summary>
/// The window's runs for the replay tests. Each run is given the frames its level needs (the
/// length of the same level played headless) and a little more, rather than a long fixed count.
/// </summary>
internal static class WindowReplayRuns
{
    /// <summary>Frames past the level's own: the window's first frame, and a turn's last settling.</summary>
    private const int Margin = 120;

    public static string? XvfbRun() => GameProcess.FindOnPath("xvfb-run");

    public static GameRun InWindow(string xvfbRun, params string[] args) =>
        GameProcess.Start(xvfbRun, ["-a", "-s", "-screen 0 1280x1100x24", GameProcess.Dotnet, GameProcess.GameDll, .. args]);

    /// <summary>The bot plays level 3 headless and records it: the run, and the frames the level took.</summary>
    public static (GameRun Run, int Frames) RecordHeadless(string replay, string dataDir)
    {
        var run = GameProcess.Run(["--headless", "--autoplay", "--level", "3", "--seed", "1", "--record", replay, "--data-dir", dataDir]);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        var frames = File.ReadLines(replay).Single(l => l.StartsWith("frames ", StringComparison.Ordinal));
        return (run, int.Parse(frames["frames ".Length..], CultureInfo.InvariantCulture));
    }

    /// <summary>The frames to give a window run of a level that took <paramref name="levelFrames"/>.</summary>
    public static string FramesFor(int levelFrames) => (levelFrames + Margin).ToString(CultureInfo.InvariantCulture);

    public static string LevelLine(GameRun run)
    {
        var lines = run.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"expected one level line, the run printed: {run.Output}");
        return lines[0];
    }
}

/// <summary>
/// A headless recording played in the real window. A class of its own, so that xunit runs it
/// beside the window's recording played headless.
/// </summary>
public class HeadlessRecordingInWindowTests
{
    [SkippableFact]
    public void A_headless_recording_plays_in_a_window_of_another_shape_to_the_same_line()
    {
        var xvfbRun = WindowReplayRuns.XvfbRun();
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var headless = data.File("headless.replay");

        var (recorded, levelFrames) = WindowReplayRuns.RecordHeadless(headless, data.Path);
        // In a window of another shape: the replay keeps the screen it was recorded on, letterboxed.
        var watched = WindowReplayRuns.InWindow(xvfbRun!, "--replay", headless, "--window", "700x900", "--frames", WindowReplayRuns.FramesFor(levelFrames), "--data-dir", data.Path);
        Assert.True(watched.ExitCode == 0, $"exit {watched.ExitCode}: {watched.Errors}");
        Assert.Equal(recorded.Output.Trim(), WindowReplayRuns.LevelLine(watched));
    }
}

/// <summary>A level recorded in the real window and played again headless.</summary>
public class WindowRecordingHeadlessTests
{
    [SkippableFact]
    public void A_recording_made_in_the_window_plays_headless_to_its_own_line()
    {
        var xvfbRun = WindowReplayRuns.XvfbRun();
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var windowed = data.File("window.replay");
        // The same level headless says how many frames it needs.
        var (_, levelFrames) = WindowReplayRuns.RecordHeadless(data.File("headless.replay"), data.Path);

        // The bot plays in the window while it records; however long the window's frames, the level steps 1/60 s each.
        var played = WindowReplayRuns.InWindow(xvfbRun!, "--autoplay", "--level", "3", "--seed", "1", "--record", windowed, "--window", "540x960", "--frames", WindowReplayRuns.FramesFor(levelFrames), "--data-dir", data.Path);
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}: {played.Errors}");
        Assert.Contains("Replay written: " + windowed, played.Output, StringComparison.Ordinal);
        var replayed = GameProcess.Run(["--headless", "--replay", windowed, "--data-dir", data.Path]);
        Assert.True(replayed.ExitCode == 0, replayed.Errors + replayed.Output);
        Assert.Matches(@"^level 3: cleared, turns \d+, score \d+, stars added \d+$", replayed.Output.Trim());
        Assert.Equal(WindowReplayRuns.LevelLine(played), replayed.Output.Trim());
    }
}

/// <summary>A turn watched again in the real window.</summary>
public class WindowReplayTests
{
    [SkippableFact]
    public void In_the_window_watch_again_replays_the_last_turn_and_a_key_skips_back_to_the_same_dialog()
    {
        var xvfbRun = WindowReplayRuns.XvfbRun();
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var script = data.File("watch.txt");
        File.WriteAllLines(script,
        [
            "until \"Level Clear Dialog\" 120",
            "expect-text Score 160",
            "tap \"Watch Again\"",
            "until \"Replay Badge\" 5",
            "wait 1",
            "key Escape",
            "until \"Watch Again\" 10",
            "expect-text Score 160",
        ]);

        // The bot plays on the window's own clock, fast-forward and all; the script watches its last turn.
        var run = WindowReplayRuns.InWindow(xvfbRun!, "--autoplay", "--level", "3", "--seed", "1", "--window", "540x960", "--script", script, "--data-dir", data.Path);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output} {run.Errors}");
        Assert.Contains("Watched again: the dialog is back", run.Output, StringComparison.Ordinal);
    }
}
