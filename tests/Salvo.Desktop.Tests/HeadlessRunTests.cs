/*
 * Runs the built game as a separate process and judges it by its exit code, its printed lines and
 * the files it leaves behind. A typical test makes a fresh TempFolder, passes it as --data-dir,
 * checks the exit code first so that a failure shows the game's own errors, and then reads the
 * output or the log. The cases cover plain headless frames, logging, the choice of data folder,
 * bot play in several modes, frame limits, and options that are refused or only print something.
 */
namespace Salvo.Desktop.Tests;

public class HeadlessRunTests
{
    private const string LogFile = "salvo.log";

    [Fact]
    public void Six_hundred_headless_frames_run_the_game_and_keep_its_log_in_the_data_folder()
    {
        using var data = new TempFolder();

        var run = GameProcess.Run(["--headless", "--frames", "600", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors);
        var log = File.ReadAllText(data.File(LogFile));
        Assert.Contains("Scene loaded:", log, StringComparison.Ordinal);
        // The console gets the same lines as the file.
        Assert.Contains("Scene loaded:", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(data.File("preferences.sqlite")), "the preference store lives in the data folder");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_still_plays_and_says_progress_will_not_be_saved()
    {
        // Root writes past permission bits, so the folder is one that cannot be made: its parent is a file.
        using var data = new TempFolder();
        File.WriteAllText(data.File("a file"), "");

        var run = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", Path.Combine(data.File("a file"), "Salvo")]);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("Scene loaded:", run.Output, StringComparison.Ordinal);
        // Single with a filter demands exactly one matching line, so a warning repeated at every
        // failed save would fail here too.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("Progress will not be saved", StringComparison.Ordinal));
        Assert.Contains("the log goes to the console only", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Debug_lines_reach_the_log_file_only_with_verbose()
    {
        // The two runs get separate folders, or the verbose run's debug lines could land in the
        // log that must have none.
        using var quiet = new TempFolder();
        using var verbose = new TempFolder();

        var quietRun = GameProcess.Run(["--headless", "--scene", "2", "--frames", "30", "--data-dir", quiet.Path]);
        var verboseRun = GameProcess.Run(["--headless", "--scene", "2", "--frames", "30", "--verbose", "--data-dir", verbose.Path]);

        Assert.True(quietRun.ExitCode == 0 && verboseRun.ExitCode == 0, quietRun.Errors + verboseRun.Errors);
        // The spaces around the word match it as a field of a log line, not as part of a longer
        // word.
        Assert.DoesNotContain(" DEBUG ", File.ReadAllText(quiet.File(LogFile)), StringComparison.Ordinal);
        Assert.DoesNotContain(" DEBUG ", quietRun.Output, StringComparison.Ordinal);
        Assert.Contains(" DEBUG ", File.ReadAllText(verbose.File(LogFile)), StringComparison.Ordinal);
        Assert.Contains(" DEBUG ", verboseRun.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_data_folder_comes_from_the_environment_unless_the_command_line_names_one(bool onCommandLine)
    {
        using var fromEnvironment = new TempFolder();
        using var fromCommandLine = new TempFolder();
        string[] args = onCommandLine
            ? ["--headless", "--frames", "5", "--data-dir", fromCommandLine.Path]
            : ["--headless", "--frames", "5"];

        // The variable is set in both cases, so the command-line case proves which of the two
        // wins. GameProcess drops inherited SALVO_ variables before it applies this one, so the
        // tester's own setting cannot interfere.
        var run = GameProcess.Run(args, new Dictionary<string, string?> { ["SALVO_DataFolder"] = fromEnvironment.Path });

        Assert.True(run.ExitCode == 0, run.Errors);
        // Both folders are checked in both cases: the log must be in the chosen one and absent
        // from the other.
        Assert.Equal(!onCommandLine, File.Exists(fromEnvironment.File(LogFile)));
        Assert.Equal(onCommandLine, File.Exists(fromCommandLine.File(LogFile)));
    }

    [Fact]
    public void The_bot_plays_one_visit_of_the_hundred_balls_mode_and_prints_one_line()
    {
        using var data = new TempFolder();

        var run = GameProcess.Run(["--headless", "--autoplay", "--scene", "3", "--seed", "1", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single fails unless there is exactly one line and returns it, so this also proves that
        // no log lines reach the console in a bot run.
        Assert.Matches(@"^hundred-balls: score \d+, turns \d+, target (not )?reached$", Assert.Single(lines));
        Assert.Contains("Scene loaded: 3 HundredBalls", File.ReadAllText(data.File(LogFile)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_bot_plays_one_classic_game_and_prints_one_line_that_the_same_seed_repeats()
    {
        // Every call plays in a new data folder; a best score or stars kept from the first game
        // could otherwise change the second line.
        string Play()
        {
            using var data = new TempFolder();
            var run = GameProcess.Run(["--headless", "--autoplay", "--scene", "5", "--seed", "6", "--data-dir", data.Path]);
            Assert.True(run.ExitCode == 0, run.Errors);
            Assert.Contains("Scene loaded: 5 Classic", File.ReadAllText(data.File(LogFile)), StringComparison.Ordinal);
            var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return Assert.Single(lines);
        }

        var line = Play();
        Assert.Matches(@"^classic: turn \d+, best \d+, stars \d+$", line);
        Assert.Equal(line, Play());
    }

    [Fact]
    public void The_bot_plays_a_range_of_levels_and_prints_one_line_for_each()
    {
        using var data = new TempFolder();

        var run = GameProcess.Run(["--headless", "--autoplay", "--level", "1-3", "--seed", "1", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Three levels and the closing line about the longest turn.
        Assert.Equal(4, lines.Length);
        for (var level = 1; level <= 3; level++)
        {
            // Lines count from 0 and levels from 1, so level 1 is looked for in lines[0].
            Assert.Matches($@"^level {level}: (cleared|failed), turns \d+, score \d+, stars added \d+$", lines[level - 1]);
        }
        Assert.Matches(LongestTurnLine, lines[3]);
        // The log still tells the whole story, in the file.
        Assert.Contains("Scene loaded: 2 LevelGame", File.ReadAllText(data.File(LogFile)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_bot_playing_on_for_a_number_of_frames_prints_one_line_per_level_and_the_longest_turn()
    {
        using var data = new TempFolder();

        // Ten minutes of game time: several levels, each reported when it ends, the last one when the frames run out.
        var run = GameProcess.Run(["--headless", "--autoplay", "--frames", "36000", "--seed", "1", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The least that can come out is one finished level, the level the frames ran out in, and
        // the longest turn.
        Assert.True(lines.Length >= 3, run.Output);
        Assert.Matches(@"^level 1: cleared, turns \d+, score \d+, stars added -?\d+$", lines[0]);
        // The first line and the last two have checks of their own. Of six lines this covers
        // indexes 1 to 3; of three it covers none.
        foreach (var line in lines[1..^2])
        {
            Assert.Matches(@"^level \d+: (cleared|failed), turns \d+, score \d+, stars added -?\d+$", line);
        }
        // Only the last level may be unfinished, since the bot moves on from a level when it has
        // ended.
        Assert.Matches(@"^level \d+: (cleared|failed|unfinished), turns \d+, score \d+, stars added -?\d+$", lines[^2]);
        Assert.Matches(LongestTurnLine, lines[^1]);
    }

    // Each bot run with --frames stops when they are spent: a range of every level, the hundred-balls visit.
    [Theory]
    [InlineData("--level", "1-1374", @"^level 1: unfinished, turns \d+, score \d+, stars added -?\d+$", true)]
    [InlineData("--scene", "3", @"^hundred-balls: score 0, turns \d, target not reached$", false)]
    public void The_frames_asked_for_bound_every_bot_run(string option, string value, string firstLine, bool longestTurnLine)
    {
        using var data = new TempFolder();

        // Fifty frames are too few to finish even level 1, so a range of 1374 levels reports that
        // one as unfinished and stops there.
        var run = GameProcess.Run(["--headless", "--autoplay", option, value, "--frames", "50", "--seed", "1", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A range of levels adds the longest-turn line to its result; the hundred-balls visit
        // prints its result alone.
        Assert.Equal(longestTurnLine ? 2 : 1, lines.Length);
        Assert.Matches(firstLine, lines[0]);
        if (longestTurnLine)
        {
            Assert.Matches(LongestTurnLine, lines[1]);
        }
    }

    /// <summary>
    /// Shared by the tests that play levels. The seconds need exactly two decimals with a point, so
    /// a decimal comma from the machine's culture would not match.
    /// </summary>
    private const string LongestTurnLine = @"^longest turn \d+\.\d\d s \(level \d+, turn \d+\), turns cut short \d+$";

    [Fact]
    public void A_headless_screenshot_is_refused_but_the_run_still_completes()
    {
        using var data = new TempFolder();
        var shot = data.File("shot.png");

        var run = GameProcess.Run(["--headless", "--frames", "30", "--screenshot", shot, "--data-dir", data.Path]);

        // Code 1 stands for a run that finished without doing all it was asked; options refused
        // before the start give 2, as the usage test below expects.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--screenshot needs a window", run.Errors, StringComparison.Ordinal);
        Assert.Contains("Scene loaded:", File.ReadAllText(data.File(LogFile)), StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void Version_prints_the_games_version_and_starts_nothing()
    {
        var run = GameProcess.Run(["--version"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        // Equality with the whole output shows that nothing else was printed. The expected number
        // is read from the project, so a new version needs no change here.
        Assert.Equal($"Salvo {Salvo.Game.Tests.ProjectVersion.Read()}", run.Output.TrimEnd());
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "", true)]
    [InlineData(new[] { "--frames", "many", "--headless" }, 2, "--frames needs a whole number, not 'many'", false)]
    [InlineData(new[] { "--fullscreen" }, 2, "Unknown option: --fullscreen", false)]
    [InlineData(new[] { "--scene", "9" }, 2, "--scene 9: scene 9 is not in the build", false)]
    [InlineData(new[] { "--scene", "9", "--headless", "--frames", "5" }, 2, "--scene 9: scene 9 is not in the build", false)]
    [InlineData(new[] { "--headless", "--autoplay", "--level", "1-99999", "--frames", "50" }, 2, "--level goes up to 1374", false)]
    public void Help_and_mistakes_on_the_command_line_print_the_usage(string[] args, int exitCode, string error, bool usageOnStandardOutput)
    {
        var run = GameProcess.Run(args);

        Assert.Equal(exitCode, run.ExitCode);
        // An empty error in the row means that standard error must stay empty, not that its
        // content is ignored.
        if (error.Length == 0)
        {
            Assert.Empty(run.Errors);
        }
        else
        {
            // Only the start is compared, because the usage text follows the message on the same
            // stream.
            Assert.StartsWith(error, run.Errors, StringComparison.Ordinal);
        }
        // Asked-for help belongs on standard output; after a mistake the usage goes to standard
        // error, where it cannot mix with results.
        var usage = usageOnStandardOutput ? run.Output : run.Errors;
        Assert.Contains("Usage: Salvo [options]", usage, StringComparison.Ordinal);
        Assert.Contains("--screenshot FILE", usage, StringComparison.Ordinal);
        // Bad options must be refused before any scene starts, with --headless or without.
        Assert.DoesNotContain("Scene loaded:", run.Output, StringComparison.Ordinal);
    }
}
