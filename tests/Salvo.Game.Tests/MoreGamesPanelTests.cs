/*
 * Drives the More Games panel through a headless host and reads back what a player would see.
 * OpenPanel boots a feed, settles it and taps the menu button; Panel and Rows then look objects up
 * by name on each call, so they follow the page now on show. "Game 1" to "Game 3" are row slots
 * counted from the top, not feed entries, and a slot that does not exist is skipped.
 */
using Salvo.Engine;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

/// <summary>The More Games button opens the game's own list of the feed's games.</summary>
public class MoreGamesPanelTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static HeadlessDriver OpenPanel(Dictionary<string, byte[]>? files, string[]? installed = null, string mainUrl = Root + "main.plist")
    {
        var host = Boot(files, mainUrl: mainUrl, installed: installed);
        host.Settle();
        host.Tap("More Games");
        return host;
    }

    /// <summary>
    /// Gives null once the panel's object is gone, which is how the closing test tells that it
    /// closed.
    /// </summary>
    private static MoreGamesPanel? Panel(HeadlessDriver host) => host.Runtime.Find(MoreGamesPanel.ObjectName)?.GetComponent<MoreGamesPanel>();

    /// <summary>What each row on show says: its name, then the button's label or the sentence, and whether its picture is in.</summary>
    private static List<string> Rows(HeadlessDriver host) =>
        [.. Enumerable.Range(1, MoreGamesPanel.RowsPerPage).Select(i => host.Runtime.Find("Game " + i)).OfType<GameObject>().Select(row =>
        {
            // Line breaks become spaces, so a label broken over two lines still compares as one
            // string.
            var texts = row.GetComponentsInChildren<Text>().Where(t => t.IsVisible && t.Value.Length > 0).Select(t => t.Value.Replace('\n', ' '));
            // Only a sprite without a picture reads as "no picture"; a row lacking the Picture
            // child, its Image or its Sprite throws instead.
            var picture = row.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!.Sprite!.Picture is not null ? "picture" : "no picture";
            return string.Join(" | ", [picture, .. texts]);
        })];

    [Fact]
    public void The_sample_feeds_games_show_with_picture_name_and_web_page_or_a_plain_word()
    {
        var opened = new List<string>();
        using var host = OpenPanel(SampleFiles());
        // Records the address instead of opening it, so it has to be set before the click below.
        host.Runtime.Application.OpenUrlHandler = opened.Add;

        Assert.Equal([
            "picture | Brick Orbit | Visit web page",
            "picture | Marble Drift | Visit web page",
            "picture | Pocket Comet | Not available on this computer",
        ], Rows(host));
        // Two rows carry the same button label, so the button is found under its own row and
        // clicked at its centre.
        host.Click(host.Runtime.Find("Game 2")!.Transform.Find("Visit")!.GameObject.RectTransform!.GetScreenRect().Center);
        Assert.Equal(["https://www.example.com/games/marble-drift"], opened);
        // Nothing on the panel reads like a store id or a setting.
        Assert.DoesNotContain(Panel(host)!.GameObject.GetComponentsInChildren<Text>(), t => t.IsVisible && (t.Value.Contains("com.", StringComparison.Ordinal) || t.Value.Contains("Url", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Close")]
    public void The_panel_closes_with_its_button_and_the_back_key_and_the_menu_stays(string how)
    {
        using var host = OpenPanel(SampleFiles());
        Assert.True(Panel(host) is not null);

        if (how == "Escape")
        {
            host.PressKey(Key.Escape);
            host.StepFrames(2);
        }
        else
        {
            host.Tap("Close");
        }

        Assert.Null(Panel(host));
        // The back key has to be used up by the panel and not also quit the game from the menu
        // beneath.
        Assert.False(host.Host.QuitRequested);
        Assert.True(host.Runtime.Find("Home") is not null);
    }

    [Fact]
    public void Many_games_page_three_at_a_time_and_installed_ones_are_left_out()
    {
        // Eight games less the installed one leave seven, so the pages hold 3, 3 and 1.
        var entries = new List<(string, string)> { ("NumberOfGames", "#int 8"), ("BannerRefreshTime", "#int 30") };
        for (var i = 0; i < 8; i++)
        {
            // Five letters serve eight games, so games 5 to 7 use a, b and c again; the package
            // keeps each one distinct.
            entries.AddRange(BannerGame(i, "abcde"[i % 5].ToString(), package: $"com.test.g{i}"));
            entries.Add(($"Name{i}", $"Game {i}"));
        }
        using var host = OpenPanel(Files(Plist([.. entries]), null));
        // The panel was already open before this install, so it is closed and opened again to list
        // the games afresh.
        host.Phone().Install("com.test.g1");
        host.Tap("Close");
        host.Tap("More Games");

        // Part 0 of a row is its picture state, so part 1 is the name.
        Assert.Equal(["Game 0", "Game 2", "Game 3"], Rows(host).Select(r => r.Split(" | ")[1]));
        Assert.Null(host.Runtime.Find("Previous Page"));
        host.Tap("Next Page");
        Assert.Equal(["Game 4", "Game 5", "Game 6"], Rows(host).Select(r => r.Split(" | ")[1]));
        host.Tap("Next Page");
        Assert.Equal(["Game 7"], Rows(host).Select(r => r.Split(" | ")[1]));
        Assert.Null(host.Runtime.Find("Next Page"));
        Assert.All(Rows(host), r => Assert.EndsWith(PromotedGame.NotAvailable, r, StringComparison.Ordinal));
        host.Tap("Previous Page");
        // Page counts from zero: two steps forward reach 2, and one back gives 1.
        Assert.Equal(1, Panel(host)!.Page);
    }

    [Fact]
    public void A_game_the_feed_names_not_shows_its_picture_alone_and_no_feed_says_there_is_nothing_yet()
    {
        // No Name0 entry is given, so the row has no name part between the picture and the
        // sentence.
        using (var host = OpenPanel(Files(Plist([("NumberOfGames", "#int 1"), .. BannerGame(0, "a")]), null)))
        {
            host.StepFrames(1);
            Assert.Equal(["picture | Not available on this computer"], Rows(host));
        }
        using var empty = OpenPanel(null, mainUrl: "");
        Assert.Empty(Rows(empty));
        Assert.True(empty.Runtime.Find("Empty") is not null);
    }
}
