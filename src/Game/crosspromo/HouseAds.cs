using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The house ads: the publisher's other games from the promotion feed, as a full-screen house
/// interstitial (<see cref="HouseInterstitial"/>) and a rotating house banner at the bottom
/// (<see cref="HouseBanner"/>), beside the ad network of the SDK, and the rate-us dialog
/// (<see cref="RateUsDialog"/>). All of them live on one canvas that outlives scene loads, placed
/// once per boot; the runtime's services find it. The feed reader fills <see cref="Promotions"/>,
/// which they show.
/// </summary>
public sealed class HouseAds : Behaviour
{
    /// <summary>The canvas object's name, which scripts and tests find it by.</summary>
    public const string ObjectName = "CP_AdsManager";

    public HouseBanner Banner { get; private set; } = null!;

    public HouseInterstitial Interstitial { get; private set; } = null!;

    public RateUsDialog RateUsDialog { get; private set; } = null!;

    /// <summary>The house ads of this runtime, or null before they are placed; they may have been destroyed since (check IsAlive).</summary>
    public static HouseAds? Of(Runtime runtime) => runtime.Services.Get<HouseAds>();

    /// <summary>
    /// Puts the house ads, their banner strip and their interstitial panel on a canvas of their own
    /// that outlives scene loads, once per boot, as the ad network controller is placed.
    /// </summary>
    public static HouseAds Place(Runtime runtime)
    {
        if (Of(runtime) is { } placed && placed.IsAlive())
        {
            return placed;
        }
        var canvas = UiKit.Canvas(runtime, ObjectName, 100);
        // The house banner lives in the strip kept for ads, and a house interstitial covers everything.
        canvas.GetComponent<Canvas>()!.CoversReservedStrip = true;
        var houseAds = canvas.AddComponent<HouseAds>();
        // The children keep this order: the dialog, the banner strip, the interstitial panel.
        houseAds.RateUsDialog = RateUsDialog.Place(canvas);
        houseAds.Banner = HouseBanner.Place(canvas, houseAds);
        houseAds.Interstitial = HouseInterstitial.Place(canvas, houseAds);
        runtime.Services.Add(houseAds);
        return houseAds;
    }

    /// <summary>A new feed run: the promotions are emptied, and both rotations start again from the beginning.</summary>
    public static void NewFeedRun(Runtime runtime)
    {
        Promotions.Of(runtime).Clear();
        if (Of(runtime) is { } houseAds)
        {
            houseAds.Banner.Restart();
            houseAds.Interstitial.Restart();
        }
    }

    /// <summary>The size the house interstitial's picture is shown at, the window's at most.</summary>
    public static PictureFit InterstitialFit(Runtime runtime) =>
        FitOf(runtime, Of(runtime) is { } houseAds && houseAds.IsAlive() ? houseAds.Interstitial.PictureBox : null);

    /// <summary>The size the house banner's picture is shown at, the window's at most.</summary>
    public static PictureFit BannerFit(Runtime runtime) =>
        FitOf(runtime, Of(runtime) is { } houseAds && houseAds.IsAlive() ? houseAds.Banner.Strip.RectTransform : null);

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

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Of(Runtime) == this)
        {
            // The pictures go with the house ads that showed them.
            Promotions.Of(Runtime).Pictures.Clear();
        }
    }

    /// <summary>An ad placement asks for an interstitial: house or network first, as the feed's "CPF" says.</summary>
    public void ShowInterstitial()
    {
        var network = Runtime.Game.AdNetwork;
        var networkReady = network is { interstitialAd: { } ad } && ad.IsLoaded();
        if (Preferences.GetString(PromotionFeedReader.HouseFirstKey) == "true")
        {
            if (Interstitial.IsLoaded)
            {
                Interstitial.ShowPrepared();
                if (Interstitial.IsShowing)
                {
                    return;
                }
            }
            Interstitial.Prepare();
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
            Interstitial.ShowPrepared();
        }
    }

    /// <summary>
    /// A house ad's tap on the desktop: the game's web page when the feed gives one, else a plain
    /// word that the game cannot be had on this computer (phone store pages do not open here).
    /// </summary>
    internal void OpenGamePage(string? package)
    {
        if (string.IsNullOrWhiteSpace(package))
        {
            Log.Write("No store page to open here");
            return;
        }
        var game = Promotions.Of(Runtime).GameOf(package);
        if (game is { WebPage.Length: > 0 })
        {
            Application.OpenUrl(game.WebPage);
            return;
        }
        Log.Write($"No web page for {Engine.Log.Outside(package)}: it is not available on this computer");
        StoreNotice.Show(Runtime, game?.ShownName ?? PromotedGame.Unnamed, PromotedGame.NotAvailableNotice);
    }
}
