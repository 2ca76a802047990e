/*
 * Plays the daily board in separate game processes, each with a temporary data folder of its own,
 * and compares the result lines: one date played twice must agree, the next date must differ.
 */
namespace Salvo.Desktop.Tests;

public class DailyBoardRunTests
{
    [Fact]
    public void The_bot_plays_the_days_board_the_same_way_every_run_and_each_day_has_another()
    {
        string Play(string date)
        {
            using var data = new TempFolder();
            var run = GameProcess.Run(["--headless", "--autoplay", "--daily", date, "--data-dir", data.Path]);
            Assert.True(run.ExitCode == 0, run.Errors + run.Output);
            return run.Output.Trim();
        }

        var first = Play("2026-12-25");

        Assert.Matches(@"^daily 2026-12-25: board [0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}, (cleared|failed), turns \d+, score \d+$", first);
        Assert.Equal(first, Play("2026-12-25"));
        // The line names its date, so whole lines of two days would differ anyway; cutting both at
        // "board" compares only the code and the result.
        Assert.NotEqual(first[first.IndexOf("board", StringComparison.Ordinal)..], Play("2026-12-26")[first.IndexOf("board", StringComparison.Ordinal)..]);
    }
}
