using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The game's own list of the publisher's other games, from the promotion feed: each with its
/// picture, its name, and a button to its web page, or a plain word that it cannot be had on
/// this computer. Three to a page, so the card stays clear of the ad strip on a wide window;
/// Close and the back key leave it.
/// </summary>
public sealed class MoreGamesPanel : Behaviour
{
    public const string ObjectName = "More Games Panel";
    public const int RowsPerPage = 3;
    public const string Empty = "No other games to show right now.";

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color RowFill = Color.FromHex("#2B3052");
    private static readonly Color VisitLabel = UiKit.Card;

    private readonly List<Row> rows = [];
    private List<PromotedGame> games = [];
    private int page;
    private Text? emptyLabel;
    private GameObject? previous;
    private GameObject? next;

    /// <summary>The games on show, in the feed's order: those installed meanwhile are left out.</summary>
    public IReadOnlyList<PromotedGame> Games => games;

    public int Page => page;

    /// <summary>Builds the panel, closed, over the menu's canvas.</summary>
    public static MoreGamesPanel Place(GameObject canvas)
    {
        var (root, card) = UiKit.Dialog(canvas, ObjectName, new Vector2(940, 1160));
        root.SetActive(false);
        var panel = root.AddComponent<MoreGamesPanel>();
        UiKit.Label(card, "Title", "More games", 72, UiKit.TextMain, new Vector2(0.5f, 1), new Vector2(0, -85), 860);
        panel.emptyLabel = UiKit.Label(card, "Empty", Empty, 44, UiKit.TextSoft, Middle, new Vector2(0, 60), 820);
        panel.emptyLabel.Bold = false;

        for (var i = 0; i < RowsPerPage; i++)
        {
            var band = UiKit.Image(card, "Game " + (i + 1), UiKit.CardSprite, RowFill, Middle, new Vector2(0, 260 - i * 240), new Vector2(860, 220));
            band.RaycastTarget = false;
            var picture = UiKit.Image(band.GameObject, "Picture", UiKit.Plain, UiKit.Card, Middle, new Vector2(0, 42), new Vector2(720, 120));
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            var name = UiKit.Label(band.GameObject, "Name", "", 44, UiKit.TextMain, Middle, new Vector2(-175, -60), 470);
            name.Alignment = TextAlignment.Left;
            var visit = UiKit.Button(band.GameObject, "Visit", "Visit web page", UiKit.Gold, Middle, new Vector2(250, -60), new Vector2(320, 84));
            visit.GetComponentInChildren<Text>(includeInactive: true)!.Color = VisitLabel;
            visit.ClickSound = SoundBank.ButtonClick;
            var at = i;
            visit.AddListener(() => panel.Visit(at));
            // Two lines, so the sentence keeps a size that reads beside the name.
            var away = UiKit.Label(band.GameObject, "Not Available", PromotedGame.NotAvailable.Replace(" on ", "\non ", StringComparison.Ordinal), 34, UiKit.TextSoft, Middle, new Vector2(250, -60), 330);
            away.Bold = false;
            panel.rows.Add(new Row(band.GameObject, picture, name, visit.GameObject, away));
        }

        var bottom = new Vector2(0.5f, 0);
        var back = UiKit.Button(card, "Previous Page", "←", UiKit.Neutral, bottom, new Vector2(-330, 110), new Vector2(170, 120), panel.PreviousPage);
        var forward = UiKit.Button(card, "Next Page", "→", UiKit.Neutral, bottom, new Vector2(330, 110), new Vector2(170, 120), panel.NextPage);
        var close = UiKit.Button(card, "Close", "Close", UiKit.Neutral, bottom, new Vector2(0, 110), new Vector2(380, 120), panel.Close);
        foreach (var button in new[] { back, forward, close })
        {
            button.ClickSound = SoundBank.ButtonClick;
        }
        panel.previous = back.GameObject;
        panel.next = forward.GameObject;
        return panel;
    }

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    public void NextPage() => ShowPage(page + 1);

    public void PreviousPage() => ShowPage(page - 1);

    protected override void OnEnable()
    {
        games = [.. Promotions.Of(Runtime).Games.Where(g => !PhoneHosting.IsAppInstalled(Runtime, g.Package))];
        ShowPage(0);
    }

    /// <summary>The web page of the game in row <paramref name="row"/> of this page, through the game's link opener.</summary>
    public void Visit(int row)
    {
        var at = page * RowsPerPage + row;
        if (at < games.Count && PromotedGame.IsWebPage(games[at].WebPage))
        {
            Application.OpenUrl(games[at].WebPage);
        }
    }

    private void ShowPage(int wanted)
    {
        var pages = System.Math.Max(1, (games.Count + RowsPerPage - 1) / RowsPerPage);
        page = System.Math.Clamp(wanted, 0, pages - 1);
        emptyLabel!.GameObject.SetActive(games.Count == 0);
        previous!.SetActive(pages > 1 && page > 0);
        next!.SetActive(pages > 1 && page < pages - 1);
        for (var i = 0; i < rows.Count; i++)
        {
            var at = page * RowsPerPage + i;
            var row = rows[i];
            row.Band.SetActive(at < games.Count);
            if (at >= games.Count)
            {
                continue;
            }
            var game = games[at];
            var hasPage = PromotedGame.IsWebPage(game.WebPage);
            row.Name.Value = game.Name;
            row.Visit.SetActive(hasPage);
            row.NotAvailable.GameObject.SetActive(!hasPage);
            ShowPicture(row, game);
        }
    }

    /// <summary>The game's banner picture, as the house banner keeps it, or fetched for it and kept the same way.</summary>
    private void ShowPicture(Row row, PromotedGame game)
    {
        var fit = HouseAds.BannerFit(Runtime);
        if (Promotions.Of(Runtime).Pictures.Kept(game.PictureLink, fit) is { } kept)
        {
            SetPicture(row, Sprite.FromPicture(game.PictureLink, kept));
            return;
        }
        row.Picture.Sprite = UiKit.Plain;
        row.Picture.Color = UiKit.Card;
        row.Showing = game;
        StartRoutine(Fetch(row, game, fit));
    }

    private IEnumerator Fetch(Row row, PromotedGame game, PictureFit fit)
    {
        var promotions = Promotions.Of(Runtime);
        var request = WebRequests.GetPicture(game.PictureLink, null, promotions.FeedScope, fit);
        yield return request;
        var sprite = promotions.Pictures.Keep(request, fit);
        // The page may have moved on meanwhile.
        if (row.Showing == game && request.Picture is not null)
        {
            SetPicture(row, sprite);
        }
    }

    private static void SetPicture(Row row, Sprite sprite)
    {
        row.Picture.Sprite = sprite;
        row.Picture.Color = Color.White;
        row.Showing = null;
    }

    private sealed class Row(GameObject band, Image picture, Text name, GameObject visit, Text notAvailable)
    {
        public GameObject Band { get; } = band;

        public Image Picture { get; } = picture;

        public Text Name { get; } = name;

        public GameObject Visit { get; } = visit;

        public Text NotAvailable { get; } = notAvailable;

        // The game whose picture is on its way to this row.
        public PromotedGame? Showing { get; set; }
    }
}
