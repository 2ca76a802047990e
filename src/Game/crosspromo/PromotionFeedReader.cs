using System.Collections;
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The promotion feed reader. When it starts it downloads the main feed document, then the
/// banner document, then the interstitial document, keeps the feed's switches and links in the
/// preference store, and fills the runtime's <see cref="Promotions"/> with the games of the
/// game's own category that are not installed, one interstitial picture at a time.
/// </summary>
public sealed class PromotionFeedReader : Behaviour
{
    /// <summary>The reader's object's name (its name from before, which scripts may know it by).</summary>
    public const string ObjectName = "FetchAdsData";

    /// <summary>The category this game belongs to: the feed promotes only games of the same one.</summary>
    public const GameCategory SalvoCategory = GameCategory.hypercasual;

    // The preference store's keys the reader writes; the house ads read the switches.

    /// <summary>0 on the first feed run on a device, 1 on every later one: the rate-us dialog asks only then.</summary>
    public const string ShowRateUsKey = "ShowRateUS";
    public const string InterstitialLinkKey = "InterstitialLink";
    public const string BannerLinkKey = "BannerLink";

    /// <summary>"true": the house interstitial comes before the network's (the interstitial document's IntCrossPromoFirst).</summary>
    public const string HouseFirstKey = "CPF";

    /// <summary>"true": the house interstitials start again after the last game.</summary>
    public const string RepeatKey = "Repeat";
    public const string BannerRefreshTimeKey = "BannerRefreshTime";
    public const string InterstitialCountKey = "NumberOfInterstitialGamesVar";
    public const string BannerCountKey = "NumberOfBannerGamesVar";

    /// <summary>A feed lists at most this many games per document; indices from here on are ignored.</summary>
    public const int MaxGames = 32;

    /// <summary>The longest game name the menus show.</summary>
    public const int MaxNameLength = 40;

    // The table of the document being read.
    private Dictionary<string, string> table = new(StringComparer.Ordinal);

    // The index of the interstitial document's game the scan looks at.
    private int scanIndex;

    // Links in a document are relative to where the document was finally read from.
    private string? mainDocumentUrl;
    private string? interstitialDocumentUrl;

    // What the feed's documents may lead to, set by where the main document came from.
    private LinkScope? scope;

    /// <summary>The feed's categories, as the documents spell them.</summary>
    public enum GameCategory
    {
        kids = 0,
        board = 1,
        puzzle = 2,
        hypercasual = 3,
        racing = 4,
        simulator = 5,
        doctor = 6,
        dressUp = 7,
        coloring = 8,
        maker = 9,
        shooting = 10,
        card = 11,
    }

    /// <summary>The link of the main feed document.</summary>
    public string FeedUrl { get; set; } = "";

    /// <summary>The category whose games are promoted.</summary>
    public GameCategory PromotedCategory { get; set; } = GameCategory.kids;

    private Promotions Promotions => Promotions.Of(Runtime);

    /// <summary>
    /// Puts the feed reader on an object of its own that outlives scene loads, so its downloads
    /// finish whichever screen the player moves to; it reads the feed once per boot.
    /// </summary>
    public static PromotionFeedReader Place(Runtime runtime)
    {
        var holder = new GameObject(runtime, ObjectName);
        GameObject.DontDestroyOnLoad(holder);
        var reader = holder.AddComponent<PromotionFeedReader>();
        reader.FeedUrl = runtime.Services.Get<FeedSettings>()?.MainPlistUrl ?? "";
        reader.PromotedCategory = SalvoCategory;
        return reader;
    }

    protected override void Start()
    {
        HouseAds.NewFeedRun(Runtime);
        Preferences.SetInt(ShowRateUsKey, Preferences.HasKey(ShowRateUsKey) ? 1 : 0);
        StartRoutine(ReadMainDocument(FeedUrl));
    }

    /// <summary>The main feed document: where the banner and interstitial documents are.</summary>
    private IEnumerator ReadMainDocument(string url)
    {
        var request = WebRequests.GetText(url);
        yield return request;
        if (request.Error is { } error)
        {
            Log.Write("Interstial" + error);
            yield break;
        }
        mainDocumentUrl = request.FinalUrl;
        scope = LinkScope.Of(request.FinalUrl);
        Promotions.FeedScope = scope;
        if (!TryParse(request.Text, "main feed document"))
        {
            yield break;
        }
        if (table.TryGetValue(Entry.InterstitialLinks, out var interstitialLink))
        {
            Preferences.SetString(InterstitialLinkKey, interstitialLink);
        }
        if (table.TryGetValue(Entry.BannerLinks, out var bannerLink))
        {
            Preferences.SetString(BannerLinkKey, bannerLink);
        }
        StartRoutine(ReadBannerDocument(Preferences.GetString(BannerLinkKey)));
    }

    /// <summary>The banner document: the banner games, their pictures and the refresh time; then the house banner starts.</summary>
    private IEnumerator ReadBannerDocument(string url)
    {
        var request = WebRequests.GetText(url, mainDocumentUrl, scope);
        yield return request;
        if (request.Error is null && !FillBannerGames(request.Text, request.FinalUrl))
        {
            yield break;
        }
        StartRoutine(ReadInterstitialDocument(Preferences.GetString(InterstitialLinkKey)));
        if (HouseAds.Of(Runtime) is { } houseAds && houseAds.IsAlive())
        {
            houseAds.Banner.RequestNext();
        }
        else
        {
            Log.Warning("No house-ad manager to show the house banners");
        }
    }

    /// <summary>The interstitial document: the switches and the interstitial games, then the scan.</summary>
    private IEnumerator ReadInterstitialDocument(string url)
    {
        var request = WebRequests.GetText(url, mainDocumentUrl, scope);
        yield return request;
        if (request.Error is { } error)
        {
            Log.Write("Interstitial ERROR:" + error + "   " + Engine.Log.Outside(url));
            yield break;
        }
        interstitialDocumentUrl = request.FinalUrl;
        if (!TryParse(request.Text, "interstitial document"))
        {
            yield break;
        }
        if (table.TryGetValue(Entry.HouseFirst, out var first))
        {
            Preferences.SetString(HouseFirstKey, first);
        }
        else
        {
            Log.Write("Interstitial No Key");
        }
        if (table.TryGetValue(Entry.Repeat, out var repeat))
        {
            Preferences.SetString(RepeatKey, repeat);
        }
        if (!table.TryGetValue(Entry.GameCount, out var countText) || !TryCount(countText, out var count))
        {
            Log.Error($"The interstitial document has no whole-number {Entry.GameCount}");
            yield break;
        }
        count = Capped(count, "interstitial document");
        // A count beyond the table's size cannot have a category for every index.
        if (count > table.Count || !Enumerable.Range(0, Math.Max(0, count)).All(i => table.ContainsKey(Entry.Category + Index(i))))
        {
            Log.Error($"The interstitial document lacks a {Entry.Category} key for one of its {count} games");
            yield break;
        }
        Preferences.SetString(InterstitialCountKey, countText);
        scanIndex = 0;
        Promotions.InterstitialRotationLength = count;
        ScanInterstitialGames();
    }

    /// <summary>
    /// One step of the interstitial scan: from <see cref="scanIndex"/> on to the next game to
    /// promote, whose picture it then fetches; it stops at the rotation's length, which the house
    /// interstitial may shorten meanwhile.
    /// </summary>
    private void ScanInterstitialGames()
    {
        var portrait = Screen.Orientation == ScreenOrientation.Portrait;
        while (true)
        {
            var c = Index(scanIndex);
            if (!table.TryGetValue(Entry.Game + c, out var game) || !table.TryGetValue(Entry.Category + c, out var category))
            {
                ScanOver();
                return;
            }
            if (!PhoneHosting.IsAppInstalled(Runtime, game) && category == PromotedCategory.ToString())
            {
                var pictureKey = (portrait ? Entry.PortraitInterstitialPicture : Entry.LandscapeInterstitialPicture) + c;
                if (!table.TryGetValue(Entry.BackgroundColour + c, out var color) || !table.TryGetValue(pictureKey, out var link))
                {
                    Log.Error($"The interstitial game {c} has no {Entry.BackgroundColour} or {pictureKey}");
                    ScanOver();
                    return;
                }
                var promoted = new InterstitialGame(game, color);
                Promotions.AddInterstitialGame(promoted);
                StartRoutine(FetchInterstitialPicture(promoted, link));
                return;
            }
            scanIndex++;
            if (scanIndex >= Promotions.InterstitialRotationLength)
            {
                ScanOver();
                return;
            }
        }
    }

    /// <summary>Downloads one interstitial game's picture; a failed download still gives it one (a clear pixel), then the scan goes on.</summary>
    private IEnumerator FetchInterstitialPicture(InterstitialGame game, string url)
    {
        var fit = HouseAds.InterstitialFit(Runtime);
        var request = WebRequests.GetPicture(url, interstitialDocumentUrl, scope, fit);
        yield return request;
        var promotions = Promotions;
        game.Picture = promotions.Pictures.Keep(request, fit);
        var count = promotions.InterstitialPictureCount;
        if (HouseAds.Of(Runtime) is { } houseAds && houseAds.IsAlive())
        {
            houseAds.Interstitial.PictureArrived(count - 1);
        }
        scanIndex++;
        Log.Write(count.ToString(CultureInfo.InvariantCulture) + "Assigning Count check ");
        if (scanIndex < promotions.InterstitialRotationLength)
        {
            ScanInterstitialGames();
        }
        else
        {
            ScanOver();
        }
    }

    private bool FillBannerGames(string text, string documentUrl)
    {
        if (!TryParse(text, "banner document"))
        {
            return false;
        }
        if (table.TryGetValue(Entry.GameCount, out var games))
        {
            Preferences.SetString(BannerCountKey, games);
        }
        if (table.TryGetValue(Entry.BannerRefreshTime, out var refresh))
        {
            Preferences.SetString(BannerRefreshTimeKey, refresh);
        }
        var stored = Preferences.GetString(BannerCountKey);
        if (!TryCount(stored, out var count))
        {
            Log.Error($"The banner game count is not a whole number: '{Shorten(stored)}'");
            return false;
        }
        count = Capped(count, "banner document");
        var portrait = Screen.Orientation == ScreenOrientation.Portrait;
        // Only indices that have a game key can be promoted; the others are skipped up to the count.
        foreach (var i in GameIndices().Where(i => i < count))
        {
            var c = Index(i);
            if (!table.TryGetValue(Entry.Category + c, out var category))
            {
                continue;
            }
            var game = table[Entry.Game + c];
            if (PhoneHosting.IsAppInstalled(Runtime, game) || category != PromotedCategory.ToString())
            {
                continue;
            }
            var pictureKey = (portrait ? Entry.PortraitBannerPicture : Entry.LandscapeBannerPicture) + c;
            if (!table.TryGetValue(pictureKey, out var link))
            {
                Log.Error($"The banner game {c} has no {pictureKey}");
                return false;
            }
            Promotions.AddBannerGame(new PromotedGame(game, GameName(c), GameWebPage(c), Resolve(link, documentUrl)));
        }
        return true;
    }

    /// <summary>The game indices the table has a game key for, in order: "Game" and a decimal index without leading zeros.</summary>
    private List<int> GameIndices()
    {
        var indices = new List<int>();
        foreach (var key in table.Keys)
        {
            if (key.Length > Entry.Game.Length && key.StartsWith(Entry.Game, StringComparison.Ordinal)
                && int.TryParse(key.AsSpan(Entry.Game.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                && Index(i) == key[Entry.Game.Length..])
            {
                indices.Add(i);
            }
        }
        indices.Sort();
        return indices;
    }

    /// <summary>The game count a document gives, held to <see cref="MaxGames"/>, saying so when it was more.</summary>
    private int Capped(int count, string what)
    {
        if (count <= MaxGames)
        {
            return count;
        }
        Log.Warning($"The {what} lists {count} games; only the first {MaxGames} are read");
        return MaxGames;
    }

    /// <summary>The name the feed gives game <paramref name="c"/>, fit to show: one line, no control characters, not too long.</summary>
    private string GameName(string c)
    {
        if (!table.TryGetValue(Entry.Name + c, out var name))
        {
            return "";
        }
        var shown = new string([.. name.Select(ch => char.IsControl(ch) || char.GetUnicodeCategory(ch) == UnicodeCategory.Format ? ' ' : ch)]).Trim();
        return shown.Length <= MaxNameLength ? shown : shown[..(MaxNameLength - 1)].TrimEnd() + "…";
    }

    /// <summary>The web page the feed gives game <paramref name="c"/>: only a well-formed http or https page, else none.</summary>
    private string GameWebPage(string c)
    {
        if (!table.TryGetValue(Entry.WebPage + c, out var page) || page.Length == 0)
        {
            return "";
        }
        if (PromotedGame.IsWebPage(page))
        {
            return page;
        }
        Log.Warning($"The web page of banner game {c} is not an http or https page: {Engine.Log.Outside(page)}");
        return "";
    }

    /// <summary>The scan is over: the rotation goes through the games it found.</summary>
    private void ScanOver() => Promotions.InterstitialRotationLength = Promotions.InterstitialPictureCount;

    private bool TryParse(string text, string what)
    {
        try
        {
            table = FeedDocument.Read(text);
            return true;
        }
        catch (FormatException e)
        {
            Log.Error($"The {what} could not be read: {e.Message}");
            return false;
        }
    }

    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out count);

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>A picture link from a document, made absolute against the document's own link when it is relative.</summary>
    private static string Resolve(string link, string documentUrl) =>
        Uri.TryCreate(documentUrl, UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, link, out var resolved)
            ? resolved.AbsoluteUri
            : link;

    private static string Shorten(string text) => Engine.Log.Outside(text, 60);

    /// <summary>The keys of the feed's documents; a game's entries end in its index ("Game0", "Category0", …).</summary>
    private static class Entry
    {
        // The main document.
        public const string InterstitialLinks = "InterstitialLinks";
        public const string BannerLinks = "BannerLinks";

        // The banner and interstitial documents.
        public const string GameCount = "NumberOfGames";
        public const string Game = "Game";
        public const string Category = "Category";

        // The banner document.
        public const string BannerRefreshTime = "BannerRefreshTime";
        public const string PortraitBannerPicture = "PortBannerImage";
        public const string LandscapeBannerPicture = "landBannerImage";

        // Optional in the banner document: the game's name and its web page, for the menus and the house ads' taps.
        public const string Name = "Name";
        public const string WebPage = "WebPage";

        // The interstitial document.
        public const string HouseFirst = "IntCrossPromoFirst";
        public const string Repeat = "Repeat";
        public const string BackgroundColour = "BgColor";
        public const string PortraitInterstitialPicture = "PortIntImage";
        public const string LandscapeInterstitialPicture = "landIntImage";
    }
}
