using Salvo.Engine;

namespace Salvo.Game.Tests;

public class AutoplayRunnerTests
{
    [Fact]
    public void A_turn_that_outlasts_the_stuck_mark_ends_the_level_as_stuck_and_names_the_turn()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        // The mark is two minutes in real runs; a first volley alone takes four seconds.
        var clock = new TurnClock(stuckAfter: 2);

        var result = AutoplayRunner.PlayLevel(host.Host, 1, clock: clock);

        Assert.True(result.Stuck);
        Assert.Equal("level 1: stuck, turn 1", result.ToString());
        Assert.InRange(clock.Longest, 2, 2.05f);
        Assert.Equal((1, 1), (clock.LongestLevel, clock.LongestTurn));
    }

    [Fact]
    public void A_level_played_through_reports_its_longest_turn_in_game_seconds()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        var clock = new TurnClock();

        var result = AutoplayRunner.PlayLevel(host.Host, 1, clock: clock);

        Assert.False(result.Stuck);
        Assert.True(result.Cleared, result.ToString());
        // Every turn fires 80 balls a twentieth of a second apart.
        Assert.InRange(clock.Longest, 4, BallLauncher.TurnTimeLimit);
        Assert.InRange(clock.LongestTurn, 1, result.Turns);
        Assert.Equal(0, clock.CutShort);
    }
}

/// <summary>The bots at a dialog in the window's demo: they leave it up long enough to read, then answer it.</summary>
public sealed class BotDialogTests
{
    [Theory]
    [InlineData(SceneIndex.LevelGame)]
    [InlineData(SceneIndex.HundredBalls)]
    public void A_bot_leaves_a_dialog_up_for_a_second_and_a_half_before_it_answers(int scene)
    {
        using var host = new HeadlessDriver(new HostOptions
        {
            Setup = runtime =>
            {
                GameSetup.Register(runtime);
                GameSetup.EnableAutoplay(runtime);
            },
            StartScene = scene,
            Seed = 1,
            LogToFile = false,
        });
        host.StepFrames(2);
        var manager = host.Runtime.Game.Manager!;

        manager.Dialogs.Fail!.SetActive(true);
        var frames = host.RunUntil(() => host.Runtime.Game.Manager != manager, 240);

        // Ninety frames of reading, then the replay's scene load in the frame after.
        Assert.InRange(frames, 90, 93);
    }
}
