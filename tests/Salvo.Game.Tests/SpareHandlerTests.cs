/*
 * Boots a headless game for each test, calls the handlers directly and then checks the scene, the
 * tiles, the preferences or the log. The contact test attaches its probe to a ball and waits for
 * the probe's log line. The paging test moves one set of tiles through successive shifts, so each
 * of its checks depends on the calls before it. The rate test compares the state before and after
 * the call.
 */
using System.Numerics;

namespace Salvo.Game.Tests;

/// <summary>
/// Handlers no screen of the game binds today, kept for the scenes that may: the test piece that
/// logs its block contacts, the level selection's rate button and its instant paging by 20.
/// </summary>
public class SpareHandlerTests
{
    [Fact]
    public void The_test_piece_logs_each_block_it_touches_and_sends_the_player_to_the_main_menu()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var ball = launcher.Balls[0];
        ball.GameObject.AddComponent<ContactProbe>();

        host.Shoot(launcher, new Vector2(0.1f, 1));
        host.RunUntil(() => host.LogLines.Lines.Any(l => l.StartsWith("Dummy touched a block: ", StringComparison.Ordinal)), 60 * 10);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.StartsWith("Dummy touched a block: Wall", StringComparison.Ordinal));

        ball.GameObject.GetComponent<ContactProbe>()!.GoToMainMenu();
        host.StepFrames(2);
        Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Instant_paging_moves_by_20_locks_what_is_past_the_counter_and_stops_at_20_and_3000()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        // The counter has to be stored before the menu is loaded again, since the lock checks
        // below rest on level 30.
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        host.Runtime.Preferences.SetInt(PlayerProgress.LevelKey, 30);
        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(2);
        host.Runtime.FindComponents<PanelOpener>().Single().OpenPanel();
        host.StepFrames(2);
        var paging = host.Runtime.FindComponents<LevelSelection>().Single();
        // Tiles are found by object name, 1 to 25, which stays fixed while LevelNumber changes
        // with the paging.
        LevelTile Button(int i) => host.Runtime.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))!.GetComponent<LevelTile>()!;
        Assert.False(Button(25).LockOverlay!.ActiveSelf);

        paging.NextLoadLevel();
        Assert.Equal((21, "21"), (Button(1).LevelNumber, Button(1).NumberLabel!.Value));
        Assert.Equal(45, Button(25).LevelNumber);
        // Tile 10 now stands for level 30, the counter itself, and stays open; tile 11 stands for
        // 31 and is locked.
        Assert.False(Button(10).LockOverlay!.ActiveSelf);
        Assert.True(Button(11).LockOverlay!.ActiveSelf);
        Assert.False(Button(11).IsLevelclear);

        paging.PrevLoadLevel();
        Assert.Equal(1, Button(1).LevelNumber);
        Assert.Equal(25, Button(25).LevelNumber);
        // The button that came back to 20 closes the way back and opens the way on.
        Assert.False(paging.PreviousButton!.ActiveSelf);
        Assert.True(paging.NextButton!.ActiveSelf);
        // Buttons at 20 or below stay where they are; the ones above still step down.
        paging.PrevLoadLevel();
        Assert.Equal(1, Button(1).LevelNumber);
        Assert.Equal(5, Button(25).LevelNumber);

        // Each call adds 20, so 149 calls take tile 1 from 1 to 2981 and tile 20 to 3000, which
        // closes the way on. The cap of 200 ends the loop even if the button stays active.
        for (var i = 0; i < 200 && paging.NextButton.ActiveSelf; i++)
        {
            paging.NextLoadLevel();
        }
        Assert.Equal(2981, Button(1).LevelNumber);
        Assert.Equal(3000, Button(20).LevelNumber);
        // The extra step back left tile 25 at 5, hence 5 + 149 × 20 = 2985.
        Assert.Equal(2985, Button(25).LevelNumber);
        Assert.False(paging.NextButton.ActiveSelf);
    }

    [Fact]
    public void The_level_selections_rate_handler_does_nothing()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        var opened = new List<string>();
        host.Runtime.Application.OpenUrlHandler = opened.Add;
        // The default of -1 tells an unset key from a stored 0, so a handler that wrote 0 would be
        // noticed.
        var rated = host.Runtime.Preferences.GetInt(RateUs.RatedKey, -1);
        var linesBefore = host.LogLines.Lines.Count;

        host.Runtime.FindComponents<LevelSelection>().Single().RateUsBtn();
        host.StepFrames(1);

        Assert.Empty(opened);
        Assert.Equal(rated, host.Runtime.Preferences.GetInt(RateUs.RatedKey, -1));
        Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.DoesNotContain(host.LogLines.Lines.Skip(linesBefore), l => l.Contains("Rate", StringComparison.Ordinal));
    }
}
