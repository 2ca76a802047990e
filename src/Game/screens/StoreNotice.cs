using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A short card near the top of the screen that tells the player what could not be opened here
/// (a phone store page, a page with no browser to open it). It catches no clicks and fades away by itself.
/// </summary>
public sealed class StoreNotice : FadingCard
{
    public const string ObjectName = "Store Notice";
    public const float ShowSeconds = 3.5f;
    private const float FadeSeconds = 0.5f;

    /// <summary>What the player reads when a link did not open, in the game's words; nothing when it opened.</summary>
    public static (string Title, string Detail)? WordsFor(GameLinks links, string url, LinkResult result) => result switch
    {
        LinkResult.Opened => null,
        LinkResult.NotAvailableHere when links.IsOwnStorePage(url) => ("Thanks for wanting to rate Salvo!", "Its store page opens on phones and tablets."),
        LinkResult.NotAvailableHere when url == MoreGames.PublisherPage => ("Our other games are on phones", "Look for Tolvane Studios in your phone's app store."),
        LinkResult.NotAvailableHere => ("This game is for phones and tablets", "It is not available on this computer."),
        LinkResult.CouldNotOpen => ("The page could not be opened", "No web browser was found on this computer."),
        _ => ("This link cannot be opened", "It is not a web page."),
    };

    /// <summary>Tells the player what became of a link that did not open.</summary>
    public static void ForLink(Runtime runtime, string url, LinkResult result)
    {
        if (WordsFor(GameLinks.Of(runtime), url, result) is var (title, detail))
        {
            Show(runtime, title, detail);
        }
    }

    public static StoreNotice Show(Runtime runtime, string title, string detail)
    {
        // One notice at a time: a new one replaces the last.
        foreach (var old in runtime.FindComponents<StoreNotice>().ToList())
        {
            GameObject.Destroy(old.GameObject);
        }
        // Faded out, the card's fader takes it away.
        return Build<StoreNotice>(runtime, ObjectName, 900, 140, 940, title, 44, detail, ShowSeconds, FadeSeconds,
            canvas => canvas.AddComponent<FadeRemover>());
    }

    protected override void Expire() => GetComponent<FadeRemover>()?.DestroyFadingObj();
}
