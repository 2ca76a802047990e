/*
 * Checks how a headless run carries on or stops when a level cannot be loaded, when its frames run
 * out or when a quit arrives mid-level. BootWithLevelTwoBroken gives each test a game at its menu
 * whose level 2 has an unreadable layout, and the test hands that host to a runner. PlayLevels
 * plays a range and PlayOn plays freely, both passing each LevelResult to a callback that fills a
 * list; PlayFrames runs without the bot and answers with an exit code and written output.
 */
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App.Tests;

/// <summary>Tests that boot the game inside the test process; its static state allows one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGame
{
    /// <summary>
    /// xUnit pairs the definition with the test classes by this string, so both sides refer to the
    /// constant.
    /// </summary>
    public const string Name = "In-process game";
}

[Collection(InProcessGame.Name)]
public class HeadlessLevelRangeTests
{
    [Fact]
    public void A_level_that_cannot_be_loaded_gets_its_line_and_the_range_plays_on()
    {
        // Declared before the host and so disposed after it: the data folder outlives the game
        // that uses it.
        using var data = new TempFolder();
        using var host = BootWithLevelTwoBroken(data);
        var results = new List<LevelResult>();

        HeadlessRunner.PlayLevels(host.Host, 1, 3, new TurnClock(), results.Add);

        var lines = results.ConvertAll(r => r.ToString());
        Assert.Equal(3, lines.Count);
        Assert.Matches(@"^level 1: (cleared|failed), turns \d+", lines[0]);
        Assert.Equal("level 2: could not load", lines[1]);
        Assert.Matches(@"^level 3: (cleared|failed), turns \d+", lines[2]);
    }

    [Fact]
    public void The_runs_frames_end_a_range_in_the_level_they_run_out_in()
    {
        using var data = new TempFolder();
        using var host = BootWithLevelTwoBroken(data);
        var results = new List<LevelResult>();
        // Booting has already stepped the game, so the run's 50 frames are measured as a
        // difference.
        var framesBefore = host.Runtime.FrameCount;

        HeadlessRunner.PlayLevels(host.Host, 1, 3, new TurnClock(), results.Add, frames: 50);

        Assert.Equal(50, host.Runtime.FrameCount - framesBefore);
        var only = Assert.Single(results);
        Assert.Equal(1, only.Level);
        Assert.True(only.Unfinished);
        Assert.StartsWith("level 1: unfinished, turns 0", only.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_quit_in_the_middle_of_a_level_ends_the_range_at_once_and_the_level_cut_short_has_no_line()
    {
        using var data = new TempFolder();
        using var host = BootWithLevelTwoBroken(data);
        var runtime = host.Runtime;
        var signals = new QuitSignals();
        signals.QuitOn(runtime);
        var framesInLevel3 = 0;
        long? askedBefore = null;
        // A signal arrives between two frames, a little way into level 3.
        host.Host.FrameSeconds = () =>
        {
            // The counter comes last in the condition, so it rises only on frames inside level 3's
            // own scene. It passes 200 once, so the signal is sent once.
            if (runtime.Game.Visit.Level == 3 && runtime.Scenes.ActiveBuildIndex == SceneIndex.LevelGame && ++framesInLevel3 == 200)
            {
                askedBefore = runtime.FrameCount;
                signals.Request();
            }
            return HeadlessHost.FrameTime;
        };
        var results = new List<LevelResult>();

        HeadlessRunner.PlayLevels(host.Host, 1, 5, new TurnClock(), results.Add);

        Assert.NotNull(askedBefore);
        // The quit ran in the frame after the signal, and no frame came after it.
        Assert.True(runtime.QuitRequested);
        Assert.Equal(askedBefore + 1, runtime.FrameCount);
        // Level 2 is listed because a failed load still yields a result; level 3 was cut short,
        // and 4 and 5 never began.
        Assert.Equal([1, 2], results.ConvertAll(r => r.Level));
    }

    [Fact]
    public void The_free_run_gives_a_level_that_cannot_be_loaded_its_line_and_plays_on()
    {
        using var data = new TempFolder();
        using var host = BootWithLevelTwoBroken(data);
        // The visit is set before the scene is loaded, so that the scene opens on level 2.
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(2);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        var results = new List<LevelResult>();

        AutoplayRunner.PlayOn(host.Host, 1200, new TurnClock(), results.Add);

        Assert.Equal("level 2: could not load", results[0].ToString());
        // How many levels fit into 1200 frames is left open, so only the first two results are
        // looked at.
        Assert.Equal(3, results[1].Level);
        Assert.True(results[1].Loaded);
    }

    [Fact]
    public void Without_the_bot_the_game_reports_a_level_it_cannot_load_through_the_host_and_the_run_ends_with_its_own_code()
    {
        using var data = new TempFolder();
        using var host = BootWithLevelTwoBroken(data);
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(2);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        using var output = new StringWriter();

        var exitCode = HeadlessRunner.PlayFrames(host.Host, 120, output);

        Assert.Equal(ExitCodes.ExitLevelNotLoaded, exitCode);
        Assert.Equal("level 2: could not load", output.ToString().Trim());
    }

    /// <summary>The game at its menu, with a layout for level 2 that cannot be read.</summary>
    private static HeadlessDriver BootWithLevelTwoBroken(TempFolder data)
    {
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = GameSetup.Register,
            StartScene = SceneIndex.MainMenu,
            DataFolder = data.Path,
            Seed = 1,
            LogToFile = false,
        });
        host.StepFrames(1);
        // Registered at the menu, before a test enters level 2. The factory makes a new stream on
        // each call, so a repeated load reads from the start again.
        host.Runtime.RegisterTemplate(LevelTemplates.For(2, () => new MemoryStream("title: T\n#  .  .\n"u8.ToArray())));
        return host;
    }
}
