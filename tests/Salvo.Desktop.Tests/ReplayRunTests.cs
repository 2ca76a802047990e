/*
 * Records a bot run to a file, replays it in a second process and expects the same result line,
 * then changes the version in the file and expects a refusal. The order matters, since the later
 * runs read what the first one wrote.
 */
namespace Salvo.Desktop.Tests;

public class ReplayRunTests
{
    [Fact]
    public void A_recorded_bot_run_replays_to_the_same_line_and_a_spoilt_replay_is_refused()
    {
        using var data = new TempFolder();
        var file = data.File("r.txt");

        var recorded = GameProcess.Run(["--headless", "--autoplay", "--level", "5", "--seed", "1", "--record", file, "--data-dir", data.Path]);
        var replayed = GameProcess.Run(["--headless", "--replay", file, "--data-dir", data.Path]);

        Assert.True(recorded.ExitCode == 0, recorded.Errors + recorded.Output);
        Assert.True(replayed.ExitCode == 0, replayed.Errors + replayed.Output);
        Assert.Matches(@"^level 5: (cleared|failed), turns \d+, score \d+, stars added \d+$", replayed.Output.Trim());
        // The recording run may print more after its result, so only its first line counts; the
        // replay must print that line and nothing else.
        Assert.Equal(recorded.Output.Trim().Split('\n')[0], replayed.Output.Trim());

        File.WriteAllText(file, File.ReadAllText(file).Replace("salvo replay 1", "salvo replay 9", StringComparison.Ordinal));
        var refused = GameProcess.Run(["--headless", "--replay", file, "--data-dir", data.Path]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("a replay of version 9; this game plays version 1", refused.Errors, StringComparison.Ordinal);
    }
}
