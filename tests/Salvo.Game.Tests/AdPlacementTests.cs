/*
 * Boots the game headless with a simulated ad network and checks when ads are asked for, when they
 * show and what a watched video pays. The tests press real buttons or call the placement code,
 * step game time forward, then read the outcome from counted log lines, the SDK's showing ad and
 * the stored star balance. A test that needs an ad first waits for its loaded line, because a
 * request made earlier would have nothing to show.
 */
using System.Globalization;
using Salvo.Engine;
using Salvo.Sdk.Ads;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

public class AdPlacementTests
{
    /// <summary>
    /// The count of this line only grows during a host's life, so the tests compare running totals:
    /// 1 after the level, 2 after the menu.
    /// </summary>
    private const string Opening = "Interstitial Ad is Opening...";

    /// <summary>
    /// A new object at each read, so no two hosts share settings. The short fill time keeps the
    /// wait for a loaded ad small.
    /// </summary>
    private static AdNetworkSettings Network => new() { FillSeconds = 0.1, InitSeconds = 0 };

    /// <summary>
    /// Clicks at the centre of the button's image on screen, as a player would. Single throws when
    /// no active button, or more than one, has the name; the frame stepped afterwards lets the game
    /// act on the click.
    /// </summary>
    private static void ClickButton(HeadlessDriver host, string name)
    {
        var button = host.Runtime.FindComponents<Button>().Single(b => b.Name == name && b.GameObject.ActiveInHierarchy);
        host.Click(button.GameObject.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepFrames(1);
    }

    /// <summary>
    /// Needs an ad on screen, since a null Showing throws. The wait comes before Close because the
    /// test insists that the close is accepted.
    /// </summary>
    private static void CloseFullScreenAd(HeadlessDriver host)
    {
        host.StepSeconds(2.1f);
        Assert.True(host.Sdk().Showing!.Close());
        host.StepFrames(2);
    }

    [Fact]
    public void A_level_started_from_the_menu_and_cleared_asks_for_an_interstitial_at_its_end_and_again_back_in_the_menu()
    {
        using var host = Boot(null, mainUrl: "", network: Network);
        // One block numbered 1 in a row of eight cells. Level 10 keeps the numbers of its
        // template, so a single hit clears the board.
        var layout = LevelLayout.Parse("title: Test\n#1 .  .  .  .  .  .  .", "test");
        host.Runtime.RegisterTemplate(new Template("10", r => LevelTemplates.Build(r, 10, layout)));
        PlayerProgress.SetLevelNumber(host.Runtime.Preferences, 10);
        host.RunUntilLine("Interstitial Ad Loaded...");
        Assert.Equal(0, host.LogLines.Count(Opening));

        ClickButton(host, "Play");
        ClickButton(host, "10");
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        var level = BoardFixture.On(host);
        level.HitUntilBroken(host.Runtime.FindComponents<Block>().Single());
        host.RunUntil(() => level.Manager.Dialogs.Clear!.ActiveSelf, 60);
        // The request comes half a second after the dialog is activated, so the extra two frames
        // carry the test past that moment.
        host.StepSeconds(0.5f);
        host.StepFrames(2);
        Assert.Equal(1, host.LogLines.Count(Opening));
        Assert.Equal(1, host.LogLines.Count("Game Loop End"));
        CloseFullScreenAd(host);
        // The next interstitial must be loaded before going back to the menu, or the menu's
        // request could not open a second one.
        host.RunUntilLine("Interstitial Ad Loaded...", count: 2);

        ClickButton(host, "Menu");
        host.StepFrames(3);
        Assert.Equal(2, host.LogLines.Count(Opening));
        Assert.False(host.Runtime.Game.InterstitialDue);
        CloseFullScreenAd(host);
        host.RunUntilLine("Interstitial Ad Loaded...", count: 3);

        // The flag is down now: the menu opened again asks for nothing.
        host.Runtime.Scenes.Load(SceneIndex.MainMenu);
        // A third ad is loaded by now, so a total still at 2 means that nothing asked, not that
        // nothing was available.
        host.StepSeconds(1);
        Assert.Equal(2, host.LogLines.Count(Opening));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Every_activation_of_a_game_loop_end_asks_half_a_second_later_while_the_flag_is_raised(bool raised, int requests)
    {
        // With initialisation never finishing no ad can open and disturb the dialog, so requests
        // are read from the log alone.
        using var host = Boot(null, mainUrl: "", network: new AdNetworkSettings { InitNeverCompletes = true });
        host.StepFrames(1);
        host.Runtime.Game.InterstitialDue = raised;
        var dialog = new GameObject(host.Runtime, "Result");
        dialog.AddComponent<GameLoopEndAds>();
        host.StepSeconds(0.45f);
        Assert.Equal(0, host.LogLines.Count("Game Loop End"));
        // The first activation is due at 0.5 s and the second, made at 0.45 s, at about 0.95 s.
        // Stepping to 1.05 s covers both, so a total of 2 also shows that switching the dialog off
        // does not cancel the first request.
        dialog.SetActive(false);
        dialog.SetActive(true);
        host.StepSeconds(0.6f);

        Assert.Equal(requests, host.LogLines.Count("Game Loop End"));
        Assert.Equal(requests, host.LogLines.Count("Requesting Interstitial Ad."));
        // Asking here leaves the flag as it was; it is the return to the menu, in the test above,
        // that finds it lowered.
        Assert.Equal(raised, host.Runtime.Game.InterstitialDue);
    }

    [Fact]
    public void Without_a_house_ad_manager_the_entry_point_does_nothing()
    {
        // An engine the game never placed its house ads on.
        using (var bare = new HeadlessDriver(new HostOptions { Setup = _ => { }, LogToFile = false }))
        {
            AdPlacements.ShowInterstitial(bare.Runtime);
            Assert.Null(HouseAds.Of(bare.Runtime));
        }

        // And house ads that are gone, with a network interstitial ready: neither shows.
        using var host = Boot(null, mainUrl: "", network: Network);
        host.RunUntilLine("Interstitial Ad Loaded...");
        // The frame stepped after Destroy lets the removal take effect before the entry point is
        // called.
        GameObject.Destroy(HouseAds.Of(host.Runtime)!.GameObject);
        host.StepFrames(1);
        AdPlacements.ShowInterstitial(host.Runtime);
        host.StepFrames(1);
        Assert.Null(host.Sdk().Showing);
    }

    [Fact]
    public void A_watched_rewarded_video_adds_the_reward_once_and_the_label_shows_it()
    {
        using var host = Boot(null, mainUrl: "", network: Network);
        host.RunUntilLine("Rewarded Ad Loaded...");
        PlayerProgress.SetTotalStarValue(host.Runtime.Preferences, 4);

        ClickButton(host, "Watch Video");
        Assert.True(host.Sdk().Showing!.IsRewarded);
        host.StepSeconds(5.1f);
        host.Sdk().Showing!.Close();
        host.RunUntilLine("Rewarded Ad Closed...");
        host.StepSeconds(1);

        // The balance starts at 4 rather than 0, so a reward that replaced the balance instead of
        // adding to it would fail.
        var expected = 4 + MainMenuAds.RewardStars;
        Assert.Equal(expected, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), host.Runtime.Find("Balance")!.GetComponent<Text>()!.Value);
        // A popup that was never created passes as well as one that is hidden.
        Assert.False(host.Runtime.Find("No Video Popup")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Without_a_video_the_button_shows_the_popup_for_a_second_from_the_first_tap()
    {
        using var host = Boot(null, mainUrl: "", network: new AdNetworkSettings { InitNeverCompletes = true });
        host.StepFrames(2);
        var ads = host.Runtime.FindComponents<MainMenuAds>().Single();

        ClickButton(host, "Watch Video");
        Assert.True(ads.noVideoPop!.ActiveSelf);
        host.StepSeconds(0.5f);
        ads.WatchVideo();
        // This brings the time to just under a second after the first tap, and the next step takes
        // it just over. Had the second call at 0.5 s restarted the timer, the popup would stay up
        // until about 1.5 s.
        host.StepSeconds(0.45f);
        Assert.True(ads.noVideoPop.ActiveSelf);
        host.StepSeconds(0.1f);

        Assert.False(ads.noVideoPop.ActiveSelf);
        Assert.Null(host.Sdk().Showing);
        Assert.Equal(0, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
    }

    [Fact]
    public void The_star_label_follows_the_balance_in_the_same_frame()
    {
        using var host = Boot(null, mainUrl: "");
        host.StepFrames(2);
        PlayerProgress.SetTotalStarValue(host.Runtime.Preferences, 37);
        host.StepFrames(1);

        Assert.Equal("37", host.Runtime.Find("Balance")!.GetComponent<Text>()!.Value);
    }
}
