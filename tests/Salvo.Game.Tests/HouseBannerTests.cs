/*
 * Drives the house banner through a booted game whose feed, network state and web requests each
 * test chooses. The strip is read back as a letter, '-' when nothing shows, so a run of pictures
 * becomes a short string. Taps are judged by the "Open link: " lines in the log and by the notice
 * card. The network is kept from loading in all but the last test, where its banner must arrive
 * before the house banner is checked.
 */
using Salvo.Engine;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

/// <summary>The house banner: its rotation, its pictures, its taps, and giving way to the network banner.</summary>
public class HouseBannerTests
{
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
        host.Click(host.HouseAds().Banner.Strip.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepFrames(1);

        var links = host.LogLines.Lines.Where(l => l.StartsWith("Open link: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(opened is null ? [] : ["Open link: " + opened], links);
        var card = host.Runtime.Find(StoreNotice.ObjectName);
        // Each row expects either a link or a notice. An empty notice means that no card may
        // exist, so a tap that opens the page must not also show the card.
        Assert.Equal(notice.Length > 0, card is not null);
        if (card is not null)
        {
            // In the last row the control character becomes a space beside the one already there,
            // hence two spaces in "Game  B". An empty name reads as "This game".
            Assert.Equal([notice, PromotedGame.NotAvailableNotice], card.GetComponentsInChildren<Text>().Select(t => t.Value));
        }
    }

    [Fact]
    public void The_house_banner_shows_each_game_for_the_refresh_time_in_turn_and_a_tap_opens_the_one_on_show()
    {
        using var host = Boot(HouseFeed(), network: NetworkNever);
        host.RunUntil(() => BannerOnScreen(host) != '-', 60);

        var cycle = new List<char> { BannerOnScreen(host) };
        for (var i = 0; i < 3; i++)
        {
            // Each round takes 30.1 s, so the sample point drifts by only 0.1 s a round. In the
            // third round the checks fall at 89.7 s and 90.3 s, still on either side of the change
            // at 90 s.
            host.StepSeconds(29.5f);
            Assert.Equal(cycle[^1], BannerOnScreen(host));
            host.StepSeconds(0.6f);
            cycle.Add(BannerOnScreen(host));
        }
        // Three changes have brought the strip back to a, so the tap must open a's page and not
        // that of the next game.
        host.Click(host.HouseAds().Banner.Strip.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepFrames(1);

        Assert.Equal("abca", string.Concat(cycle));
        Assert.Equal("Open link: " + WebPage("a"), host.LogLines.Lines[^1]);
    }

    [Fact]
    public void A_banner_picture_is_fetched_once_and_the_same_pixels_show_at_every_pass()
    {
        var asked = new List<string>();
        using var host = Boot(HouseFeed(interstitials: ""), network: NetworkNever, asked: asked.Add);
        host.RunUntil(() => BannerOnScreen(host) != '-', 60);
        var first = host.HouseAds().Banner.Strip.GetComponent<Image>()!.Sprite!.Picture;

        // Six turns of 30 s make two full passes over three games, and the extra second lands
        // inside a's turn.
        host.StepSeconds(181);

        Assert.Equal('a', BannerOnScreen(host));
        // The window keeps one texture per picture object: the same object means no new upload.
        Assert.Same(first, host.HouseAds().Banner.Strip.GetComponent<Image>()!.Sprite!.Picture);
        // The list holds each address once and in feed order, so a second fetch on a later pass
        // would fail here.
        Assert.Equal([Root + "a-port.png", Root + "b-port.png", Root + "c-port.png"], asked.Where(u => u.EndsWith(".png", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_installed_banner_game_is_dropped_and_the_one_after_it_waits_for_the_next_pass()
    {
        using var host = Boot(HouseFeed(banners: "abcd"), network: NetworkNever);
        host.RunUntil(() => BannerOnScreen(host) != '-', 60);
        // b's picture is already in: it shows once more, and drops out when its turn comes again.
        host.Phone().Install("com.test.b");

        var cycle = new List<char> { BannerOnScreen(host) };
        for (var i = 0; i < 7; i++)
        {
            host.StepSeconds(30);
            cycle.Add(BannerOnScreen(host));
        }

        Assert.Equal(["com.test.a", "com.test.c", "com.test.d"], host.BannerPackages());
        // The passes read a b c d, then a d, then a c. On the second pass b drops out at its turn
        // and c, which follows it, is passed over until the third.
        Assert.Equal("abcdadac", string.Concat(cycle));
    }

    [Fact]
    public void Once_the_network_banner_has_loaded_the_house_banner_gives_way_and_loads_nothing()
    {
        using var host = Boot(HouseFeed(), network: NetworkReady);
        host.Settle();
        // The house banner gives way only after this line is logged, so its position must be read
        // later to serve as the fixed reference.
        host.RunUntilLine("Banner Ad Loaded..");
        host.StepFrames(1);
        var position = host.HouseAds().Banner.Position;

        // More than two refresh times of 30 s go by, and then a picture is asked for directly.
        // Neither the timer nor the request may move the position on.
        host.StepSeconds(65);
        host.HouseAds().Banner.RequestNext();

        Assert.Equal('-', BannerOnScreen(host));
        Assert.False(host.HouseAds().Banner.IsShowing);
        Assert.Single(host.Sdk().VisibleBanners);
        Assert.Equal(position, host.HouseAds().Banner.Position);
    }
}
