/*
 * Tests the flow around a level's dialogs: when input opens, and what replay, main menu and next
 * level leave behind. Most tests set the state directly through the game's pending flags, its
 * visit and its board, call the handler a button would call, and step a frame or two before
 * looking. The pending flags and the time scale belong to the runtime and outlive a scene, so the
 * handlers have to reset them.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class ResultScreenTests
{
    [Fact]
    public void Play_input_stays_closed_for_the_first_half_second_of_a_level()
    {
        using var host = GameHost.Boot(SceneIndex.LevelGame);
        // Closed after 28 frames and open after 31: the change may fall on any of the three frames
        // between, so the test does not hang on exact rounding.
        host.StepFrames(28);
        Assert.False(host.Runtime.Game.CanTakeInput);
        host.StepFrames(3);
        Assert.True(host.Runtime.Game.CanTakeInput);
    }

    [Theory]
    [InlineData(nameof(LevelFlow.PlayAgain), SceneIndex.LevelGame)]
    [InlineData(nameof(LevelFlow.GoToMainMenu), SceneIndex.MainMenu)]
    public void Replay_and_main_menu_from_a_paused_game_leave_the_time_scale_at_1(string handler, int scene)
    {
        using var host = GameHost.Boot(SceneIndex.LevelGame);
        host.StepFrames(40);
        var manager = host.Runtime.Game.Manager!;
        manager.Dialogs.PauseGame();
        // Makes sure the pause really stopped time; otherwise a scale of 1 at the end would prove
        // nothing.
        Assert.Equal(0, host.Runtime.Time.TimeScale);
        // Left raised on purpose: a flag carried over would act on the scene loaded next.
        host.Runtime.Game.LineReachedPending = true;

        (handler == nameof(LevelFlow.PlayAgain) ? (Action)manager.PlayAgain : manager.GoToMainMenu)();
        host.StepFrames(2);

        Assert.Equal(1, host.Runtime.Time.TimeScale);
        Assert.Equal(scene, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.False(host.Runtime.Game.LineReachedPending);
    }

    [Theory]
    // The game has no template named 45 (level 45 is generated when the scene reloads), so from 44 the board stays.
    [InlineData(43, true)]
    [InlineData(44, false)]
    [InlineData(45, false)]
    public void Next_level_from_the_result_dialog_swaps_in_a_template_up_to_45_only(int from, bool swaps)
    {
        using var host = GameHost.Boot(SceneIndex.LevelGame);
        host.StepFrames(2);
        var manager = host.Runtime.Game.Manager!;
        // A bare object in place of a real board; whether it gets destroyed tells if the level was
        // swapped in place.
        var before = host.Runtime.Instantiate(new Template("Old Board", r => new GameObject(r, "Old Board")), default);
        host.Runtime.Game.LevelBoard = before;
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(from);
        manager.Dialogs.Clear!.SetActive(true);
        host.Runtime.Game.LevelClearPending = true;

        manager.NextLevel();
        host.StepFrames(1);

        Assert.Equal(from + 1, host.Runtime.Game.Visit.Level);
        Assert.Equal(swaps, before.IsDestroyed);
        // When nothing is swapped the board is still the old one, so the comparison is false, as
        // expected. When it is swapped there must be a new board that is alive.
        Assert.Equal(swaps, host.Runtime.Game.LevelBoard is { IsDestroyed: false } board && board != before);
        Assert.False(host.Runtime.Game.LevelClearPending);
        Assert.False(manager.Dialogs.Clear.ActiveSelf);
    }

    [Fact]
    public void Every_button_of_every_dialog_of_the_level_calls_a_handler_that_exists()
    {
        using var host = GameHost.Boot(SceneIndex.LevelGame);
        foreach (var name in new[] { "Pause Dialog", "Level Clear Dialog", "Rescue Offer", "Level Fail Dialog", "Level Load Fail Dialog" })
        {
            // The dialogs are switched on because they are closed when the level starts. A missing
            // or renamed dialog gives null and fails here.
            host.Runtime.Find("Dialogs")!.Transform.Find(name)!.GameObject.SetActive(true);
        }
        host.StepFrames(1);

        Assert.DoesNotContain(host.LogLines.Lines, l => l.Contains(": no method ", StringComparison.Ordinal));
        var buttons = host.Runtime.FindComponents<Button>().ToList();
        // Guards the log check above, which would also pass if no buttons had been found.
        Assert.True(buttons.Count >= 12, $"{buttons.Count} buttons");
    }
}
