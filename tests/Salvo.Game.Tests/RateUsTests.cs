/*
 * Plays the game headless on a temporary data folder to pin down when the rate-us dialog may ask.
 * Each call of AskedAfterAClear is one whole launch: it boots a host, clears a level, returns to
 * the menu and is disposed. Nothing but the folder joins one launch to the next, so the order of
 * calls within a test decides the outcome. The last test boots its second host itself, because
 * there the menu has to open without a clear.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The rate-us dialog: it asks after a cleared level, from the second launch on, until the player has rated.</summary>
public class RateUsTests
{
    /// <summary>One launch on the device's data: clears a level, goes back to the menu, and tells whether the dialog asked.</summary>
    private static bool AskedAfterAClear(string folder, bool storePagesOpen = true, Action<HeadlessDriver>? inTheMenu = null)
    {
        // Disposed when the method returns, so the next call on the same folder counts as a new
        // launch.
        using var host = GameHost.Boot(SceneIndex.LevelGame, dataFolder: folder);
        GameSetup.ApplyLinks(host.Runtime, "", "com.example.salvo", storePagesOpen);
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        var manager = host.Runtime.Game.Manager!;
        // Raising the flag stands in for winning the board, so the outcome does not depend on any
        // play.
        host.Runtime.Game.LevelClearPending = true;
        host.RunUntil(() => manager.Dialogs.Clear!.ActiveSelf, 60);
        var dialog = HouseAds.Of(host.Runtime)!.RateUsDialog;
        // The clear alone must not bring the dialog up; it may ask only after the return to the
        // menu.
        Assert.False(dialog.GameObject.ActiveSelf);

        manager.GoToMainMenu();
        host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 10);
        host.StepFrames(2);
        // Read before the callback runs, since the callback may close the dialog.
        var asked = dialog.GameObject.ActiveInHierarchy;
        inTheMenu?.Invoke(host);
        return asked;
    }

    [Fact]
    public void The_dialog_asks_after_a_clear_from_the_second_launch_and_never_again_once_rated()
    {
        using var folder = new TempDataFolder();

        Assert.False(AskedAfterAClear(folder.Path));
        Assert.True(AskedAfterAClear(folder.Path, inTheMenu: host =>
        {
            // Not now: it asks again another time.
            HouseAds.Of(host.Runtime)!.RateUsDialog.Close();
            Assert.Equal(0, host.Runtime.Preferences.GetInt(RateUs.RatedKey));
        }));
        Assert.True(AskedAfterAClear(folder.Path, inTheMenu: host =>
        {
            var opened = new List<string>();
            // Takes the address that would be opened, so the test can compare it with the package
            // name given to ApplyLinks.
            host.Runtime.Application.OpenUrlHandler = opened.Add;
            HouseAds.Of(host.Runtime)!.RateUsDialog.RateNow();
            Assert.Equal(["market://details?id=com.example.salvo"], opened);
            Assert.False(HouseAds.Of(host.Runtime)!.RateUsDialog.GameObject.ActiveInHierarchy);
        }));
        // Two launches, so that the rated mark is shown to outlast the one right after it.
        Assert.False(AskedAfterAClear(folder.Path));
        Assert.False(AskedAfterAClear(folder.Path));
    }

    [Fact]
    public void Where_rating_opens_no_page_the_dialog_never_asks()
    {
        using var folder = new TempDataFolder();
        Assert.False(AskedAfterAClear(folder.Path, storePagesOpen: false));
        // The second launch is the one that would ask if the store pages could be opened.
        Assert.False(AskedAfterAClear(folder.Path, storePagesOpen: false));
    }

    [Fact]
    public void The_menu_opened_without_a_clear_does_not_ask_and_escape_closes_the_dialog()
    {
        using var folder = new TempDataFolder();
        // Uses up the first launch. Without it the dialog would be silent below for being too
        // early, not for want of a clear.
        Assert.False(AskedAfterAClear(folder.Path));
        using var host = GameHost.Boot(SceneIndex.MainMenu, dataFolder: folder.Path);
        GameSetup.ApplyLinks(host.Runtime, "", "com.example.salvo", storePagesOpen: true);
        host.StepFrames(3);
        var rateUs = HouseAds.Of(host.Runtime)!.RateUsDialog;
        var dialog = rateUs.GameObject;
        Assert.False(dialog.ActiveInHierarchy);

        // Asking directly brings the dialog up, which shows that this launch was allowed to ask.
        rateUs.AskIfDue();
        Assert.True(dialog.ActiveInHierarchy);
        host.PressKey(Key.Escape);
        host.StepFrames(1);
        Assert.False(dialog.ActiveInHierarchy);
        // Escape is spent on the dialog and must not reach the application as a wish to quit.
        Assert.False(host.Runtime.Application.QuitRequested);
    }
}
