using System.Collections;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The house banner: the banner games' pictures in turn on a strip along the bottom, each for the
/// feed's refresh time, while the network banner is not showing; a tap opens the game on show.
/// While one picture shows, the next game's is loaded. It lives on the house ads' canvas, beside
/// <see cref="HouseAds"/>; the strip is the canvas's "House Banner" child.
/// </summary>
public sealed class HouseBanner : Behaviour
{
    /// <summary>The house banner's height as a share of the screen's, the network banner's on a portrait window.</summary>
    public const float ScreenShare = 180f / 1920f;

    private HouseAds houseAds = null!;

    // The first picture that comes in shows at once; the later ones wait for their turn.
    private bool firstPictureCame;

    /// <summary>The strip the pictures show on.</summary>
    public GameObject Strip { get; private set; } = null!;

    /// <summary>The position in <see cref="Promotions.BannerGames"/> of the game whose picture was asked for last; -1 before the first.</summary>
    public int Position { get; set; } = -1;

    /// <summary>The position of the game on show, which a tap opens.</summary>
    public int ShownPosition { get; set; }

    /// <summary>The picture loaded to show at the next change, or null.</summary>
    public Sprite? Prepared { get; private set; }

    public bool IsLoaded => Prepared is not null;

    /// <summary>A house banner picture is on show (or would be, but for the network banner).</summary>
    public bool IsShowing { get; private set; }

    private Promotions Promotions => Promotions.Of(Runtime);

    /// <summary>Builds the strip, hidden, on the house ads' canvas, and the banner beside the house ads.</summary>
    internal static HouseBanner Place(GameObject canvas, HouseAds houseAds)
    {
        var banner = canvas.AddComponent<HouseBanner>();
        banner.houseAds = houseAds;
        var strip = UiKit.Band(canvas, "House Banner", Vector2.Zero, new Vector2(1, ScreenShare), Color.White).GameObject;
        strip.GetComponent<Image>()!.PreserveAspect = true;
        strip.AddComponent<Button>().AddListener(banner.OpenShownGame);
        strip.SetActive(false);
        banner.Strip = strip;
        return banner;
    }

    /// <summary>A new feed run: the rotation starts again before its first game.</summary>
    public void Restart()
    {
        Position = -1;
        Prepared = null;
        ShownPosition = 0;
        firstPictureCame = false;
    }

    protected override void Update()
    {
        if (Runtime.Game.NetworkBannerShowing)
        {
            Hide();
        }
        FitStrip();
    }

    /// <summary>Starts loading the next game's picture; a game installed meanwhile is dropped instead, and the one after it asked for.</summary>
    public void RequestNext()
    {
        var games = Promotions.BannerGames;
        Log.Write("Requesting Banner " + games.Count.ToString(CultureInfo.InvariantCulture));
        if (games.Count < 1 || Runtime.Game.NetworkBannerShowing)
        {
            return;
        }
        Position++;
        if (Position < 0 || Position >= games.Count)
        {
            Position = 0;
        }
        var game = games[Position];
        if (PhoneHosting.IsAppInstalled(Runtime, game.Package))
        {
            DropGame(Position);
        }
        else
        {
            StartRoutine(LoadPicture(game.PictureLink));
        }
    }

    /// <summary>Puts the loaded picture on screen, schedules the next change and asks for the next picture.</summary>
    public void ShowPrepared()
    {
        Strip.SetActive(false);
        if (Promotions.BannerGames.Count < 1)
        {
            return;
        }
        CancelInvoke(ShowPrepared);
        if (Prepared is not null)
        {
            IsShowing = true;
            ShownPosition = Position;
            Strip.GetComponent<Image>()!.Sprite = Prepared;
            Promotions.Pictures.Shown(Prepared.Picture!);
            Prepared = null;
            if (!Runtime.Game.NetworkBannerShowing)
            {
                ShowStrip();
            }
            var refresh = Preferences.GetString(PromotionFeedReader.BannerRefreshTimeKey);
            if (!int.TryParse(refresh, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            {
                // The banner stays as it is: no next change and no next picture.
                Log.Error($"The banner refresh time is not a whole number: '{refresh}'");
                return;
            }
            // A refresh time below a second would change the banner, and download, every frame.
            Invoke(ShowPrepared, Math.Max(1, seconds));
        }
        else
        {
            IsShowing = false;
        }
        RequestNext();
    }

    public void ShowStrip() => Strip.SetActive(true);

    public void Hide()
    {
        if (!IsShowing)
        {
            return;
        }
        IsShowing = false;
        CancelInvoke(ShowPrepared);
        Strip.SetActive(false);
        Log.Write("Hiding");
    }

    /// <summary>The banners come back after a house interstitial: the network banner if it is the one showing, else the house banner.</summary>
    public void Restore()
    {
        if (Runtime.Game.NetworkBannerShowing)
        {
            Runtime.Game.AdNetwork?.ShowNetworkBanner();
        }
        else if (IsLoaded)
        {
            ShowPrepared();
        }
    }

    /// <summary>A tap on the strip: the game on show.</summary>
    public void OpenShownGame()
    {
        var games = Promotions.BannerGames;
        houseAds.OpenGamePage(ShownPosition >= 0 && ShownPosition < games.Count ? games[ShownPosition].Package : null);
    }

    private IEnumerator LoadPicture(string url)
    {
        // A picture still kept is shown again as it is: no download, and the window keeps its texture.
        var fit = HouseAds.BannerFit(Runtime);
        if (Promotions.Pictures.Kept(url, fit) is { } kept)
        {
            Prepared = Sprite.FromPicture(url, kept);
        }
        else
        {
            var request = WebRequests.GetPicture(url, null, Promotions.FeedScope, fit);
            yield return request;
            Prepared = Promotions.Pictures.Keep(request, fit);
        }
        if (!firstPictureCame)
        {
            firstPictureCame = true;
            if (!Runtime.Game.NetworkBannerShowing && IsLoaded)
            {
                ShowPrepared();
            }
        }
    }

    private void DropGame(int position)
    {
        Promotions.DropBannerGameAt(position);
        if (Promotions.BannerGames.Count == 0)
        {
            CancelInvoke(ShowPrepared);
            Hide();
        }
        RequestNext();
    }

    /// <summary>The strip fills the strip the host keeps for ads; a host that keeps none gets the usual band.</summary>
    private void FitStrip()
    {
        var share = Screen.ReservedBottom > 0 && Screen.Height > 0 ? Screen.ReservedBottom / (float)Screen.Height : ScreenShare;
        if (Strip.RectTransform is { } rect && rect.AnchorMax.Y != share)
        {
            rect.AnchorMax = new Vector2(1, share);
        }
    }
}
