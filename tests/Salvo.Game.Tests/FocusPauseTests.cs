/*
 * Checks how a running scene reacts when its window loses the focus. The tests set Unfocused on
 * the headless host and then step frames, because the game notices the change only while frames
 * run. A pause shows in two places, the active Pause dialog and a TimeScale of 0, and only the
 * player's resume ends it.
 */
namespace Salvo.Game.Tests;

/// <summary>A game left for another window pauses, as its pause button pauses it; the menus do not.</summary>
public class FocusPauseTests
{
    [Theory]
    [InlineData(SceneIndex.LevelGame, false)]
    [InlineData(SceneIndex.LevelGame, true)]
    [InlineData(SceneIndex.HundredBalls, false)]
    public void Leaving_the_window_pauses_the_game_and_coming_back_leaves_it_paused_for_the_player(int scene, bool ballsOut)
    {
        using var host = GameHost.Boot(scene);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        if (ballsOut)
        {
            host.Shoot(host.Runtime.Game.Launcher!, GameHost.FromAngle(0.3f));
            host.StepSeconds(0.5f);
        }
        var manager = host.Runtime.Game.Manager!;

        host.Host.Unfocused = true;
        host.StepFrames(2);
        Assert.True(manager.Dialogs.Pause!.ActiveSelf);
        Assert.Equal(0, host.Runtime.Time.TimeScale);

        host.Host.Unfocused = false;
        host.StepSeconds(1);
        Assert.True(manager.Dialogs.Pause.ActiveSelf);
        host.Host.Unfocused = true;
        host.StepFrames(2);
        // The window is still without focus here, so the resume has to hold: losing the focus
        // pauses the game, being without it does not.
        manager.Dialogs.ResumeGame();
        host.StepFrames(1);
        Assert.Equal(1, host.Runtime.Time.TimeScale);
        Assert.False(manager.Dialogs.Pause.ActiveSelf);
    }

    [Fact]
    public void A_result_dialog_on_screen_gets_no_pause_dialog_over_it()
    {
        using var host = GameHost.Boot(SceneIndex.LevelGame);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        // Setting the flag opens the rescue offer without moving a block to the line.
        host.Runtime.Game.LineReachedPending = true;
        host.StepFrames(2);
        var manager = host.Runtime.Game.Manager!;
        Assert.True(manager.Dialogs.RescueOffer!.ActiveSelf);

        host.Host.Unfocused = true;
        host.StepFrames(2);

        Assert.False(manager.Dialogs.Pause!.ActiveSelf);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_and_the_menu_do_not_pause()
    {
        using (var host = GameHost.Boot(SceneIndex.LevelGame))
        {
            host.Host.Unfocused = true;
            // The scene loaded here starts without focus, so it has no loss of focus to react to.
            host.Runtime.LoadScene(SceneIndex.LevelGame);
            host.StepSeconds(2);
            Assert.False(host.Runtime.Game.Manager!.Dialogs.Pause!.ActiveSelf);
            Assert.Equal(1, host.Runtime.Time.TimeScale);
        }
        using var menu = GameHost.Boot(SceneIndex.MainMenu);
        menu.Host.Unfocused = true;
        menu.StepSeconds(1);
        Assert.Equal(1, menu.Runtime.Time.TimeScale);
        Assert.Null(menu.Runtime.Find("Pause Dialog"));
    }
}
