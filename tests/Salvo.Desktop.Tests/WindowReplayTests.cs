/*
 * Compares runs of the game in a real window, on a virtual display, with headless runs of the same
 * level. The recording test goes both ways: a file recorded in one mode is played in the other,
 * and the printed level lines must match. The second test stays in the window and drives the
 * replay of the last turn with a step script. Both are skipped where xvfb-run is missing.
 */
namespace Salvo.Desktop.Tests;

/// <summary>Levels recorded and played back in the real window, against the same level headless.</summary>
public class WindowReplayTests
{
    /// <summary>
    /// The virtual screen is 1100 high so that the tallest window used here, 960, fits on it.
    /// </summary>
    private static GameRun InWindow(string xvfbRun, params string[] args) =>
        GameProcess.Start(xvfbRun, ["-a", "-s", "-screen 0 1280x1100x24", GameProcess.Dotnet, GameProcess.GameDll, .. args]);

    /// <summary>
    /// A window run prints other lines as well. Single throws unless exactly one level line is
    /// there, so a missing or repeated result fails too.
    /// </summary>
    private static string LevelLine(GameRun run) =>
        run.Output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("level ", StringComparison.Ordinal));

    [SkippableFact]
    public void A_headless_recording_plays_in_the_window_to_the_same_line_and_a_window_recording_plays_headless_to_its_own()
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var headless = data.File("headless.replay");
        var windowed = data.File("window.replay");

        var recorded = GameProcess.Run(["--headless", "--autoplay", "--level", "3", "--seed", "1", "--record", headless, "--data-dir", data.Path]);
        Assert.True(recorded.ExitCode == 0, recorded.Errors + recorded.Output);
        // In a window of another shape: the replay keeps the screen it was recorded on, letterboxed.
        var watched = InWindow(xvfbRun!, "--replay", headless, "--window", "700x900", "--frames", "1500", "--data-dir", data.Path);
        Assert.True(watched.ExitCode == 0, $"exit {watched.ExitCode}: {watched.Errors}");
        // The headless side is compared whole, so that run must print nothing besides its level
        // line.
        Assert.Equal(recorded.Output.Trim(), LevelLine(watched));

        // The bot plays in the window while it records; however long the window's frames, the level steps 1/60 s each.
        var played = InWindow(xvfbRun!, "--autoplay", "--level", "3", "--seed", "1", "--record", windowed, "--window", "540x960", "--frames", "1500", "--data-dir", data.Path);
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}: {played.Errors}");
        Assert.Contains("Replay written: " + windowed, played.Output, StringComparison.Ordinal);
        // No level or seed is passed: the replay file alone has to supply them.
        var replayed = GameProcess.Run(["--headless", "--replay", windowed, "--data-dir", data.Path]);
        Assert.True(replayed.ExitCode == 0, replayed.Errors + replayed.Output);
        // Without this, two runs that both failed to clear the level could still agree and pass.
        Assert.Matches(@"^level 3: cleared, turns \d+, score \d+, stars added \d+$", replayed.Output.Trim());
        Assert.Equal(LevelLine(played), replayed.Output.Trim());
    }

    [SkippableFact]
    public void In_the_window_watch_again_replays_the_last_turn_and_a_key_skips_back_to_the_same_dialog()
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var script = data.File("watch.txt");
        // The score is checked before and after the replay, to show that watching again neither
        // adds to it nor loses it. The badge and the one-second wait make sure the replay is
        // running when Escape arrives. The 160 belongs to level 3 with seed 1 as the bot plays it,
        // so a change to any of these can change the number.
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
        var run = InWindow(xvfbRun!, "--autoplay", "--level", "3", "--seed", "1", "--window", "540x960", "--script", script, "--data-dir", data.Path);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output} {run.Errors}");
        // The script's last steps see only the dialog; this line shows that the game itself came
        // back to it from the replay.
        Assert.Contains("Watched again: the dialog is back", run.Output, StringComparison.Ordinal);
    }
}
