using System.Collections;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using Salvo.Sdk.Phone;

namespace Salvo.Game;

/// <summary>
/// The house-ad manager: shows the publisher's other games from the promotion lists as a
/// full-screen house interstitial (the game's picture on its colour; a tap opens its store page)
/// and as a rotating house banner at the bottom, beside the ad network of the SDK. It lives
/// across scene loads; the feed reader fills its lists.
/// </summary>
public sealed class CP_AdsManager : Behaviour
{
    public const string ObjectName = "CP_AdsManager";
    public const string StoreLinkPrefix = "market://details?id=";
    public const string RatedKey = "Rated";

    /// <summary>The house banner's height as a share of the screen's, the network banner's on a portrait window.</summary>
    public const float BannerShare = 180f / 1920f;

    public static CP_AdsManager? cp;

    // The promotion lists, filled by the feed reader; entries at one position belong to one game.
    public static List<Sprite> interstitalLinks = [];
    public static List<string> interstitialPackages = [];
    public static List<string> bgColorsList = [];
    public static List<string> bannerLinks = [];
    public static List<string> bannerPackages = [];
    public static int totalInterstitialLinks;
    public static int totalBannerLinks;

    /// <summary>The banner document's games with their names and web pages, for the menus and the house ads' taps.</summary>
    public static List<PromotedGame> promotedGames = [];

    /// <summary>What the feed's links may lead to; the feed reader sets it from where its main document came from.</summary>
    public static LinkScope feedScope = LinkScope.Network;

    /// <summary>Every decoded promotion picture, within one budget: those shown least recently make way and are fetched again.</summary>
    public static PictureCache pictures = NewPictureCache();

    public static int linkNumber;
    public static Sprite? LoadedInst;
    public static bool InterstitialShowed;
    public static int bannerlinkNumber = -1;
    public static Sprite? LoadedBanner;
    public static bool BannerShowed;
    public static int bannerShownID;
    public static int BannerFirstTime;

    // The package of the house interstitial on screen: a tap opens the game whose picture is shown.
    private static string? shownInterstitialPackage;

    // The dropped interstitial picture being fetched again, at most one at a time.
    private static Sprite? refetching;

    public GameObject? rateUsDB;

    // Volumes silenced by a house interstitial, given back when it closes.
    private readonly List<(AudioSource Source, float Volume)> silenced = [];

    public GameObject Banner => Transform.GetChild(1).GameObject;

    public GameObject Panel => Transform.GetChild(2).GameObject;

    /// <summary>
    /// Puts the manager, its banner strip and its interstitial panel on a canvas of their own that
    /// outlives scene loads, once per boot, as the ad network controller is placed.
    /// </summary>
    public static CP_AdsManager Place(Runtime runtime)
    {
        if (cp.IsAlive() && cp!.Runtime == runtime)
        {
            return cp;
        }
        var canvas = UiKit.Canvas(runtime, ObjectName, 100);
        // The house banner lives in the strip kept for ads, and a house interstitial covers everything.
        canvas.GetComponent<Canvas>()!.CoversReservedStrip = true;
        var manager = canvas.AddComponent<CP_AdsManager>();
        manager.rateUsDB = RateUsDialog(canvas, manager);

        var banner = UiKit.Band(canvas, "House Banner", Vector2.Zero, new Vector2(1, BannerShare), Color.White).GameObject;
        banner.GetComponent<Image>()!.PreserveAspect = true;
        banner.AddComponent<Button>().Bind(manager, nameof(ClickBanner));
        banner.SetActive(false);

        var panel = UiKit.Band(canvas, "House Interstitial", Vector2.Zero, Vector2.One, UiKit.Card).GameObject;
        var picture = UiKit.Band(panel, "Picture", new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.9f), Color.White).GameObject;
        picture.GetComponent<Image>()!.PreserveAspect = true;
        picture.AddComponent<Button>().Bind(manager, nameof(ClickInterstitial));
        var close = UiKit.Button(panel, "Close", "X", UiKit.Neutral, Vector2.One, new Vector2(-95, -95), new Vector2(130, 130), manager, nameof(CancelInterstitial));
        // From the keyboard Enter closes a house interstitial; opening its store page takes a choice.
        panel.AddComponent<KeyboardMenu>().Default = close;
        panel.SetActive(false);
        return manager;
    }

    /// <summary>A new feed run: empty lists, no counts, and every position back at the start.</summary>
    public static void NewFeedRun()
    {
        interstitalLinks = [];
        interstitialPackages = [];
        bgColorsList = [];
        bannerLinks = [];
        bannerPackages = [];
        promotedGames = [];
        totalInterstitialLinks = 0;
        totalBannerLinks = 0;
        refetching = null;
        linkNumber = 0;
        LoadedInst = null;
        bannerlinkNumber = -1;
        LoadedBanner = null;
        bannerShownID = 0;
        BannerFirstTime = 0;
    }

    /// <summary>Whether the app with this package identifier is on the phone, asked through the phone bridge.</summary>
    public static bool IsAppInstalled(string bundleID) =>
        IsAppInstalled(cp?.Runtime ?? throw new InvalidOperationException("There is no house-ad manager to reach the phone through."), bundleID);

    public static bool IsAppInstalled(Runtime runtime, string bundleID)
    {
        var phone = runtime.Services.Get<PhoneBridge>() ?? throw new InvalidOperationException("This host has no phone bridge.");
        var packages = phone.CurrentActivity.GetPackageManager();
        try
        {
            return packages.GetLaunchIntentForPackage(bundleID) is not null;
        }
        catch (Exception e)
        {
            runtime.Log.Write("exception" + e.Message);
            return false;
        }
    }

    /// <summary>The picture a download gave, or a clear pixel when it failed, so the lists stay in step.</summary>
    public static Sprite PictureOf(WebRequest request) =>
        Sprite.FromPicture(request.Url, request.Picture ?? new Picture(1, 1, new byte[4]));

    /// <summary>As <see cref="PictureOf"/>, and a picture that came in is kept in <see cref="pictures"/> under its link and size.</summary>
    public static Sprite KeepPicture(WebRequest request, PictureFit fit)
    {
        if (request.Picture is { } picture)
        {
            pictures.Add(CacheKey(request.Url, fit), picture);
        }
        return PictureOf(request);
    }

    /// <summary>The picture kept for the link at that size, or null; finding it counts as showing it.</summary>
    public static Picture? KeptPicture(string url, PictureFit fit) => pictures.Get(CacheKey(url, fit));

    // One link may show at two sizes (a banner and an interstitial): each size is kept on its own.
    private static string CacheKey(string url, PictureFit fit) =>
        string.Create(CultureInfo.InvariantCulture, $"{fit.Width}x{fit.Height} {url}");

    /// <summary>The size the house interstitial's picture is shown at, the window's at most.</summary>
    public static PictureFit InterstitialFit(Runtime runtime) =>
        FitOf(runtime, cp.IsAlive() ? cp!.Panel.Transform.GetChild(0) as RectTransform : null);

    /// <summary>The size the house banner's picture is shown at, the window's at most.</summary>
    public static PictureFit BannerFit(Runtime runtime) =>
        FitOf(runtime, cp.IsAlive() ? cp!.Banner.Transform as RectTransform : null);

    private static PictureFit FitOf(Runtime runtime, RectTransform? box)
    {
        var screen = new PictureFit(runtime.Screen.Width, runtime.Screen.Height);
        if (box is null)
        {
            return screen;
        }
        var rect = box.GetScreenRect();
        return PictureFit.Within(rect.Width, rect.Height, screen);
    }

    private static PictureCache NewPictureCache()
    {
        var cache = new PictureCache { Holds = IsHeld };
        cache.Dropped += Forget;
        return cache;
    }

    /// <summary>A picture that is on screen, or prepared to show next, is never dropped.</summary>
    private static bool IsHeld(Picture picture)
    {
        if (ReferenceEquals(LoadedInst?.Picture, picture) || ReferenceEquals(LoadedBanner?.Picture, picture))
        {
            return true;
        }
        return cp.IsAlive() && cp!.Runtime.FindComponents<Image>().Any(i => i.IsVisible && ReferenceEquals(i.ActiveSprite?.Picture, picture));
    }

    /// <summary>A dropped interstitial picture leaves a stand-in named by its link in the list, so its place and its game stay.</summary>
    private static void Forget(string key, Picture picture)
    {
        for (var i = 0; i < interstitalLinks.Count; i++)
        {
            if (ReferenceEquals(interstitalLinks[i].Picture, picture))
            {
                interstitalLinks[i] = Sprite.FromShape(interstitalLinks[i].Name, ShapeKind.None, Vector2.One);
            }
        }
        cp?.Runtime.Log.Debug($"Picture dropped to stay within {pictures.Budget >> 20} MB: {key}");
    }

    /// <summary>A list entry whose picture was dropped and has to be fetched again before it shows.</summary>
    public static bool IsDropped(Sprite? sprite) => sprite is { Picture: null, Shape: ShapeKind.None };

    /// <summary>Reads a colour text: six or eight hexadecimal digits, with "#" or "0x" anywhere removed.</summary>
    public static Color32 hexToColor(string hex)
    {
        hex = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (hex.Length < 6)
        {
            throw new FormatException($"A colour needs six hexadecimal digits: '{hex}'");
        }
        var a = hex.Length == 8 ? Byte(hex, 6) : (byte)255;
        return new Color32(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), a);

        static byte Byte(string text, int at) =>
            byte.TryParse(text.AsSpan(at, 2), NumberStyles.HexNumber | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new FormatException($"Not a hexadecimal byte: '{text.Substring(at, 2)}'");
    }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        cp = this;
    }

    protected override void OnDestroy()
    {
        if (cp == this)
        {
            // The pictures go with the manager that showed them.
            pictures.Clear();
        }
    }

    protected override void Update()
    {
        if (Input.BackPressed && InterstitialShowed)
        {
            Invoke(nameof(CancelInterstitial), 0.5f);
        }
        if (Runtime.Game.NetworkBannerShowing)
        {
            HideBanner();
        }
        FitBanner();
    }

    /// <summary>The house banner fills the strip the host keeps for ads; a host that keeps none gets the usual band.</summary>
    private void FitBanner()
    {
        var share = Screen.ReservedBottom > 0 && Screen.Height > 0 ? Screen.ReservedBottom / (float)Screen.Height : BannerShare;
        if (Banner.RectTransform is { } rect && rect.AnchorMax.Y != share)
        {
            rect.AnchorMax = new Vector2(1, share);
        }
    }

    /// <summary>An ad placement asks for an interstitial: house or network first, as the feed's "CPF" says.</summary>
    public void ShowInterstitial()
    {
        var network = Runtime.Game.AdNetwork;
        var networkReady = network is { interstitialAd: { } ad } && ad.IsLoaded();
        if (Preferences.GetString("CPF") == "true")
        {
            if (LoadedInst is not null)
            {
                ShowCustomInterstitial();
                if (InterstitialShowed)
                {
                    return;
                }
            }
            RequestInterstitial();
            if (networkReady)
            {
                network!.ShowInterstitialAd();
            }
            else
            {
                Log.Write("No Custom Int");
                network?.RequestAndLoadInterstitialAd();
            }
        }
        else if (networkReady)
        {
            network!.ShowInterstitialAd();
        }
        else
        {
            network?.RequestAndLoadInterstitialAd();
            ShowCustomInterstitial();
        }
    }

    /// <summary>Prepares the house interstitial at <see cref="linkNumber"/>, dropping games installed meanwhile.</summary>
    public void RequestInterstitial()
    {
        while (true)
        {
            if (totalInterstitialLinks < 1)
            {
                return;
            }
            if (linkNumber < 0 || linkNumber >= totalInterstitialLinks)
            {
                if (Preferences.GetString("Repeat") == "true")
                {
                    Log.Write("Repeat is On");
                    linkNumber = 0;
                }
                else
                {
                    Log.Write("Repeat is offf");
                    totalInterstitialLinks = 0;
                    return;
                }
            }
            // A game whose picture is still on its way is looked at once the picture is in.
            if (linkNumber < interstitalLinks.Count && linkNumber < interstitialPackages.Count
                && IsAppInstalled(Runtime, interstitialPackages[linkNumber]))
            {
                UpdateIntList(linkNumber);
                continue;
            }
            LoadingInterstitial();
            return;
        }
    }

    public void LoadingInterstitial()
    {
        LoadedInst = null;
        if (linkNumber >= 0 && linkNumber < interstitalLinks.Count && IsDropped(interstitalLinks[linkNumber]))
        {
            FetchAgain(interstitalLinks[linkNumber]);
        }
        else if (linkNumber >= 0 && linkNumber < interstitalLinks.Count)
        {
            LoadedInst = interstitalLinks[linkNumber];
            pictures.Shown(LoadedInst.Picture!);
        }
        else
        {
            Log.Debug($"No house interstitial picture at {linkNumber}");
        }
        Log.Debug($"Interstitial {linkNumber} of {interstitalLinks.Count} pictures");
    }

    public void UpdateIntList(int index)
    {
        RemoveAt(interstitalLinks, index);
        RemoveAt(interstitialPackages, index);
        RemoveAt(bgColorsList, index);
        totalInterstitialLinks = interstitalLinks.Count;
    }

    public bool InterstitialIsLoaded() => LoadedInst is not null;

    /// <summary>Called by the feed reader when the picture at <paramref name="index"/> has come in.</summary>
    public void PictureArrived(int index)
    {
        // The first picture is prepared at once; a later one when the rotation is already waiting for it.
        if (index == 0 || (LoadedInst is null && !InterstitialShowed && index == linkNumber))
        {
            RequestInterstitial();
        }
    }

    /// <summary>
    /// Shows the prepared house interstitial. Its colour, picture and game are all read first and
    /// put on screen together, so the panel never shows one game's picture with another's link;
    /// a game whose colour cannot be read shows nothing and makes way for the next one.
    /// </summary>
    public void ShowCustomInterstitial()
    {
        if (LoadedInst is null)
        {
            return;
        }
        Color32 color;
        string package;
        try
        {
            if (linkNumber < 0 || linkNumber >= bgColorsList.Count || linkNumber >= interstitialPackages.Count)
            {
                throw new InvalidOperationException($"No colour at {linkNumber}");
            }
            color = hexToColor(bgColorsList[linkNumber]);
            package = interstitialPackages[linkNumber];
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Write("Error " + e.Message);
            LoadedInst = null;
            linkNumber++;
            RequestInterstitial();
            return;
        }
        Silence();
        InterstitialShowed = true;
        Runtime.Game.AdNetwork?.HideNetworkBanner();
        HideBanner();
        var panel = Panel;
        panel.GetComponent<Image>()!.Color = color.ToColor();
        var picture = panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        picture.OverrideSprite = LoadedInst;
        picture.PreserveAspect = true;
        shownInterstitialPackage = package;
        pictures.Shown(LoadedInst.Picture!);
        panel.SetActive(true);
        LoadedInst = null;
    }

    public bool InterstitialShowing() => InterstitialShowed;

    public void CancelInterstitial()
    {
        linkNumber++;
        LoadedInst = null;
        shownInterstitialPackage = null;
        Unsilence();
        InterstitialShowed = false;
        RestoreBanners();
        Panel.SetActive(false);
        RequestInterstitial();
    }

    public void ClickInterstitial()
    {
        LoadedInst = null;
        var game = shownInterstitialPackage ?? (linkNumber >= 0 && linkNumber < interstitialPackages.Count ? interstitialPackages[linkNumber] : null);
        shownInterstitialPackage = null;
        OpenGamePage(game);
        Unsilence();
        InterstitialShowed = false;
        linkNumber++;
        RestoreBanners();
        RequestInterstitial();
        Panel.SetActive(false);
    }

    public void HideInterstitial() => Panel.SetActive(false);

    /// <summary>Starts loading the next game's banner picture.</summary>
    public void RequestBanner()
    {
        Log.Write("Requesting Banner " + totalBannerLinks.ToString(CultureInfo.InvariantCulture));
        if (totalBannerLinks < 1 || Runtime.Game.NetworkBannerShowing)
        {
            return;
        }
        bannerlinkNumber++;
        if (bannerlinkNumber < 0 || bannerlinkNumber >= totalBannerLinks || bannerlinkNumber >= bannerLinks.Count)
        {
            bannerlinkNumber = 0;
        }
        if (bannerlinkNumber >= bannerLinks.Count || bannerlinkNumber >= bannerPackages.Count)
        {
            Log.Debug($"No house banner at {bannerlinkNumber}");
            return;
        }
        if (IsAppInstalled(Runtime, bannerPackages[bannerlinkNumber]))
        {
            UpdateBannerList(bannerlinkNumber);
        }
        else
        {
            StartRoutine(bannerImageLoading(bannerLinks[bannerlinkNumber]));
        }
    }

    public IEnumerator bannerImageLoading(string url)
    {
        // A picture still kept is shown again as it is: no download, and the window keeps its texture.
        var fit = BannerFit(Runtime);
        if (KeptPicture(url, fit) is { } kept)
        {
            LoadedBanner = Sprite.FromPicture(url, kept);
        }
        else
        {
            var request = WebRequests.GetPicture(url, null, feedScope, fit);
            yield return request;
            LoadedBanner = KeepPicture(request, fit);
        }
        if (BannerFirstTime == 0)
        {
            BannerFirstTime = 1;
            if (!Runtime.Game.NetworkBannerShowing && BannerIsLoaded())
            {
                ShowBanner();
            }
        }
    }

    public void UpdateBannerList(int index)
    {
        RemoveAt(bannerLinks, index);
        RemoveAt(bannerPackages, index);
        totalBannerLinks = bannerLinks.Count;
        if (totalBannerLinks == 0)
        {
            CancelInvoke(nameof(ShowBanner));
            HideBanner();
        }
        RequestBanner();
    }

    public bool BannerIsLoaded() => LoadedBanner is not null;

    /// <summary>Puts the loaded banner picture on screen and schedules the next change.</summary>
    public void ShowBanner()
    {
        Banner.SetActive(false);
        if (totalBannerLinks < 1)
        {
            return;
        }
        CancelInvoke(nameof(ShowBanner));
        if (LoadedBanner is not null)
        {
            BannerShowed = true;
            bannerShownID = bannerlinkNumber;
            Banner.GetComponent<Image>()!.Sprite = LoadedBanner;
            pictures.Shown(LoadedBanner.Picture!);
            LoadedBanner = null;
            if (!Runtime.Game.NetworkBannerShowing)
            {
                ShowBannerVisual();
            }
            var refresh = Preferences.GetString("BannerRefreshTime");
            if (!int.TryParse(refresh, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            {
                // The banner stays as it is: no next change and no next picture.
                Log.Error($"The banner refresh time is not a whole number: '{refresh}'");
                return;
            }
            // A refresh time below a second would change the banner, and download, every frame.
            Invoke(nameof(ShowBanner), Math.Max(1, seconds));
        }
        else
        {
            BannerShowed = false;
        }
        RequestBanner();
    }

    public void ShowBannerVisual() => Banner.SetActive(true);

    public bool BannerShowing() => BannerShowed;

    public void HideBanner()
    {
        if (!BannerShowed)
        {
            return;
        }
        BannerShowed = false;
        CancelInvoke(nameof(ShowBanner));
        Banner.SetActive(false);
        Log.Write("Hiding");
    }

    public void ClickBanner() =>
        OpenGamePage(bannerShownID >= 0 && bannerShownID < bannerPackages.Count ? bannerPackages[bannerShownID] : null);

    /// <summary>Opens the rate-us dialog once the feed reader has run before and the player has not rated yet.</summary>
    public void ShowRateUsDB()
    {
        if (Preferences.GetInt(FetchAdsData.ShowRateUSKey) == 1 && Preferences.GetInt(RatedKey) == 0)
        {
            rateUsDB?.SetActive(true);
        }
    }

    public void CloseRateUsDB() => rateUsDB?.SetActive(false);

    /// <summary>The rate-us dialog's rate button: the game's own store page, and the dialog does not ask again.</summary>
    public void RateNow()
    {
        Preferences.SetInt(RatedKey, 1);
        OpenStorePage(GameLinks.PackageId.Length > 0 ? GameLinks.PackageId : Runtime.Services.Get<PhoneBridge>()?.Settings.OwnPackage);
        CloseRateUsDB();
    }

    private void OpenStorePage(string? package)
    {
        if (string.IsNullOrWhiteSpace(package))
        {
            Log.Write("No store page to open here");
            return;
        }
        Application.OpenUrl(StoreLinkPrefix + package);
    }

    /// <summary>
    /// A house ad's tap on the desktop: the game's web page when the feed gives one, else a plain
    /// word that the game cannot be had on this computer (phone store pages do not open here).
    /// </summary>
    private void OpenGamePage(string? package)
    {
        if (string.IsNullOrWhiteSpace(package))
        {
            Log.Write("No store page to open here");
            return;
        }
        var game = promotedGames.Find(g => g.Package == package);
        if (game is { WebPage.Length: > 0 })
        {
            Application.OpenUrl(game.WebPage);
            return;
        }
        Log.Write($"No web page for {Engine.Log.Outside(package)}: it is not available on this computer");
        StoreNotice.Show(Runtime, game?.ShownName ?? PromotedGame.Unnamed, PromotedGame.NotAvailableNotice);
    }

    /// <summary>Fetches a dropped interstitial picture again; once it is in, it is prepared if the rotation still waits on it.</summary>
    private void FetchAgain(Sprite dropped)
    {
        if (refetching == dropped)
        {
            return;
        }
        refetching = dropped;
        StartRoutine(Refetch(dropped));
    }

    private IEnumerator Refetch(Sprite dropped)
    {
        var fit = InterstitialFit(Runtime);
        var request = WebRequests.GetPicture(dropped.Name, null, feedScope, fit);
        yield return request;
        if (refetching == dropped)
        {
            refetching = null;
        }
        var at = interstitalLinks.IndexOf(dropped);
        if (at < 0)
        {
            // A new feed run, or the game was dropped from the rotation meanwhile.
            yield break;
        }
        interstitalLinks[at] = KeepPicture(request, fit);
        if (at == linkNumber && LoadedInst is null && !InterstitialShowed)
        {
            LoadingInterstitial();
        }
    }

    private void RestoreBanners()
    {
        if (Runtime.Game.NetworkBannerShowing)
        {
            Runtime.Game.AdNetwork?.ShowNetworkBanner();
        }
        else if (BannerIsLoaded())
        {
            ShowBanner();
        }
    }

    private void Silence()
    {
        foreach (var source in Runtime.FindComponents<AudioSource>())
        {
            if (source.IsActiveAndEnabled)
            {
                if (source.Volume > 0)
                {
                    silenced.Add((source, source.Volume));
                }
                source.Volume = 0;
            }
        }
    }

    private void Unsilence()
    {
        if (Runtime.FindComponents<AudioListener>().FirstOrDefault(l => l.GameObject.ActiveInHierarchy) is { } listener)
        {
            listener.Enabled = true;
        }
        // The music comes back at the level it had, unless something else changed it meanwhile.
        foreach (var (source, volume) in silenced)
        {
            if (source.IsAlive() && source.Volume == 0)
            {
                source.Volume = volume;
            }
        }
        silenced.Clear();
    }

    private static void RemoveAt<T>(List<T> list, int index)
    {
        if (index >= 0 && index < list.Count)
        {
            list.RemoveAt(index);
        }
    }

    private static GameObject RateUsDialog(GameObject canvas, CP_AdsManager manager)
    {
        var (root, card) = UiKit.Dialog(canvas, "Rate Us Dialog", new Vector2(820, 760));
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(card, "Title", "Enjoying Salvo?", 80, UiKit.TextMain, new Vector2(0.5f, 0.8f), Vector2.Zero, 780);
        UiKit.Label(card, "Body", "A rating in the store helps a lot.", 42, UiKit.TextSoft, new Vector2(0.5f, 0.63f), Vector2.Zero, 780);
        UiKit.Button(card, "Rate", "Rate Salvo", UiKit.Gold, middle, new Vector2(0, -40), new Vector2(560, 140), manager.RateNow);
        UiKit.Button(card, "Later", "Not now", UiKit.Neutral, middle, new Vector2(0, -210), new Vector2(560, 130), manager, nameof(CloseRateUsDB));
        return root;
    }
}
