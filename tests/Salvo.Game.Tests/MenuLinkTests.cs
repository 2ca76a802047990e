/*
 * Taps the menu's link buttons in a headless game and checks what reached the host, the
 * preferences and the screen. The host's OpenUrlHandler is the seam: a test puts in either a list
 * that records each address or a lambda that answers through ReportLink. The menu comes from
 * MenuTests.Menu, and GameLinks goes into the services before a button that needs it is tapped.
 * What ReportLink answers becomes a StoreNotice, whose words the last two tests check, once on
 * screen and once straight from WordsFor.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The menu's links: the rate button, the privacy policy, and the words for a link that did not open.</summary>
public class MenuLinkTests
{
    [Fact]
    public void Rated_is_written_as_0_once_then_1_for_good_and_the_links_go_to_the_host()
    {
        using var host = MenuTests.Menu();
        var opened = new List<string>();
        host.Runtime.Application.OpenUrlHandler = opened.Add;
        host.Runtime.Services.Add(new GameLinks { PackageId = "com.example.salvo" });
        // The default of -1 tells a stored 0 from a missing key, so this passes only if the menu
        // has already written the 0.
        Assert.Equal(0, host.Runtime.Preferences.GetInt(RateUs.RatedKey, -1));

        host.Tap("Rate");
        Assert.Equal(1, host.Runtime.Preferences.GetInt(RateUs.RatedKey));
        // Loading the menu again runs its start a second time; a start that wrote 0 without
        // looking first would undo the 1.
        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(2);
        Assert.Equal(1, host.Runtime.Preferences.GetInt(RateUs.RatedKey));

        host.Tap("More Games");
        // More Games opens the game's own list instead of a phone store.
        Assert.Equal(["market://details?id=com.example.salvo"], opened);
        Assert.True(host.Runtime.Find(MoreGamesPanel.ObjectName) is not null);
    }

    /// <summary>
    /// The policy opens from two places: with consent given, from the home screen's Privacy;
    /// without it, from the consent dialog's Privacy Policy.
    /// </summary>
    [Theory]
    [InlineData(true, "Privacy")]
    [InlineData(false, "Privacy Policy")]
    public void Without_a_privacy_page_the_policy_that_comes_with_the_game_shows_page_by_page_and_closes(bool accepted, string button)
    {
        using var host = MenuTests.Menu(accepted);
        var opened = new List<string>();
        host.Runtime.Application.OpenUrlHandler = opened.Add;

        host.Tap(button);

        Assert.Empty(opened);
        var panel = host.Runtime.FindComponents<PrivacyPanel>().Single();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        var text = MenuTests.Get<Text>(host, "Policy Text");
        Assert.StartsWith("Salvo is made by Tolvane Studios.", text.Value, StringComparison.Ordinal);
        // The steps below need at least two pages: Policy Next has to lead somewhere, and seen[^2]
        // would throw on a list of one.
        Assert.True(panel.PageCount > 1);
        Assert.Equal("1 / " + panel.PageCount, MenuTests.Get<Text>(host, "Policy Page").Value);
        Assert.False(MenuTests.Get<Button>(host, "Policy Back").Interactable);

        // Every page turned to: the last one cannot go on, and each says something of its own.
        var seen = new List<string> { text.Value };
        // Page one is already in the list, so the loop starts at 1: three pages take two taps and
        // give three entries.
        for (var i = 1; i < panel.PageCount; i++)
        {
            host.Tap("Policy Next");
            seen.Add(text.Value);
        }
        Assert.False(MenuTests.Get<Button>(host, "Policy Next").Interactable);
        Assert.Equal(panel.PageCount, seen.Distinct().Count());
        // Line breaks become spaces so that a phrase wrapped over two lines, or split between two
        // pages, is still found.
        var policy = string.Join(' ', seen).Replace('\n', ' ');
        Assert.Contains("data folder", policy, StringComparison.Ordinal);
        Assert.Contains("stand-in ad network", policy, StringComparison.Ordinal);
        host.Tap("Policy Back");
        Assert.Equal(seen[^2], text.Value);

        host.Tap("Policy Close");
        Assert.False(panel.GameObject.ActiveInHierarchy);
        // Closing has to uncover the screen the policy was opened from, not jump to the other one.
        Assert.True(host.Runtime.Find(accepted ? "Home" : "Consent") is { ActiveInHierarchy: true });

        // Escape closes it too, and leaves the game running.
        host.Tap(button);
        host.PressKey(Key.Escape);
        host.StepFrames(1);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.False(host.Runtime.Application.QuitRequested);
    }

    [Fact]
    public void With_a_privacy_page_set_the_button_opens_that_page()
    {
        using var host = MenuTests.Menu();
        // The links are set before the menu is loaded again, so its objects start with the address
        // in place.
        GameSetup.ApplyLinks(host.Runtime, "https://example.com/privacy", "", storePagesOpen: false);
        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(2);
        var opened = new List<string>();
        host.Runtime.Application.OpenUrlHandler = opened.Add;

        host.Tap("Privacy");

        Assert.Equal(["https://example.com/privacy"], opened);
        // FindComponents also returns components on inactive objects, so the panel is found here
        // and its being closed is checked, not its absence.
        Assert.False(host.Runtime.FindComponents<PrivacyPanel>().Single().GameObject.ActiveInHierarchy);
    }

    // What the host reports decides the player's words; none of them names a setting or an id.
    [Theory]
    [InlineData("Rate", LinkResult.NotAvailableHere, "Thanks for wanting to rate Salvo!")]
    [InlineData("More Games without its panel", LinkResult.NotAvailableHere, "Our other games are on phones")]
    [InlineData("Rate", LinkResult.CouldNotOpen, "The page could not be opened")]
    [InlineData("Rate", LinkResult.Opened, null)]
    public void A_link_that_did_not_open_is_told_in_a_players_words(string button, LinkResult result, string? title)
    {
        using var host = MenuTests.Menu();
        host.Runtime.Services.Add(new GameLinks { PackageId = "com.example.salvo" });
        // The answer comes back inside the open call, with the same address, as if the host had
        // decided at once.
        host.Runtime.Application.OpenUrlHandler = url => host.Runtime.Application.ReportLink(url, result);

        // This case is a label for the test and not the name of a button, so it is not tapped.
        if (button == "More Games without its panel")
        {
            // The menu's More Games opens the game's own list; without one, the button goes to the store's.
            new GameObject(host.Runtime, "Bare More Games").AddComponent<MoreGames>().Clicked();
        }
        else
        {
            host.Tap(button);
        }
        host.StepFrames(1);

        var notice = host.Runtime.Find(StoreNotice.ObjectName);
        // A link that opened needs no words, so the row with a null title expects no notice.
        if (title is null)
        {
            Assert.Null(notice);
            return;
        }
        var words = notice!.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Equal(title, words[0]);
        // Title and detail are both checked for parts of an id or address, an unfilled format
        // brace and names of settings.
        Assert.All(words, w => Assert.DoesNotMatch(@"com\.|market:|\{|Url|Package|setting", w));
        // It fades and goes by itself.
        host.StepSeconds(StoreNotice.ShowSeconds + 0.1f);
        Assert.Null(host.Runtime.Find(StoreNotice.ObjectName));
    }

    [Fact]
    public void Another_games_store_page_says_the_game_is_not_on_this_computer_without_naming_its_id()
    {
        var links = new GameLinks { PackageId = "com.example.salvo" };
        // The id in the address differs from PackageId, which is what sets this case apart from
        // Rate, where the two match and the title is a thank-you.
        var (title, detail) = StoreNotice.WordsFor(links, "market://details?id=com.other.game", LinkResult.NotAvailableHere)!.Value;
        Assert.Equal("This game is for phones and tablets", title);
        Assert.DoesNotContain("com.", title + detail, StringComparison.Ordinal);
    }
}
