using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A short card near the top of the screen that tells the player what could not be opened here
/// (a phone store page, a page with no browser to open it). It catches no clicks and fades away by itself.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    public const string ObjectName = "Store Notice";
    public const float ShowSeconds = 3.5f;
    private const float FadeSeconds = 0.5f;

    private readonly List<(Graphic Graphic, Color Color)> parts = [];
    private float shown;

    /// <summary>What the player reads when a link did not open, in the game's words; nothing when it opened.</summary>
    public static (string Title, string Detail)? WordsFor(string url, LinkResult result) => result switch
    {
        LinkResult.Opened => null,
        LinkResult.NotAvailableHere when GameLinks.IsOwnStorePage(url) => ("Thanks for wanting to rate Salvo!", "Its store page opens on phones and tablets."),
        LinkResult.NotAvailableHere when url == MoreGames.PublisherPage => ("Our other games are on phones", "Look for Tolvane Studios in your phone's app store."),
        LinkResult.NotAvailableHere => ("This game is for phones and tablets", "It is not available on this computer."),
        LinkResult.CouldNotOpen => ("The page could not be opened", "No web browser was found on this computer."),
        _ => ("This link cannot be opened", "It is not a web page."),
    };

    /// <summary>Tells the player what became of a link that did not open.</summary>
    public static void ForLink(Runtime runtime, string url, LinkResult result)
    {
        if (WordsFor(url, result) is var (title, detail))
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
        var canvas = UiKit.Canvas(runtime, ObjectName, 900);
        var top = new Vector2(0.5f, 1f);
        var card = UiKit.Image(canvas, "Card", UiKit.CardSprite, UiKit.Card, top, new Vector2(0, -140), new Vector2(940, 170));
        card.RaycastTarget = false;
        var heading = UiKit.Label(card.GameObject, "Title", title, 44, UiKit.Gold, new Vector2(0.5f, 0.5f), new Vector2(0, 30), 880);
        heading.RaycastTarget = false;
        var line = UiKit.Label(card.GameObject, "Detail", detail, 32, UiKit.TextSoft, new Vector2(0.5f, 0.5f), new Vector2(0, -32), 880);
        line.Bold = false;
        line.RaycastTarget = false;
        canvas.AddComponent<DestroyFader>();
        var notice = canvas.AddComponent<StoreNotice>();
        notice.parts.AddRange([(card, card.Color), (heading, heading.Color), (line, line.Color)]);
        return notice;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (shown >= ShowSeconds)
        {
            // Faded out: the card's fader takes it away.
            SendMessage(nameof(DestroyFader.DestroyFadingObj));
            return;
        }
        var alpha = System.Math.Clamp((ShowSeconds - shown) / FadeSeconds, 0f, 1f);
        foreach (var (graphic, color) in parts)
        {
            graphic.Color = color.WithAlpha(color.A * alpha);
        }
    }
}
