using Salvo.Engine;
using Salvo.Sdk.Ads;

namespace Salvo.Game.Tests;

public class AdNetworkTests
{
    /// <summary>
    /// The lines that need no ad to load or show. AdLines spreads this array, and static fields
    /// initialise in textual order, so it has to stay declared above AdLines.
    /// </summary>
    private static readonly string[] StartLines =
    [
        "Initialization complete", "Loaded", "Requesting Banner Ad.", "Requesting Interstitial Ad.", "Requesting Rewarded Ad.",
    ];

    /// <summary>
    /// Compared as a sorted set, so the order here is free. A line missing from this list is not
    /// looked at by the thread check either.
    /// </summary>
    private static readonly string[] AdLines =
    [
        .. StartLines, "Banner Ad Loaded..", "Interstitial Ad Loaded...", "Rewarded Ad Loaded...", "Interstitial Ad is Opening...",
        "Interstitial Ad Closed...", "Rewarded Ad is Opening...", "Reward Earned 10 stars", "Rewarded Ad Closed...",
    ];

    [Fact]
    public void Every_reaction_runs_on_the_main_thread_in_the_frame_after_the_sdk_raised_it()
    {
        using var host = AdHost.Boot();
        var sink = new ThreadRecordingSink();
        // Added before any frame is stepped here, because a line written before the sink is
        // attached would be missing from the comparison with AdLines.
        host.Runtime.Log.Add(sink);
        var main = Environment.CurrentManagedThreadId;
        var raised = new List<(string Event, long Frame, int Thread)>();
        // Runs on whichever thread raises the event, so it takes the frame and thread at that
        // moment, and the list shared with the test needs the lock.
        void Record(string name) { lock (raised) { raised.Add((name, host.Runtime.FrameCount, Environment.CurrentManagedThreadId)); } }

        // The rewarded request is awaited so that the ad objects exist. The handlers must be
        // attached before the ads load, or the count of four below falls short.
        host.RunUntilLine("Requesting Rewarded Ad.");
        var ads = host.Ads();
        ads.CurrentBanner!.OnLoaded += () => Record("Banner Ad Loaded..");
        ads.interstitialAd!.OnLoaded += () => Record("Interstitial Ad Loaded...");
        ads.CurrentRewardedAd!.OnLoaded += () => Record("Rewarded Ad Loaded...");
        // The order of these waits does not matter: a line already written satisfies its wait at
        // once.
        host.RunUntilLine("Rewarded Ad Loaded...");
        host.RunUntilLine("Interstitial Ad Loaded...");
        host.RunUntilLine("Banner Ad Loaded..");
        Assert.True(host.Runtime.Game.NetworkBannerShowing);
        // Nobody has answered the consent screen in this run.
        Assert.Equal(false, host.Sdk().SecondNetwork.GdprConsent);

        // A shown and closed interstitial and rewarded video bring the rest of the reactions.
        ads.ShowInterstitialAd();
        host.StepSeconds(2.1f);
        Assert.True(ads.interstitialAd!.Close());
        host.RunUntilLine("Interstitial Ad Closed...");
        // Attached before the show, because showing puts the next video in CurrentRewardedAd. For
        // the same reason the close below goes through the SDK's Showing.
        ads.CurrentRewardedAd!.OnOpening += () => Record("Rewarded Ad is Opening...");
        ads.ShowRewardedAd();
        host.StepSeconds(5.1f);
        Assert.True(host.Sdk().Showing!.Close());
        host.RunUntilLine("Rewarded Ad Closed...");

        // Three loads and one opening. The handlers sit on the first ad objects, so the loads of
        // their successors add nothing.
        Assert.Equal(4, raised.Count);
        foreach (var (name, frame, thread) in raised)
        {
            Assert.Equal(host.Sdk().ThreadId, thread);
            Assert.NotEqual(main, thread);
            // The first matching line belongs to the ad that was recorded; successors write the
            // same text later. An event raised during frame 40 must have its line in frame 41.
            var reaction = sink.Lines.First(l => l.Text == name);
            Assert.Equal(main, reaction.Thread);
            Assert.Equal(frame + 1, reaction.Frame);
        }
        var seen = sink.Lines.Where(l => AdLines.Contains(l.Text)).ToList();
        // Distinct, because follow-up requests and loads repeat lines; sorted, because the formats
        // may answer in a different order.
        Assert.Equal(AdLines.Order(), seen.Select(l => l.Text).Distinct().Order());
        Assert.All(seen, l => Assert.Equal(main, l.Thread));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_initialisation_completes_only_the_rewarded_video_is_requested(bool initNeverCompletes)
    {
        using var host = AdHost.Boot(new AdNetworkSettings { InitSeconds = 3, InitNeverCompletes = initNeverCompletes });
        // Far less than the 3 seconds initialisation takes, so what is logged by now did not wait
        // for it.
        host.StepFrames(2);
        var ads = host.Ads();

        Assert.False(ads.IsVideoLoaded());
        ads.ShowInterstitialAd();
        host.StepFrames(1);
        Assert.Equal(1, host.LogLines.Count("Requesting Rewarded Ad."));
        Assert.Equal(1, host.LogLines.Count("Interstitial ad is not ready yet"));
        Assert.Null(host.Sdk().Showing);
        Assert.False(host.Host.GameCovered);

        // The video asked for loads on its own; the rest waits for the SDK.
        host.RunUntilLine("Rewarded Ad Loaded...");
        Assert.True(ads.IsVideoLoaded());
        // Three more seconds on top of the frames already stepped carry the clock past
        // InitSeconds, so a missing line then means that initialisation never completed.
        host.StepSeconds(3);
        Assert.Equal(initNeverCompletes ? 0 : 1, host.LogLines.Count("Initialization complete"));
        Assert.Equal(initNeverCompletes ? 0 : 1, host.LogLines.Count("Requesting Banner Ad."));
        Assert.Equal(initNeverCompletes ? 0 : 1, host.LogLines.Count("Requesting Interstitial Ad."));
    }

    [Fact]
    public void An_interstitial_covers_the_game_until_it_is_closed_and_the_next_one_loads()
    {
        using var host = AdHost.BootLoaded();
        var ads = host.Ads();
        // Kept, since the controller's field holds a different ad once this one has closed.
        var shown = ads.interstitialAd!;
        var time = host.Runtime.Time;

        ads.ShowInterstitialAd();
        host.RunUntilLine("Interstitial Ad is Opening...");
        var gameTime = time.GameTime;
        // Pressed while the ad covers the game: the press must not reach the game's input, nor may
        // the release after the close show up as a click without a press.
        host.PointerDown(new System.Numerics.Vector2(270, 480));
        host.StepFrames(1);
        Assert.True(host.Host.GameCovered);
        Assert.False(host.Runtime.Input.PrimaryDown);

        // Its close control comes after two seconds; until then the game's clock stands still.
        host.StepSeconds(1.5f);
        Assert.False(shown.Close());
        // 1.5 + 0.6 = 2.1 seconds, just past the two after which a close is accepted.
        host.StepSeconds(0.6f);
        Assert.Equal(gameTime, time.GameTime);
        // The time scale is still 1, so the clock is held by the cover itself and a game that sets
        // its own scale is not disturbed.
        Assert.Equal(1f, time.TimeScale);
        Assert.True(shown.Close());
        host.PointerUp(new System.Numerics.Vector2(270, 480));
        host.RunUntilLine("Interstitial Ad Closed...");

        // The closed event asks for the next one before it logs.
        var lines = host.LogLines.Lines.ToList();
        Assert.Equal(lines.IndexOf("Interstitial Ad Closed...") - 1, lines.LastIndexOf("Requesting Interstitial Ad."));
        Assert.False(host.Host.GameCovered);
        Assert.False(host.Runtime.Input.PrimaryUp);
        host.StepFrames(1);
        Assert.True(time.GameTime > gameTime);

        host.RunUntilLine("Interstitial Ad Loaded...", count: 2);
        Assert.NotSame(shown, ads.interstitialAd);
        ads.ShowInterstitialAd();
        host.RunUntilLine("Interstitial Ad is Opening...", count: 2);
        Assert.Equal(0, host.LogLines.Count("Interstitial ad is not ready yet"));
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(5.2f, true)]
    public void A_rewarded_video_pays_only_when_watched_to_the_end_and_loads_twice_after(float watchedSeconds, bool earned)
    {
        using var host = AdHost.BootLoaded();
        var ads = host.Ads();
        var stars = PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences);
        Assert.True(ads.IsVideoLoaded());
        var video = ads.CurrentRewardedAd!;

        ads.ShowRewardedAd();
        host.StepSeconds(watchedSeconds);
        Assert.True(video.Close());
        host.RunUntilLine("Rewarded Ad Closed...");
        host.StepFrames(2);

        Assert.Equal(earned ? 1 : 0, host.LogLines.Count("Reward Earned 10 stars"));
        Assert.Equal(0, host.LogLines.Lines.Count(l => l.StartsWith("Reward Earned", StringComparison.Ordinal) && l != "Reward Earned 10 stars"));
        // One load at start, one right after the show, one on the shown video's close.
        Assert.Equal(3, host.LogLines.Count("Requesting Rewarded Ad."));
        Assert.NotSame(video, ads.CurrentRewardedAd);
        // Equal in both cases, the earned one included: the ad's reaction logs the reward and
        // leaves the saved star total as it was.
        Assert.Equal(stars, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.False(host.Host.GameCovered);
        // Three loads for the three requests; the one that replaced the shown video on its close
        // is the last to arrive.
        host.RunUntilLine("Rewarded Ad Loaded...", count: 3);
        Assert.True(ads.IsVideoLoaded());
    }

    [Fact]
    public void The_videos_end_card_names_the_stars_the_menus_button_promised()
    {
        using var host = AdHost.BootLoaded();
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(2);
        var promise = host.Runtime.Find("Watch Video")!.GetComponentInChildren<Text>()!.Value;
        var video = host.Ads().CurrentRewardedAd!;

        Assert.Equal("Watch a video\n+10 stars", promise);
        // The card's text is built from the video's own Reward, the button's from the menu, so a
        // change of the amount on one side only fails here.
        Assert.Equal("You earned 10 stars", SampleCreative.Earned(video.Reward));
        Assert.Equal("Watch to the end for 10 stars", SampleCreative.WatchFor(video.Reward));
    }

    // The SDK's own thread reads a clock still at the start, so only the close itself can pay:
    // a close at the very end of the video has watched all of it.
    [Theory]
    [InlineData(4.999, false)]
    [InlineData(5.0, true)]
    public void A_rewarded_video_closed_at_the_very_end_of_its_video_pays(double closedAt, bool earned)
    {
        var clock = new AppOnlyClock();
        // No game runs here: callbacks are invoked in place instead of on a frame, and a fill time
        // of zero lets the ad load although the SDK thread's clock stays at 0.
        using var sdk = new AdSdk(new AdNetworkSettings { FillSeconds = 0 }, clock, a => a(), () => 540);
        var video = sdk.CreateRewarded("test-rewarded");
        video.LoadAd(new AdRequestBuilder().Build());
        // Loading finishes on the SDK's thread, so this waits in real time, for five seconds at
        // most.
        Assert.True(SpinWait.SpinUntil(video.IsLoaded, TimeSpan.FromSeconds(5)));
        video.Show();

        clock.App = closedAt;
        Assert.True(video.Close());

        Assert.Equal(earned, video.RewardEarned);
    }

    /// <summary>
    /// Gives two threads different times, so that the SDK's thread cannot notice the end of the
    /// video before the close does.
    /// </summary>
    private sealed class AppOnlyClock : IAdClock
    {
        /// <summary>
        /// A field rather than a property, because Volatile.Read needs a reference to it.
        /// </summary>
        public double App;

        /// <summary>
        /// Recognises the SDK's thread by name. Were that thread renamed, it would see App as well
        /// and could pay before the close.
        /// </summary>
        public double Now => Thread.CurrentThread.Name == "Ad SDK" ? 0 : Volatile.Read(ref App);
    }

    [Theory]
    [InlineData(AdFailure.NoFill)]
    [InlineData(AdFailure.Error)]
    [InlineData(AdFailure.NeverAnswers)]
    public void Unfilled_ads_leave_the_banner_flag_down_and_only_the_video_is_asked_for_again(AdFailure failure)
    {
        using var host = AdHost.Boot(new AdNetworkSettings { FillRate = 0, Failure = failure });
        host.RunUntilLine("Requesting Rewarded Ad.");
        host.StepSeconds(3);
        var ads = host.Ads();
        // NoFill and Error each report one failure per request; NeverAnswers reports none, so no
        // retry is started either.
        var answers = failure == AdFailure.NeverAnswers ? 0 : 1;
        Assert.Equal(answers, host.LogLines.Count("Banner Ad Failed To Be Loaded..."));
        Assert.Equal(answers, host.LogLines.Count("Interstitial Ad Failed To Be Loaded..."));
        Assert.Equal(answers, host.LogLines.Count("Rewarded Ad Failed To Be Loaded..."));

        // Three rounds of 2 seconds after the first 3 make 9 in all. The retry 5 seconds after a
        // failure falls inside that, while the one after it, 10 seconds later still, does not.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(ads.IsVideoLoaded());
            ads.ShowInterstitialAd();
            host.StepSeconds(2);
        }
        Assert.False(host.Runtime.Game.NetworkBannerShowing);
        Assert.Equal(1, host.LogLines.Count("Requesting Banner Ad."));
        // The video that did not come is asked for once more, 5 s after its failure; one that never answers is waited for.
        Assert.Equal(answers + 1, host.LogLines.Count("Requesting Rewarded Ad."));
        Assert.Equal(3, host.LogLines.Count("Interstitial ad is not ready yet"));
        Assert.False(host.Host.GameCovered);
        Assert.Empty(host.Sdk().VisibleBanners);
    }

    [Fact]
    public void A_video_that_does_not_load_is_asked_for_again_after_5_10_20_40_80_then_every_120_seconds()
    {
        using var host = AdHost.Boot(new AdNetworkSettings { FillRate = 0 });
        // The seven waits add up to 395 seconds, which leaves 25 for the requests themselves to
        // fail.
        host.StepSeconds(420);

        double Seconds(LogEntry e) => e.Frame / 60.0;
        var requests = host.LogLines.Entries.Where(e => e.Text == "Requesting Rewarded Ad.").Select(Seconds).ToList();
        var failures = host.LogLines.Entries.Where(e => e.Text == "Rewarded Ad Failed To Be Loaded...").Select(Seconds).ToList();
        // Pairs each failure with the request after it: the first failure with the second request,
        // and so on. Rounding drops the odd frames, and Zip drops a last failure whose retry is
        // still to come.
        var waits = failures.Zip(requests.Skip(1), (failed, next) => System.Math.Round(next - failed)).ToList();
        Assert.Equal([5, 10, 20, 40, 80, 120, 120], waits.Take(7));
        // The rest of the ads are not retried: their failures wait for the game to ask.
        Assert.Equal(1, host.LogLines.Count("Requesting Banner Ad."));
        Assert.Equal(1, host.LogLines.Count("Requesting Interstitial Ad."));
    }

    [Fact]
    public void A_request_in_between_takes_the_place_of_the_waiting_retry_and_the_next_wait_is_longer()
    {
        using var host = AdHost.Boot(new AdNetworkSettings { FillRate = 0 });
        host.RunUntilLine("Rewarded Ad Failed To Be Loaded...");
        // A request of its own before the retry is due (the star button with no video at all asks for one).
        host.Ads().RequestAndLoadRewardedAd();
        host.RunUntilLine("Rewarded Ad Failed To Be Loaded...", count: 2);
        // The second failure set a wait of 10 seconds. Had the first 5-second retry survived, a
        // third request would already be logged at 9.5; the real one comes before 10.5.
        host.StepSeconds(9.5f);
        Assert.Equal(2, host.LogLines.Count("Requesting Rewarded Ad."));
        host.StepSeconds(1f);
        Assert.Equal(3, host.LogLines.Count("Requesting Rewarded Ad."));
    }

    // With this seed the network's half fill goes: no video, a video, a video, no video.
    [Fact]
    public void A_video_that_loads_starts_the_waits_over()
    {
        using var host = AdHost.Boot(new AdNetworkSettings { FillRate = 0.5, Seed = 7 });
        host.RunUntilLine("Rewarded Ad Loaded...", maxFrames: 60 * 10);
        host.StepSeconds(1);
        var ads = host.Ads();
        ads.ShowRewardedAd();
        host.StepSeconds(5.2f);
        Assert.True(host.Sdk().Showing!.Close());
        // The first failure was at start-up. The video requested on the show loads, and the one
        // requested on the close is the second failure.
        host.RunUntilLine("Rewarded Ad Failed To Be Loaded...", maxFrames: 60 * 5, count: 2);
        var failedAt = host.Runtime.FrameCount;
        // The fifth request: start, first retry, after the show, on the close, and now the retry
        // being timed.
        host.RunUntilLine("Requesting Rewarded Ad.", maxFrames: 60 * 15, count: 5);

        Assert.Equal(2, host.LogLines.Count("Rewarded Ad Loaded..."));
        // The first wait again, not the second: the videos in between count.
        Assert.Equal(5.0, (host.Runtime.FrameCount - failedAt) / 60.0, 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_second_network_hears_the_players_answer_and_hears_again_when_they_accept(bool acceptedBefore)
    {
        using var host = AdHost.Boot(scene: SceneIndex.MainMenu);
        if (acceptedBefore)
        {
            // Set after the boot but before initialisation completes, which is early enough for
            // the answer to be passed on.
            host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        }
        host.RunUntilLine("Initialization complete");
        host.StepFrames(1);
        Assert.Equal(acceptedBefore, host.Sdk().SecondNetwork.GdprConsent);
        if (acceptedBefore)
        {
            return;
        }

        Assert.True(host.Runtime.Find("Consent") is { ActiveInHierarchy: true });
        host.Runtime.FindComponents<ConsentScreen>().Single().Accept();
        // Checked without stepping a frame: accepting tells the network directly.
        Assert.Equal(true, host.Sdk().SecondNetwork.GdprConsent);
    }

    [Fact]
    public void The_rewarded_interstitial_loads_pays_and_is_let_go_when_dismissed()
    {
        using var host = AdHost.BootLoaded();
        var ads = host.Ads();
        // Start-up does not request this format, so the first show only logs. The count of 2 at
        // the end shows that a dismissed ad leaves the same state.
        ads.ShowRewardedInterstitialAd();
        Assert.Equal(1, host.LogLines.Count("Rewarded ad is not ready yet."));

        ads.RequestAndLoadRewardedInterstitialAd();
        host.RunUntilLine("RewardedInterstitialAd loaded");
        Assert.NotNull(ads.HeldRewardedInterstitial);
        ads.ShowRewardedInterstitialAd();
        host.RunUntilLine("Rewarded Interstitial presented.");
        host.StepSeconds(5.1f);
        host.RunUntilLine("User Rewarded: 10");
        Assert.True(host.Sdk().Showing!.Close());
        host.RunUntilLine("Rewarded Interstitial dismissed.");
        Assert.Null(ads.HeldRewardedInterstitial);
        ads.ShowRewardedInterstitialAd();
        Assert.Equal(2, host.LogLines.Count("Rewarded ad is not ready yet."));
    }

    [Fact]
    public void A_rewarded_interstitial_that_does_not_fill_says_why_and_is_not_held()
    {
        using var host = AdHost.Boot(new AdNetworkSettings { FillRate = 0 });
        host.RunUntilLine("Requesting Rewarded Ad.");
        host.Ads().RequestAndLoadRewardedInterstitialAd();
        host.RunUntilLine("RewardedInterstitialAd load failed, error: No fill");
        Assert.Null(host.Ads().HeldRewardedInterstitial);
    }

    [Fact]
    public void The_dismissal_clears_the_rewarded_interstitial_from_the_sdk_thread_while_the_main_thread_reads_it()
    {
        using var host = AdHost.BootLoaded();
        var ads = host.Ads();
        const int Rounds = 150;
        for (var round = 1; round <= Rounds; round++)
        {
            ads.RequestAndLoadRewardedInterstitialAd();
            host.RunUntilLine("RewardedInterstitialAd loaded", count: round);
            ads.ShowRewardedInterstitialAd();
            var ad = (RewardedInterstitialAd)host.Sdk().Showing!;
            Assert.True(ad.Close());
            // No frame passes: the SDK's thread clears the field while this thread keeps showing it.
            for (var spin = 0; spin < 1_000_000 && ads.HeldRewardedInterstitial is not null; spin++)
            {
                ads.ShowRewardedInterstitialAd();
            }
            Assert.Null(ads.HeldRewardedInterstitial);
            // The dismissal is logged only once frames are stepped, so each round waits for its
            // own line before the next begins.
            host.RunUntilLine("Rewarded Interstitial dismissed.", count: round);
        }
        host.StepFrames(2);
        Assert.Equal(Rounds, host.LogLines.Count("Rewarded Interstitial dismissed."));
        // Exactly one per round, so the repeated shows of the closed ad presented nothing.
        Assert.Equal(Rounds, host.LogLines.Count("Rewarded Interstitial presented."));
        Assert.Null(host.Sdk().Showing);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_the_first_scene_again_keeps_the_one_controller_and_its_ads()
    {
        using var host = AdHost.BootLoaded();
        var first = host.Ads();
        host.Runtime.LoadScene(SceneIndex.LevelGame);
        host.StepFrames(2);
        host.Runtime.LoadScene(SceneIndex.Splash);
        host.StepSeconds(1);
        Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);
        // Time for a second controller, had one been created, to initialise and request its own
        // banner, which the counts below would reveal.
        host.StepSeconds(3);

        Assert.Same(first, host.Runtime.Game.AdNetwork);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, host.LogLines.Count("Initialization complete"));
        Assert.Equal(1, host.LogLines.Count("Requesting Banner Ad."));
        Assert.Single(host.Sdk().VisibleBanners);
    }

    [Fact]
    public void Without_an_ad_sdk_the_game_requests_nothing_and_shows_only_log()
    {
        using var host = GameHost.Boot(SceneIndex.Splash);
        host.StepSeconds(2);
        // The controller exists even without an SDK, so callers need no null check; its show
        // methods just log.
        var ads = host.Ads();
        Assert.False(ads.IsVideoLoaded());
        ads.ShowInterstitialAd();
        ads.ShowRewardedAd();
        Assert.Equal(0, host.LogLines.Count("Initialization complete"));
        Assert.Equal(1, host.LogLines.Count("Interstitial ad is not ready yet"));
        Assert.Equal(1, host.LogLines.Count("Rewarded ad is not ready yet."));
        Assert.False(host.Runtime.Game.NetworkBannerShowing);
    }
}
