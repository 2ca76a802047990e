/*
 * Drives the house ads in a headless host whose feed, pictures, phone and ad network are all
 * supplied by FeedHost. Most tests follow one path: Boot, Settle until the feed and pictures are
 * in, ShowInterstitial, step a frame, then read the letter of the game on show, where '-' means
 * none. Interstitial.Position is the state that links successive asks: closing or tapping moves it
 * on, so the letters seen reveal how the rotation moved. Log lines serve as evidence where nothing
 * is visible on screen.
 */
using Salvo.Engine;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

/// <summary>The house interstitial, its choice against the network's, its pictures and colours, the rate-us dialog and a new feed run.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// The switch counts as on only for the exact text "true"; "True" behaves like "false". With
    /// the switch off, a ready network interstitial wins, but the house one still fills in when the
    /// network has nothing.
    /// </summary>
    [Theory]
    [InlineData("true", true, 'a', false)]
    [InlineData("true", false, 'a', false)]
    [InlineData("false", true, '-', true)]
    [InlineData("false", false, 'a', false)]
    [InlineData("True", true, '-', true)]
    public void The_house_first_switch_decides_between_the_prepared_house_interstitial_and_a_ready_network_one(string cpf, bool networkReady, char house, bool network)
    {
        using var host = Boot(HouseFeed(cpf), network: networkReady ? NetworkReady : NetworkNever);
        host.Settle();
        // Asking before the network has loaded would give the same result as a network that is
        // never ready, so the test waits for the load to be logged.
        if (networkReady)
        {
            host.RunUntilLine("Interstitial Ad Loaded...");
        }
        // Booting may already have requested ads, so only the increase over this count says what
        // the ask itself did.
        var loadsBefore = host.LogLines.Count("Requesting Interstitial Ad.");

        host.HouseAds().ShowInterstitial();
        host.StepFrames(2);

        Assert.Equal(house, Showing(host));
        Assert.Equal(network, host.Sdk().Showing is not null);
        if (network)
        {
            // The house picture stays prepared for the next time.
            Assert.Equal('a', Letter(host.HouseAds().Interstitial.Prepared));
        }
        // When the network was preferred but had nothing, showing the house picture must also send
        // one new request, so that the network gets another chance.
        if (!networkReady && cpf != "true")
        {
            Assert.Equal(loadsBefore + 1, host.LogLines.Count("Requesting Interstitial Ad."));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void House_first_with_no_house_picture_shows_the_network_one_or_says_there_is_none(bool networkReady)
    {
        using var host = Boot(HouseFeed(interstitials: ""), network: networkReady ? NetworkReady : NetworkNever);
        host.Settle();
        if (networkReady)
        {
            host.RunUntilLine("Interstitial Ad Loaded...");
        }

        host.HouseAds().ShowInterstitial();
        host.StepFrames(2);

        Assert.Equal('-', Showing(host));
        Assert.Equal(networkReady, host.Sdk().Showing is not null);
        // The line is logged only when both sources come up empty; a network interstitial that
        // takes over leaves it out.
        Assert.Equal(networkReady ? 0 : 1, host.LogLines.Count("No Custom Int"));
    }

    /// <summary>
    /// The feed has three games and is asked five times. With "true" the fourth ask wraps to a;
    /// with any other text here the fourth and fifth asks find the list used up and show nothing.
    /// </summary>
    [Theory]
    [InlineData("true", "abcab")]
    [InlineData("True", "abc--")]
    [InlineData("yes", "abc--")]
    public void The_rotation_starts_again_after_the_last_game_only_when_Repeat_is_exactly_true(string repeat, string shown)
    {
        using var host = Boot(HouseFeed(repeat: repeat), network: NetworkNever);
        host.Settle();

        var seen = "";
        for (var i = 0; i < 5; i++)
        {
            host.HouseAds().ShowInterstitial();
            host.StepFrames(1);
            seen += Showing(host);
            // Closing is what moves the rotation on, so it is called only when something was
            // shown.
            if (Showing(host) != '-')
            {
                host.HouseAds().Interstitial.Close();
            }
        }

        Assert.Equal(shown, seen);
        Assert.Equal(repeat == "true" ? 1 : 0, host.LogLines.Count("Repeat is On"));
        Assert.Equal(repeat == "true" ? 0 : 1, host.LogLines.Count("Repeat is offf"));
    }

    [Fact]
    public void A_tap_opens_the_games_web_page_and_moves_on_like_a_close()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();

        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        // The picture is the panel's first child. Clicking the centre of its screen rectangle
        // sends the tap through real input handling, where a direct call would bypass the layout.
        var picture = host.HouseAds().Interstitial.Panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        host.Click(picture.Rect.GetScreenRect().Center);
        host.StepFrames(1);
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        var close = host.HouseAds().Interstitial.Panel.GetComponentsInChildren<Button>().Single(b => b.Name == "Close");
        host.Click(close.GameObject.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepFrames(1);
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);

        Assert.Contains("Open link: " + WebPage("a"), host.LogLines.Lines);
        // The tap on a and the close of b each moved the rotation by one, so the third ask reaches
        // c.
        Assert.Equal('c', Showing(host));
        Assert.False(host.Runtime.Find("House Interstitial") is null);
    }

    [Fact]
    public void A_game_installed_after_its_picture_came_is_dropped_when_its_turn_comes()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();

        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        // The install happens while a is on show and b's picture is already loaded, so only a
        // check made at b's turn can catch it. The ask after the close then skips to c, and the
        // rotation shrinks to two games.
        host.Phone().Install("com.test.b");
        host.HouseAds().Interstitial.Close();
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);

        Assert.Equal('c', Showing(host));
        Assert.Equal(["com.test.a", "com.test.c"], host.InterstitialPackages());
        Assert.Equal(2, host.Promoted().InterstitialRotationLength);
    }

    /// <summary>
    /// Each back press leads to its own delayed close, and the second does not cancel the first.
    /// Both move the rotation, from 0 to 2, so b is passed over and c comes next.
    /// </summary>
    [Fact]
    public void Two_back_presses_close_the_house_interstitial_twice_half_a_second_later()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);

        host.PressKey(Key.Escape);
        host.StepFrames(3);
        host.PressKey(Key.Escape);
        host.StepFrames(3);
        // The presses have not closed anything yet; the panel goes only once the delay has run
        // out.
        Assert.Equal('a', Showing(host));
        host.StepSeconds(0.5f);

        Assert.Equal('-', Showing(host));
        Assert.Equal(2, host.HouseAds().Interstitial.Position);
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal('c', Showing(host));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_house_interstitial_mutes_the_game_and_hides_both_banners_and_closing_brings_them_back(bool networkBanner)
    {
        using var host = Boot(HouseFeed(), network: networkBanner ? NetworkReady : NetworkNever);
        host.Settle();
        if (networkBanner)
        {
            host.RunUntilLine("Banner Ad Loaded..");
        }
        // The volume is set to 0.8, not full, so that the check after closing can tell a restored
        // volume from one simply set to 1.
        var music = new GameObject(host.Runtime, "Music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("tune", new float[44100]);
        music.Loop = true;
        music.Volume = 0.8f;
        music.Play();
        Assert.Equal(networkBanner ? '-' : 'a', BannerOnScreen(host));

        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal(0, music.Volume);
        Assert.Equal('-', BannerOnScreen(host));
        // This holds in both cases: a network banner that was visible must be hidden, and one that
        // never came must not appear.
        Assert.Empty(host.Sdk().VisibleBanners);

        host.HouseAds().Interstitial.Close();
        host.StepFrames(1);
        Assert.Equal(0.8f, music.Volume);
        Assert.Equal(networkBanner ? 1 : 0, host.Sdk().VisibleBanners.Count);
        // With no network banner the house banner returns one game further on, b after a. With
        // one, the network banner comes back and the house banner stays hidden.
        Assert.Equal(networkBanner ? '-' : 'b', BannerOnScreen(host));
    }

    /// <summary>
    /// A leading # or 0x is dropped and the rest is read in pairs. Six digits give alpha 255, while
    /// the fourth pair in "00FF0080" gives 128. A lone seventh digit is ignored, and a space may
    /// stand for the first digit of a pair: " a" reads as 10.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 255, 0, 0, 255)]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("0xFF0000", 255, 0, 0, 255)]
    [InlineData("00FF0080", 0, 255, 0, 128)]
    [InlineData("ff00007", 255, 0, 0, 255)]
    [InlineData("#0a0B0c", 10, 11, 12, 255)]
    [InlineData(" a0b0c", 10, 11, 12, 255)]
    public void Colour_texts_read_as_six_or_eight_hexadecimal_digits(string text, int r, int g, int b, int a)
    {
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), Color32.Parse(text));
    }

    /// <summary>
    /// Too few digits, letters that are not hexadecimal and an empty text must all end in the same
    /// FormatException, so a caller needs to handle just one kind.
    /// </summary>
    [Theory]
    [InlineData("FF00")]
    [InlineData("GG0000")]
    [InlineData("")]
    public void A_colour_that_cannot_be_read_is_an_error(string text)
    {
        Assert.Throws<FormatException>(() => Color32.Parse(text));
    }

    /// <summary>Game b's colour cannot be read: its turn shows nothing, and the panel never pairs one game's picture with another's link.</summary>
    [Fact]
    public void A_colour_that_cannot_be_read_shows_nothing_says_why_and_the_next_game_shows_whole()
    {
        var files = HouseFeed(named: "abc");
        // Only the interstitial list is replaced; the pictures from HouseFeed stay, so b fails on
        // its colour alone. The first pair of "redred" is "re", which is the text quoted in the
        // error line checked below.
        files[Root + "interstitial.plist"] = System.Text.Encoding.UTF8.GetBytes(Plist([("IntCrossPromoFirst", "true"), ("Repeat", "true"), ("NumberOfGames", "#int 3"),
            .. InterstitialGame(0, "a", color: "#FF0000"), .. InterstitialGame(1, "b", color: "redred"), .. InterstitialGame(2, "c", color: "#0000FF")]));
        using var host = Boot(files, network: NetworkNever);
        host.Settle();
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        host.HouseAds().Interstitial.Close();

        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal('-', Showing(host));
        Assert.False(host.HouseAds().Interstitial.IsShowing);
        Assert.Contains("Error Not a hexadecimal byte: 're'", host.LogLines.Lines);
        // After b fails, the ask still falls through to the network, which has nothing here, so it
        // ends with this line.
        Assert.Equal(1, host.LogLines.Count("No Custom Int"));

        // Nothing was shown, so there was nothing to close. That c appears now proves the failed
        // turn moved the rotation on by itself; otherwise b would block it on every ask.
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal('c', Showing(host));
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), host.HouseAds().Interstitial.Panel.GetComponent<Image>()!.Color);
        host.HouseAds().Interstitial.OpenShownGame();
        Assert.Contains("Open link: " + WebPage("c"), host.LogLines.Lines);
    }

    [Fact]
    public void A_tap_opens_the_game_on_show_even_when_the_rotation_moved_under_it()
    {
        using var host = Boot(HouseFeed(named: "abc"), network: NetworkNever);
        host.Settle();
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);

        // Another placement asks while a shows, and a has been installed meanwhile: the rotation drops it.
        host.Phone().Install("com.test.a");
        // This ask drops a from the rotation, so the current position now stands for b while the
        // panel still shows a. The tap must follow the panel, not the position.
        host.HouseAds().ShowInterstitial();
        Assert.Equal(["com.test.b", "com.test.c"], host.InterstitialPackages());
        host.HouseAds().Interstitial.OpenShownGame();

        Assert.Contains("Open link: " + WebPage("a"), host.LogLines.Lines);
        Assert.DoesNotContain("Open link: " + WebPage("b"), host.LogLines.Lines);
    }

    /// <summary>
    /// Twelve interstitial pictures of 5.76 MB or more cannot all stay within 64 MB: the one shown
    /// least recently makes way, never the one prepared, and comes back from the network when its turn comes.
    /// </summary>
    [Fact]
    public void Interstitial_pictures_stay_within_the_budget_and_a_dropped_one_is_fetched_again_for_its_turn()
    {
        // At four bytes a pixel the twelve pictures take 69,542,400 bytes together, too many for
        // the budget; without game 1 they take 63,776,000, which fits. One drop is therefore
        // enough during loading.
        const int Games = 12;
        var entries = new List<(string, string)> { ("IntCrossPromoFirst", "true"), ("Repeat", "true"), ("NumberOfGames", $"#int {Games}") };
        // The feed starts with no games at all, so the interstitial pictures added below are the
        // only ones in the cache's byte total.
        var files = Files(Plist(("NumberOfGames", "#int 0")), null);
        for (var i = 0; i < Games; i++)
        {
            entries.AddRange([($"Game{i}", $"com.test.g{i}"), ($"Category{i}", "hypercasual"), ($"BgColor{i}", "#102030"),
                ($"PortIntImage{i}", $"g{i}.png"), ($"landIntImage{i}", $"g{i}.png")]);
            // Narrower than the panel's picture box at 1080 x 1920, so each keeps its size: its width tells which it is.
            files[$"{Root}g{i}.png"] = Png(900 + i, 1600);
        }
        files[Root + "interstitial.plist"] = System.Text.Encoding.UTF8.GetBytes(Plist([.. entries]));
        var asked = new List<string>();
        using var host = Boot(files, network: NetworkNever, width: 1080, height: 1920, asked: asked.Add);
        var dropped = new List<int>();
        // The handler is attached before the feed settles so that drops during loading are
        // recorded too. A picture's width less 900 gives its game number.
        host.Promoted().Pictures.Cache.Dropped += (_, picture) => dropped.Add(picture.Width - 900);
        host.Settle(200);

        long Bytes(params int[] games) => games.Sum(i => (900L + i) * 1600 * 4);
        Assert.Equal(PictureCache.DefaultBudget, host.Promoted().Pictures.Cache.Budget);
        // Game 0 is prepared for the first ask and may not be dropped, so game 1 is the oldest
        // picture that can go.
        Assert.Equal([1], dropped);
        Assert.Equal(Bytes([0, .. Enumerable.Range(2, 10)]), host.Promoted().Pictures.Cache.Bytes);
        Assert.True(PromotionPictures.IsDropped(host.Promoted().InterstitialGames[1].Picture));
        // Dropping frees the pixels but keeps the game's entry; losing the entry would cost the
        // game its turn.
        Assert.Equal(Games, host.InterstitialPictures().Count);

        var shown = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            host.HouseAds().ShowInterstitial();
            host.StepFrames(1);
            shown.Add(host.HouseAds().Interstitial.Panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!.OverrideSprite!.Picture!.Width - 900);
            host.HouseAds().Interstitial.Close();
            host.StepFrames(1);
            // The budget must hold after each fetch, not only once everything has settled.
            Assert.InRange(host.Promoted().Pictures.Cache.Bytes, 0, host.Promoted().Pictures.Cache.Budget);
        }

        // Preparing 1, 2 and 3 in turn fetches each of them again, and each fetch pushes out the
        // next in line: 2, 3 and 4. With the 1 dropped during loading, that makes four drops.
        Assert.Equal([0, 1, 2], shown);
        // Each fetched again pushed out the one shown longest ago.
        Assert.Equal([1, 2, 3, 4], dropped);
        // One request came from loading the feed and the other from the game's turn; a third would
        // mean a picture was fetched more often than needed.
        Assert.Equal(2, asked.Count(u => u == Root + "g1.png"));
        Assert.Equal(2, asked.Count(u => u == Root + "g2.png"));
    }

    /// <summary>
    /// The dialog needs ShowRateUS at 1 and Rated at 0; either one alone being wrong keeps it shut.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    public void The_rate_us_dialog_opens_only_after_a_first_feed_run_and_before_the_player_rated(int showRateUs, int rated, bool opens)
    {
        // No feed is supplied, so the two preferences hold just what the test writes.
        using var host = Boot(null, mainUrl: "");
        host.Settle(2);
        host.Runtime.Preferences.SetInt("ShowRateUS", showRateUs);
        host.Runtime.Preferences.SetInt("Rated", rated);

        host.HouseAds().RateUsDialog.AskIfDue();

        Assert.Equal(opens, host.HouseAds().RateUsDialog.GameObject.ActiveSelf);
        // Close is also called where the dialog never opened, and must then leave it hidden
        // without failing.
        host.HouseAds().RateUsDialog.Close();
        Assert.False(host.HouseAds().RateUsDialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void Positions_left_past_the_lists_by_a_new_feed_run_read_nothing_and_start_again()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();
        // Both lists hold three games, so 7 and 9 point past their ends. The two OpenShownGame
        // calls must find no game and each log that there is no store page, which is the count of
        // 2 checked at the end.
        host.HouseAds().Interstitial.Position = 7;
        host.HouseAds().Banner.ShownPosition = 9;
        host.HouseAds().Banner.OpenShownGame();
        host.HouseAds().Interstitial.OpenShownGame();

        // A second reader starts a new feed run in the same runtime. Its address and category are
        // set before the next frame, when it begins its work.
        var again = new GameObject(host.Runtime, "Feed Again").AddComponent<PromotionFeedReader>();
        again.FeedUrl = Root + "main.plist";
        again.PromotedCategory = PromotionFeedReader.SalvoCategory;
        host.StepFrames(1);
        // The positions are reset as soon as the run starts, before the new feed has settled, so a
        // stale one cannot point into the new lists. The banner's -1 means that no game has had
        // its turn yet.
        Assert.Equal((0, -1, 0), (host.HouseAds().Interstitial.Position, host.HouseAds().Banner.Position, host.HouseAds().Banner.ShownPosition));
        host.Settle();
        host.HouseAds().ShowInterstitial();
        host.StepFrames(1);

        Assert.Equal('a', Showing(host));
        Assert.Equal(2, host.LogLines.Count("No store page to open here"));
    }
}
