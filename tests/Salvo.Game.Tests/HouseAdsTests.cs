/*
 * Checks the house ads, the pictures that promote other games, as interstitials and as banners. A
 * typical test builds feed files with HouseFeed, boots a headless host on them, lets the pictures
 * arrive, then drives CP_AdsManager and reads the outcome from the screen, the log and the
 * manager's static lists. Games go by single letters, and Showing and BannerOnScreen turn the
 * picture on screen back into its letter, so a rotation can be compared with a string such as
 * "abcab". NetworkReady and NetworkNever decide whether a network ad competes with the house ones.
 * The positions and lists are static, so tests set or read them only after the boot.
 */
using Salvo.Engine;
using Salvo.Sdk.Ads;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

public class HouseAdsTests
{
    /// <summary>
    /// Each letter of banners and interstitials becomes one game, numbered by its place, so "abc"
    /// gives games 0 to 2 and "" gives a count of 0. The named letters affect the banner entries
    /// alone; by default b is left out of them. The switches are passed as raw text, because their
    /// exact spelling is under test.
    /// </summary>
    private static Dictionary<string, byte[]> HouseFeed(string cpf = "true", string repeat = "true", string interstitials = "abc", string banners = "abc", string refresh = "#int 30", string named = "ac")
    {
        var bannerEntries = new List<(string, string)> { ("NumberOfGames", $"#int {banners.Length}"), ("BannerRefreshTime", refresh) };
        var intEntries = new List<(string, string)> { ("IntCrossPromoFirst", cpf), ("Repeat", repeat), ("NumberOfGames", $"#int {interstitials.Length}") };
        for (var i = 0; i < banners.Length; i++)
        {
            bannerEntries.AddRange(BannerGame(i, banners[i].ToString(), named: named.Contains(banners[i], StringComparison.Ordinal)));
        }
        for (var i = 0; i < interstitials.Length; i++)
        {
            // The second game gets an eight-digit colour without '#', the others six digits with
            // it, so a rotation through the default feed meets both forms.
            intEntries.AddRange(InterstitialGame(i, interstitials[i].ToString(), color: i == 1 ? "00FF0080" : "#FF0000"));
        }
        return Files(Plist([.. bannerEntries]), Plist([.. intEntries]));
    }

    private static CP_AdsManager Manager => CP_AdsManager.cp!;

    /// <summary>The game whose house interstitial is on screen, or '-' when none is.</summary>
    private static char Showing()
    {
        // The panel's active state is checked first, so a picture left on a closed panel does not
        // count as showing.
        var panel = Manager.Panel;
        return panel.ActiveSelf ? Letter(panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!.OverrideSprite) : '-';
    }

    /// <summary>
    /// Looks at the house banner alone: '-' is also the answer while a network banner is on screen.
    /// </summary>
    private static char BannerOnScreen() => Manager.Banner.ActiveSelf ? Letter(Manager.Banner.GetComponent<Image>()!.Sprite) : '-';

    /// <summary>
    /// Loading still takes a moment, so tests that need a network ad wait for its "Loaded" log line
    /// before they go on.
    /// </summary>
    private static AdNetworkSettings NetworkReady => new() { FillSeconds = 0.1, InitSeconds = 0 };

    /// <summary>
    /// Initialisation never ends, so no network ad becomes ready and the house ads are left to
    /// themselves.
    /// </summary>
    private static AdNetworkSettings NetworkNever => new() { InitNeverCompletes = true };

    /// <summary>
    /// Only the exact text "true" puts the house first: "True" gives way to a ready network ad just
    /// as "false" does. When the network has nothing ready, the house picture shows whatever the
    /// switch says.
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
        if (networkReady)
        {
            host.RunUntilLine("Interstitial Ad Loaded...");
        }
        // Counted before the call, so that requests made during start-up do not blur the one made
        // by ShowInterstitial.
        var loadsBefore = host.LogLines.Count("Requesting Interstitial Ad.");

        Manager.ShowInterstitial();
        host.StepFrames(2);

        Assert.Equal(house, Showing());
        Assert.Equal(network, host.Sdk().Showing is not null);
        if (network)
        {
            // The house picture stays prepared for the next time.
            Assert.Equal('a', Letter(CP_AdsManager.LoadedInst));
        }
        // With the network preferred but not ready, the call shows the house picture and also asks
        // the network for one more ad.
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
        // An empty list of interstitials leaves the house-first switch on with nothing to show,
        // which forces the fallback.
        using var host = Boot(HouseFeed(interstitials: ""), network: networkReady ? NetworkReady : NetworkNever);
        host.Settle();
        if (networkReady)
        {
            host.RunUntilLine("Interstitial Ad Loaded...");
        }

        Manager.ShowInterstitial();
        host.StepFrames(2);

        Assert.Equal('-', Showing());
        Assert.Equal(networkReady, host.Sdk().Showing is not null);
        Assert.Equal(networkReady ? 0 : 1, host.LogLines.Count("No Custom Int"));
    }

    /// <summary>
    /// Five requests over three games: with the repeat on, the fourth starts again at a; otherwise
    /// the fourth and fifth show nothing. "True" and "yes" both count as off.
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
            Manager.ShowInterstitial();
            host.StepFrames(1);
            seen += Showing();
            // Closing is what moves the rotation on, so an open picture must be closed before the
            // next request.
            if (Showing() != '-')
            {
                Manager.CancelInterstitial();
            }
        }

        Assert.Equal(shown, seen);
        // Five requests pass the end of the list once, so one line is expected. The log texts are
        // matched letter for letter, with three f's in "offf".
        Assert.Equal(repeat == "true" ? 1 : 0, host.LogLines.Count("Repeat is On"));
        Assert.Equal(repeat == "true" ? 0 : 1, host.LogLines.Count("Repeat is offf"));
    }

    [Fact]
    public void A_tap_opens_the_games_web_page_and_moves_on_like_a_close()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();

        Manager.ShowInterstitial();
        host.StepFrames(1);
        // The click goes to the middle of the picture as laid out on screen, so it passes through
        // the real input path and not straight to the manager.
        var picture = Manager.Panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        host.Click(picture.Rect.GetScreenRect().Center);
        host.StepFrames(1);
        Manager.ShowInterstitial();
        host.StepFrames(1);
        // Single also fails the test if the panel has no Close button or more than one.
        var close = Manager.Panel.GetComponentsInChildren<Button>().Single(b => b.Name == "Close");
        host.Click(close.GameObject.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepFrames(1);
        Manager.ShowInterstitial();
        host.StepFrames(1);

        Assert.Contains("Open link: " + WebPage("a"), host.LogLines.Lines);
        // The tap moved on from a and the Close button from b. If either had failed to advance, c
        // would not be showing.
        Assert.Equal('c', Showing());
        Assert.False(host.Runtime.Find("House Interstitial") is null);
    }

    [Fact]
    public void A_game_installed_after_its_picture_came_is_dropped_when_its_turn_comes()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();

        Manager.ShowInterstitial();
        host.StepFrames(1);
        // b is installed while a is on screen, after the pictures have come in, so it has to be
        // caught when its turn comes and not while the feed is read.
        host.Phone().Install("com.test.b");
        Manager.CancelInterstitial();
        Manager.ShowInterstitial();
        host.StepFrames(1);

        // One request both drops b and shows c; the player does not lose a turn to the dropped
        // game.
        Assert.Equal('c', Showing());
        // The package list and the total must shrink together, or the rotation would run past the
        // end of the lists.
        Assert.Equal(["com.test.a", "com.test.c"], CP_AdsManager.interstitialPackages);
        Assert.Equal(2, CP_AdsManager.totalInterstitialLinks);
    }

    [Fact]
    public void Two_back_presses_close_the_house_interstitial_twice_half_a_second_later()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();
        Manager.ShowInterstitial();
        host.StepFrames(1);

        // The second press comes while the first close is still pending, which is why a is still
        // on screen three frames later.
        host.PressKey(Key.Escape);
        host.StepFrames(3);
        host.PressKey(Key.Escape);
        host.StepFrames(3);
        Assert.Equal('a', Showing());
        host.StepSeconds(0.5f);

        Assert.Equal('-', Showing());
        // Each press closes once and each close advances the rotation, so the position goes from 0
        // to 2: b is passed over and c comes next.
        Assert.Equal(2, CP_AdsManager.linkNumber);
        Manager.ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal('c', Showing());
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
        // The clip is looped, so that the music is still playing when its volume is read after the
        // close.
        var music = new GameObject(host.Runtime, "Music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("tune", new float[44100]);
        music.Loop = true;
        music.Volume = 0.8f;
        music.Play();
        // With a network banner loaded, the house banner is already hidden before the interstitial
        // opens.
        Assert.Equal(networkBanner ? '-' : 'a', BannerOnScreen());

        Manager.ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal(0, music.Volume);
        Assert.Equal('-', BannerOnScreen());
        // Network banners are not seen by BannerOnScreen, so they are checked apart through the ad
        // kit.
        Assert.Empty(host.Sdk().VisibleBanners);

        Manager.CancelInterstitial();
        host.StepFrames(1);
        Assert.Equal(0.8f, music.Volume);
        Assert.Equal(networkBanner ? 1 : 0, host.Sdk().VisibleBanners.Count);
        // The house banner does not come back with a: hiding and showing it again moves on to b.
        Assert.Equal(networkBanner ? '-' : 'b', BannerOnScreen());
    }

    /// <summary>
    /// A leading "#" or "0x" is skipped, then digits are read in pairs, with alpha 255 unless a
    /// fourth pair is there. "00FF0080" ends in 80, which is 128; the lone seventh digit of
    /// "ff00007" is ignored; in " a0b0c" the first pair is a space and an a, which reads as 10.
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
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), CP_AdsManager.hexToColor(text));
    }

    /// <summary>
    /// Covers a text that is too short, one with letters outside the hexadecimal digits, and an
    /// empty one. Assert.Throws wants exactly FormatException, so an index or range exception would
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData("FF00")]
    [InlineData("GG0000")]
    [InlineData("")]
    public void A_colour_that_cannot_be_read_is_an_error(string text)
    {
        Assert.Throws<FormatException>(() => CP_AdsManager.hexToColor(text));
    }

    /// <summary>Game b's colour cannot be read: its turn shows nothing, and the panel never pairs one game's picture with another's link.</summary>
    [Fact]
    public void A_colour_that_cannot_be_read_shows_nothing_says_why_and_the_next_game_shows_whole()
    {
        // HouseFeed fixes the colours by position, so the interstitial list is replaced whole to
        // give b a colour that cannot be read.
        var files = HouseFeed(named: "abc");
        files[Root + "interstitial.plist"] = System.Text.Encoding.UTF8.GetBytes(Plist([("IntCrossPromoFirst", "true"), ("Repeat", "true"), ("NumberOfGames", "#int 3"),
            .. InterstitialGame(0, "a", color: "#FF0000"), .. InterstitialGame(1, "b", color: "redred"), .. InterstitialGame(2, "c", color: "#0000FF")]));
        using var host = Boot(files, network: NetworkNever);
        host.Settle();
        Manager.ShowInterstitial();
        host.StepFrames(1);
        Manager.CancelInterstitial();

        Manager.ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal('-', Showing());
        Assert.False(Manager.InterstitialShowing());
        // The message quotes 're', the first pair of "redred", where the reading stops.
        Assert.Contains("Error Not a hexadecimal byte: 're'", host.LogLines.Lines);
        Assert.Equal(1, host.LogLines.Count("No Custom Int"));

        // The failed attempt used up b's turn, so the next request goes on to c and does not stick
        // at b.
        Manager.ShowInterstitial();
        host.StepFrames(1);
        Assert.Equal('c', Showing());
        // The panel's background must be c's own blue, and the tap below must open c's page:
        // picture, colour and link change together.
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), Manager.Panel.GetComponent<Image>()!.Color);
        Manager.ClickInterstitial();
        Assert.Contains("Open link: " + WebPage("c"), host.LogLines.Lines);
    }

    [Fact]
    public void A_tap_opens_the_game_on_show_even_when_the_rotation_moved_under_it()
    {
        using var host = Boot(HouseFeed(named: "abc"), network: NetworkNever);
        host.Settle();
        Manager.ShowInterstitial();
        host.StepFrames(1);

        // Another placement asks while a shows, and a has been installed meanwhile: the rotation drops it.
        host.Phone().Install("com.test.a");
        // This second request drops a from the lists while its picture is still up, so the current
        // position now belongs to b. The tap must therefore follow the game on the panel and not
        // the position.
        Manager.ShowInterstitial();
        Assert.Equal(["com.test.b", "com.test.c"], CP_AdsManager.interstitialPackages);
        Manager.ClickInterstitial();

        Assert.Contains("Open link: " + WebPage("a"), host.LogLines.Lines);
        Assert.DoesNotContain("Open link: " + WebPage("b"), host.LogLines.Lines);
    }

    /// <summary>A house ad's tap on a game the feed gives no usable web page: the player reads that it is not available here.</summary>
    [Theory]
    [InlineData("Game B", "https://games.example/b", "https://games.example/b", "")]
    [InlineData("Game B", "", null, "Game B")]
    [InlineData("", "", null, "This game")]
    [InlineData("Game B", "javascript:alert(1)", null, "Game B")]
    [InlineData("Game B", "file:///etc/passwd", null, "Game B")]
    [InlineData("Game\u0000 B", "https://games.example/b c", null, "Game  B")]
    public void A_house_ad_tap_opens_the_web_page_or_says_the_game_is_not_available_here(string name, string webPage, string? opened, string notice)
    {
        name = name.Replace("\\u0000", "\0", StringComparison.Ordinal);
        var files = HouseFeed(banners: "b", named: "");
        files[Root + "banner.plist"] = System.Text.Encoding.UTF8.GetBytes(Plist([("NumberOfGames", "#int 1"), ("BannerRefreshTime", "#int 30"),
            ("Name0", name), ("WebPage0", webPage), .. BannerGame(0, "b")]));
        using var host = Boot(files, network: NetworkNever);
        host.Settle();
        host.Click(Manager.Banner.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepFrames(1);

        var links = host.LogLines.Lines.Where(l => l.StartsWith("Open link: ", StringComparison.Ordinal)).ToList();
        // Compares all the opened links, so a refused address must leave no such line at all:
        // script and file addresses, an empty one, and a web address with a space in it.
        Assert.Equal(opened is null ? [] : ["Open link: " + opened], links);
        var card = host.Runtime.Find(StoreNotice.ObjectName);
        // The card and the link exclude each other: an empty notice in the test data means that
        // the page opened and no card may appear.
        Assert.Equal(notice.Length > 0, card is not null);
        if (card is not null)
        {
            Assert.Equal([notice, PromotedGame.NotAvailableNotice], card.GetComponentsInChildren<Text>().Select(t => t.Value));
        }
    }

    [Fact]
    public void The_house_banner_shows_each_game_for_the_refresh_time_in_turn_and_a_tap_opens_the_one_on_show()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        // Waits for the first banner instead of settling, so that the refresh time is measured
        // from the moment it appears.
        host.RunUntil(() => BannerOnScreen() != '-', 60);

        var cycle = new List<char> { BannerOnScreen() };
        for (var i = 0; i < 3; i++)
        {
            // Each pass adds 30.1 seconds, so the checks drift by 0.1 a turn. The third look
            // before a change falls at 89.7 seconds, still short of 90, and the look after it at
            // 90.3. More passes would use up the margin of half a second.
            host.StepSeconds(29.5f);
            Assert.Equal(cycle[^1], BannerOnScreen());
            host.StepSeconds(0.6f);
            cycle.Add(BannerOnScreen());
        }
        host.Click(Manager.Banner.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepFrames(1);

        Assert.Equal("abca", string.Concat(cycle));
        // The link must be the last line of the log, so nothing may be logged after the tap.
        Assert.Equal("Open link: " + WebPage("a"), host.LogLines.Lines[^1]);
    }

    [Fact]
    public void A_banner_picture_is_fetched_once_and_the_same_pixels_show_at_every_pass()
    {
        var asked = new List<string>();
        // The feed has no interstitials, so the picture addresses collected in asked are those of
        // the banners alone.
        using var host = Boot(HouseFeed(interstitials: ""), network: NetworkNever, asked: asked.Add);
        host.RunUntil(() => BannerOnScreen() != '-', 60);
        var first = Manager.Banner.GetComponent<Image>()!.Sprite!.Picture;

        // Six refreshes of 30 seconds make two full rounds of three games, which brings a back on
        // screen.
        host.StepSeconds(181);

        Assert.Equal('a', BannerOnScreen());
        // The window keeps one texture per picture object: the same object means no new upload.
        Assert.Same(first, Manager.Banner.GetComponent<Image>()!.Sprite!.Picture);
        Assert.Equal([Root + "a-port.png", Root + "b-port.png", Root + "c-port.png"], asked.Where(u => u.EndsWith(".png", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Twelve interstitial pictures of 5.76 MB or more cannot all stay within 64 MB: the one shown
    /// least recently makes way, never the one prepared, and comes back from the network when its turn comes.
    /// </summary>
    [Fact]
    public void Interstitial_pictures_stay_within_the_budget_and_a_dropped_one_is_fetched_again_for_its_turn()
    {
        const int Games = 12;
        var entries = new List<(string, string)> { ("IntCrossPromoFirst", "true"), ("Repeat", "true"), ("NumberOfGames", $"#int {Games}") };
        var files = Files(Plist(("NumberOfGames", "#int 0")), null);
        for (var i = 0; i < Games; i++)
        {
            // Portrait and landscape use the same file, so that a game has one address to count.
            entries.AddRange([($"Game{i}", $"com.test.g{i}"), ($"Category{i}", "hypercasual"), ($"BgColor{i}", "#102030"),
                ($"PortIntImage{i}", $"g{i}.png"), ($"landIntImage{i}", $"g{i}.png")]);
            // Narrower than the panel's picture box at 1080 x 1920, so each keeps its size: its width tells which it is.
            files[$"{Root}g{i}.png"] = Png(900 + i, 1600);
        }
        files[Root + "interstitial.plist"] = System.Text.Encoding.UTF8.GetBytes(Plist([.. entries]));
        var asked = new List<string>();
        using var host = Boot(files, network: NetworkNever, width: 1080, height: 1920, asked: asked.Add);
        var dropped = new List<int>();
        // Subscribed before the host settles, so that drops during the first load are caught. The
        // width minus 900 gives the game's number back.
        CP_AdsManager.pictures.Dropped += (_, picture) => dropped.Add(picture.Width - 900);
        host.Settle(200);

        // Four bytes a pixel: game 0 takes 5,760,000 bytes. All twelve would take 69,542,400, too
        // much; without game 1 they take 63,776,000, which fits.
        long Bytes(params int[] games) => games.Sum(i => (900L + i) * 1600 * 4);
        Assert.Equal(PictureCache.DefaultBudget, CP_AdsManager.pictures.Budget);
        // Game 1 goes and not game 0, because 0 is the one prepared for the next request.
        Assert.Equal([1], dropped);
        Assert.Equal(Bytes([0, .. Enumerable.Range(2, 10)]), CP_AdsManager.pictures.Bytes);
        // A dropped picture keeps its place in the list with a mark, so the count stays at twelve
        // and the positions still match the games.
        Assert.True(CP_AdsManager.IsDropped(CP_AdsManager.interstitalLinks[1]));
        Assert.Equal(Games, CP_AdsManager.interstitalLinks.Count);

        var shown = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Manager.ShowInterstitial();
            host.StepFrames(1);
            shown.Add(Manager.Panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!.OverrideSprite!.Picture!.Width - 900);
            Manager.CancelInterstitial();
            host.StepFrames(1);
            // The budget must hold after each close as well, when a picture that was dropped may
            // have been fetched again.
            Assert.InRange(CP_AdsManager.pictures.Bytes, 0, CP_AdsManager.pictures.Budget);
        }

        Assert.Equal([0, 1, 2], shown);
        // Each fetched again pushed out the one shown longest ago.
        Assert.Equal([1, 2, 3, 4], dropped);
        // Once in the first load and once more for its turn, without further requests.
        Assert.Equal(2, asked.Count(u => u == Root + "g1.png"));
        Assert.Equal(2, asked.Count(u => u == Root + "g2.png"));
    }

    [Fact]
    public void An_installed_banner_game_is_dropped_and_the_one_after_it_waits_for_the_next_pass()
    {
        using var host = Boot(HouseFeed(banners: "abcd"), network: NetworkNever);
        host.RunUntil(() => BannerOnScreen() != '-', 60);
        // b's picture is already in: it shows once more, and drops out when its turn comes again.
        host.Phone().Install("com.test.b");

        var cycle = new List<char> { BannerOnScreen() };
        for (var i = 0; i < 7; i++)
        {
            host.StepSeconds(30);
            cycle.Add(BannerOnScreen());
        }

        // After the second a, b's turn comes and b is removed, so c slides into its place. The
        // rotation still moves on by one and shows d; c has to wait until after the next a, which
        // gives "abcdadac".
        Assert.Equal(["com.test.a", "com.test.c", "com.test.d"], CP_AdsManager.bannerPackages);
        Assert.Equal("abcdadac", string.Concat(cycle));
    }

    [Fact]
    public void Once_the_network_banner_has_loaded_the_house_banner_gives_way_and_loads_nothing()
    {
        using var host = Boot(HouseFeed(), network: NetworkReady);
        host.Settle();
        host.RunUntilLine("Banner Ad Loaded..");
        host.StepFrames(1);
        // Remembered so that the check at the end can show that the house rotation stood still.
        var position = CP_AdsManager.bannerlinkNumber;

        // Long enough for two refreshes of 30 seconds. The direct request after it must not bring
        // the house banner back either.
        host.StepSeconds(65);
        Manager.RequestBanner();

        Assert.Equal('-', BannerOnScreen());
        Assert.False(Manager.BannerShowing());
        Assert.Single(host.Sdk().VisibleBanners);
        Assert.Equal(position, CP_AdsManager.bannerlinkNumber);
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    public void The_rate_us_dialog_opens_only_after_a_first_feed_run_and_before_the_player_rated(int showRateUs, int rated, bool opens)
    {
        // Booted without feed files and with an empty main address; the two preferences are then
        // set by hand, after the host has settled, so the outcome rests on them.
        using var host = Boot(null, mainUrl: "");
        host.Settle(2);
        host.Runtime.Preferences.SetInt("ShowRateUS", showRateUs);
        host.Runtime.Preferences.SetInt("Rated", rated);

        Manager.ShowRateUsDB();

        Assert.Equal(opens, Manager.rateUsDB!.ActiveSelf);
        // Also called in the cases where the dialog never opened, and must leave it closed there
        // too.
        Manager.CloseRateUsDB();
        Assert.False(Manager.rateUsDB.ActiveSelf);
    }

    [Fact]
    public void Positions_left_past_the_lists_by_a_new_feed_run_read_nothing_and_start_again()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.Settle();
        // Both positions lie past the three games of the feed. The two clicks must neither throw
        // nor open a page; each logs "No store page to open here", which the count of 2 at the end
        // confirms.
        CP_AdsManager.linkNumber = 7;
        CP_AdsManager.bannerShownID = 9;
        Manager.ClickBanner();
        Manager.ClickInterstitial();

        var again = new GameObject(host.Runtime, "Feed Again").AddComponent<FetchAdsData>();
        // The address and category are set before the next frame is stepped, so the new feed run
        // starts with them.
        again.mainPlistUrl = Root + "main.plist";
        again.GameCategoriesList = FetchAdsData.SalvoCategory;
        host.StepFrames(1);
        // Checked after a single frame, before the host settles: the positions are reset when the
        // run starts, so they do not point past the lists while these are filled again.
        Assert.Equal((0, -1, 0), (CP_AdsManager.linkNumber, CP_AdsManager.bannerlinkNumber, CP_AdsManager.bannerShownID));
        host.Settle();
        Manager.ShowInterstitial();
        host.StepFrames(1);

        Assert.Equal('a', Showing());
        Assert.Equal(2, host.LogLines.Count("No store page to open here"));
    }
}
