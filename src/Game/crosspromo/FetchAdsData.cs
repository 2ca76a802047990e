using System.Collections;
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The promotion feed reader. When it starts it downloads the main feed document, then the
/// banner document, then the interstitial document, keeps the feed's switches and links in the
/// preference store, and fills the house-ad manager's lists with the games of the game's own
/// category that are not installed, one interstitial picture at a time.
/// </summary>
public sealed class FetchAdsData : Behaviour
{
    public const string ObjectName = "FetchAdsData";

    /// <summary>The category this game belongs to: the feed promotes only games of the same one.</summary>
    public const gameCategories SalvoCategory = gameCategories.hypercasual;

    public const string ShowRateUSKey = "ShowRateUS";
    public const string InterstitialLinkKey = "InterstitialLink";
    public const string BannerLinkKey = "BannerLink";
    public const string GamePrefix = "Game";

    /// <summary>A feed lists at most this many games per document; indices from here on are ignored.</summary>
    public const int MaxGames = 32;

    /// <summary>The longest game name the menus show.</summary>
    public const int MaxNameLength = 40;

    private static readonly string[] Openings = ["<key>", "<string>", "<integer>"];

    public enum gameCategories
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

    public string CPF = "CPF";
    public string NOIG = "NumberOfInterstitialGamesVar";
    public string NOBG = "NumberOfBannerGamesVar";
    public string Repeat = "Repeat";
    public string Category = "Category";
    public string BgColor = "BgColor";
    public string IntCrossPromoFirst = "IntCrossPromoFirst";
    public string NumberOfGames = "NumberOfGames";
    public string PortIntImage = "PortIntImage";
    public string landIntImage = "landIntImage";
    public string BannerRefreshTime = "BannerRefreshTime";
    public string PortBannerImage = "PortBannerImage";
    public string landBannerImage = "landBannerImage";
    public string BannerLinks = "BannerLinks";
    public string InterstitialLinks = "InterstitialLinks";

    // Optional in the banner document: the game's name and its web page, for the menus and the house ads' taps.
    public string GameNameKey = "Name";
    public string WebPageKey = "WebPage";

    public string mainPlistUrl = "";
    public gameCategories GameCategoriesList = gameCategories.kids;
    public WebRequest? www;
    public Dictionary<string, string> ratingDictionary = new(StringComparer.Ordinal);
    public int myLocalCounter;

    // Links in a document are relative to where the document was finally read from.
    private string? mainDocumentUrl;
    private string? interstitialDocumentUrl;

    // What the feed's documents may lead to, set by where the main document came from.
    private LinkScope? scope;

    /// <summary>
    /// Puts the feed reader on an object of its own that outlives scene loads, so its downloads
    /// finish whichever screen the player moves to; it reads the feed once per boot.
    /// </summary>
    public static FetchAdsData Place(Runtime runtime)
    {
        var holder = new GameObject(runtime, ObjectName);
        GameObject.DontDestroyOnLoad(holder);
        var reader = holder.AddComponent<FetchAdsData>();
        reader.mainPlistUrl = runtime.Services.Get<FeedSettings>()?.MainPlistUrl ?? "";
        reader.GameCategoriesList = SalvoCategory;
        return reader;
    }

    protected override void Start()
    {
        CP_AdsManager.NewFeedRun();
        Preferences.SetInt(ShowRateUSKey, Preferences.HasKey(ShowRateUSKey) ? 1 : 0);
        StartRoutine(portLandCheck(mainPlistUrl));
    }

    /// <summary>
    /// Reads one feed document into a flat table: every key and every string or integer value, at
    /// any depth, paired by position. A repeated key or fewer values than keys throws.
    /// </summary>
    public Dictionary<string, string> manipulateXMLString(string xmlFile)
    {
        var keys = new List<string>();
        var values = new List<string>();
        foreach (var piece in xmlFile.Split(Openings, StringSplitOptions.None))
        {
            if (piece.Contains("</key>", StringComparison.Ordinal))
            {
                keys.Add(piece.Replace("</key>", "", StringComparison.Ordinal).Trim());
            }
            var closing = piece.Contains("</string>", StringComparison.Ordinal) ? "</string>"
                : piece.Contains("</integer>", StringComparison.Ordinal) ? "</integer>"
                : null;
            if (closing is null)
            {
                continue;
            }
            if (piece.Contains("</dict>", StringComparison.Ordinal))
            {
                var end = piece.IndexOf("</", StringComparison.Ordinal);
                if (end > 0)
                {
                    values.Add(piece[..end].Trim());
                }
            }
            else
            {
                values.Add(piece.Replace(closing, "", StringComparison.Ordinal).Trim());
            }
        }

        var table = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        for (var i = 0; i < keys.Count; i++)
        {
            if (i >= values.Count)
            {
                throw new FormatException($"The document has {keys.Count} keys but only {values.Count} values.");
            }
            if (!table.TryAdd(keys[i], values[i]))
            {
                throw new FormatException($"The key '{Shorten(keys[i])}' occurs twice.");
            }
        }
        return table;
    }

    /// <summary>The main feed document: where the banner and interstitial documents are.</summary>
    public IEnumerator portLandCheck(string url)
    {
        www = WebRequests.GetText(url);
        yield return www;
        if (www.Error is { } error)
        {
            Log.Write("Interstial" + error);
            yield break;
        }
        mainDocumentUrl = www.FinalUrl;
        scope = LinkScope.Of(www.FinalUrl);
        CP_AdsManager.feedScope = scope;
        if (!TryParse(www.Text, "main feed document"))
        {
            yield break;
        }
        if (ratingDictionary.TryGetValue(InterstitialLinks, out var interstitialLink))
        {
            Preferences.SetString(InterstitialLinkKey, interstitialLink);
        }
        if (ratingDictionary.TryGetValue(BannerLinks, out var bannerLink))
        {
            Preferences.SetString(BannerLinkKey, bannerLink);
        }
        StartRoutine(GetBannerUrl(Preferences.GetString(BannerLinkKey)));
    }

    /// <summary>The banner document: the banner games, their pictures and the refresh time.</summary>
    public IEnumerator GetBannerUrl(string url)
    {
        www = WebRequests.GetText(url, mainDocumentUrl, scope);
        yield return www;
        if (www.Error is null && !ReadBannerDocument(www.Text, www.FinalUrl))
        {
            yield break;
        }
        StartRoutine(GetInterstitialUrl(Preferences.GetString(InterstitialLinkKey)));
        if (CP_AdsManager.cp.IsAlive())
        {
            CP_AdsManager.cp!.RequestBanner();
        }
        else
        {
            Log.Warning("No house-ad manager to show the house banners");
        }
    }

    /// <summary>The interstitial document: the switches and the interstitial games, then the scan.</summary>
    public IEnumerator GetInterstitialUrl(string url)
    {
        www = WebRequests.GetText(url, mainDocumentUrl, scope);
        yield return www;
        if (www.Error is { } error)
        {
            Log.Write("Interstitial ERROR:" + error + "   " + Engine.Log.Outside(url));
            yield break;
        }
        interstitialDocumentUrl = www.FinalUrl;
        if (!TryParse(www.Text, "interstitial document"))
        {
            yield break;
        }
        if (ratingDictionary.TryGetValue(IntCrossPromoFirst, out var first))
        {
            Preferences.SetString(CPF, first);
        }
        else
        {
            Log.Write("Interstitial No Key");
        }
        if (ratingDictionary.TryGetValue(Repeat, out var repeat))
        {
            Preferences.SetString(Repeat, repeat);
        }
        if (!ratingDictionary.TryGetValue(NumberOfGames, out var countText) || !TryCount(countText, out var count))
        {
            Log.Error($"The interstitial document has no whole-number {NumberOfGames}");
            yield break;
        }
        count = Capped(count, "interstitial document");
        // A count beyond the table's size cannot have a category for every index.
        if (count > ratingDictionary.Count || !Enumerable.Range(0, Math.Max(0, count)).All(i => ratingDictionary.ContainsKey(Category + Index(i))))
        {
            Log.Error($"The interstitial document lacks a {Category} key for one of its {count} games");
            yield break;
        }
        Preferences.SetString(NOIG, countText);
        myLocalCounter = 0;
        CP_AdsManager.totalInterstitialLinks = count;
        ReadAds();
    }

    /// <summary>One step of the interstitial scan: from <see cref="myLocalCounter"/> on to the next game to promote.</summary>
    public void ReadAds()
    {
        var portrait = Screen.Orientation == ScreenOrientation.Portrait;
        while (true)
        {
            var c = Index(myLocalCounter);
            if (!ratingDictionary.TryGetValue(GamePrefix + c, out var game) || !ratingDictionary.TryGetValue(Category + c, out var category))
            {
                ScanOver();
                return;
            }
            if (!CP_AdsManager.IsAppInstalled(Runtime, game) && category == GameCategoriesList.ToString())
            {
                var pictureKey = (portrait ? PortIntImage : landIntImage) + c;
                if (!ratingDictionary.TryGetValue(BgColor + c, out var color) || !ratingDictionary.TryGetValue(pictureKey, out var link))
                {
                    Log.Error($"The interstitial game {c} has no {BgColor} or {pictureKey}");
                    ScanOver();
                    return;
                }
                CP_AdsManager.interstitialPackages.Add(game);
                CP_AdsManager.bgColorsList.Add(color);
                StartRoutine(GetImage(link));
                return;
            }
            myLocalCounter++;
            if (myLocalCounter >= CP_AdsManager.totalInterstitialLinks)
            {
                ScanOver();
                return;
            }
        }
    }

    /// <summary>Downloads one interstitial picture; a failed download still adds one, so the lists stay in step.</summary>
    public IEnumerator GetImage(string url)
    {
        var fit = CP_AdsManager.InterstitialFit(Runtime);
        var request = WebRequests.GetPicture(url, interstitialDocumentUrl, scope, fit);
        yield return request;
        CP_AdsManager.interstitalLinks.Add(CP_AdsManager.KeepPicture(request, fit));
        var count = CP_AdsManager.interstitalLinks.Count;
        if (CP_AdsManager.cp.IsAlive())
        {
            CP_AdsManager.cp!.PictureArrived(count - 1);
        }
        myLocalCounter++;
        Log.Write(count.ToString(CultureInfo.InvariantCulture) + "Assigning Count check ");
        if (myLocalCounter < CP_AdsManager.totalInterstitialLinks)
        {
            ReadAds();
        }
        else
        {
            ScanOver();
        }
    }

    private bool ReadBannerDocument(string text, string documentUrl)
    {
        if (!TryParse(text, "banner document"))
        {
            return false;
        }
        if (ratingDictionary.TryGetValue(NumberOfGames, out var games))
        {
            Preferences.SetString(NOBG, games);
        }
        if (ratingDictionary.TryGetValue(BannerRefreshTime, out var refresh))
        {
            Preferences.SetString(BannerRefreshTime, refresh);
        }
        var stored = Preferences.GetString(NOBG);
        if (!TryCount(stored, out var count))
        {
            Log.Error($"The banner game count is not a whole number: '{Shorten(stored)}'");
            return false;
        }
        count = Capped(count, "banner document");
        CP_AdsManager.totalBannerLinks = count;
        var portrait = Screen.Orientation == ScreenOrientation.Portrait;
        // Only indices that have a game key can be promoted; the others are skipped up to the count.
        foreach (var i in GameIndices().Where(i => i < count))
        {
            var c = Index(i);
            if (!ratingDictionary.TryGetValue(Category + c, out var category))
            {
                continue;
            }
            var game = ratingDictionary[GamePrefix + c];
            if (CP_AdsManager.IsAppInstalled(Runtime, game) || category != GameCategoriesList.ToString())
            {
                continue;
            }
            var pictureKey = (portrait ? PortBannerImage : landBannerImage) + c;
            if (!ratingDictionary.TryGetValue(pictureKey, out var link))
            {
                Log.Error($"The banner game {c} has no {pictureKey}");
                CP_AdsManager.totalBannerLinks = CP_AdsManager.bannerLinks.Count;
                return false;
            }
            var picture = Resolve(link, documentUrl);
            CP_AdsManager.bannerPackages.Add(game);
            CP_AdsManager.bannerLinks.Add(picture);
            CP_AdsManager.promotedGames.Add(new PromotedGame(game, GameName(c), GameWebPage(c), picture));
        }
        CP_AdsManager.totalBannerLinks = CP_AdsManager.bannerLinks.Count;
        return true;
    }

    /// <summary>The game indices the table has a game key for, in order: "Game" and a decimal index without leading zeros.</summary>
    private List<int> GameIndices()
    {
        var indices = new List<int>();
        foreach (var key in ratingDictionary.Keys)
        {
            if (key.Length > GamePrefix.Length && key.StartsWith(GamePrefix, StringComparison.Ordinal)
                && int.TryParse(key.AsSpan(GamePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                && Index(i) == key[GamePrefix.Length..])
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
        if (!ratingDictionary.TryGetValue(GameNameKey + c, out var name))
        {
            return "";
        }
        var shown = new string([.. name.Select(ch => char.IsControl(ch) || char.GetUnicodeCategory(ch) == UnicodeCategory.Format ? ' ' : ch)]).Trim();
        return shown.Length <= MaxNameLength ? shown : shown[..(MaxNameLength - 1)].TrimEnd() + "…";
    }

    /// <summary>The web page the feed gives game <paramref name="c"/>: only a well-formed http or https page, else none.</summary>
    private string GameWebPage(string c)
    {
        if (!ratingDictionary.TryGetValue(WebPageKey + c, out var page) || page.Length == 0)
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

    private void ScanOver() => CP_AdsManager.totalInterstitialLinks = CP_AdsManager.interstitalLinks.Count;

    private bool TryParse(string text, string what)
    {
        try
        {
            ratingDictionary = manipulateXMLString(text);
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
}
