using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The house interstitial: a full-screen panel with one interstitial game's picture on its
/// colour, the games in turn; a tap on the picture opens the game, Close (or the back key, half a
/// second later) moves on. While it shows, the game is silent and both banners are hidden. The
/// next game's picture is prepared in advance; one the picture cache dropped is fetched again. It
/// lives on the house ads' canvas, beside <see cref="HouseAds"/>; the panel is the canvas's
/// "House Interstitial" child.
/// </summary>
public sealed class HouseInterstitial : Behaviour
{
    private HouseAds houseAds = null!;

    // Volumes silenced by a house interstitial, given back when it closes.
    private readonly List<(AudioSource Source, float Volume)> silenced = [];

    // The package of the game on show: a tap opens the game whose picture is shown.
    private string? shownPackage;

    // The dropped picture being fetched again, at most one at a time.
    private Sprite? refetching;

    /// <summary>The full-screen panel; its first child is the picture.</summary>
    public GameObject Panel { get; private set; } = null!;

    /// <summary>The position in <see cref="Promotions.InterstitialGames"/> of the game to show next, or on show.</summary>
    public int Position { get; set; }

    /// <summary>The picture prepared to show next, or null.</summary>
    public Sprite? Prepared { get; private set; }

    public bool IsLoaded => Prepared is not null;

    /// <summary>A house interstitial is on screen.</summary>
    public bool IsShowing { get; set; }

    /// <summary>The box the picture shows in.</summary>
    public RectTransform? PictureBox => Panel.Transform.GetChild(0) as RectTransform;

    private Promotions Promotions => Promotions.Of(Runtime);

    /// <summary>Builds the panel, hidden, on the house ads' canvas, and the interstitial beside the house ads.</summary>
    internal static HouseInterstitial Place(GameObject canvas, HouseAds houseAds)
    {
        var interstitial = canvas.AddComponent<HouseInterstitial>();
        interstitial.houseAds = houseAds;
        var panel = UiKit.Band(canvas, "House Interstitial", Vector2.Zero, Vector2.One, UiKit.Card).GameObject;
        var picture = UiKit.Band(panel, "Picture", new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.9f), Color.White).GameObject;
        picture.GetComponent<Image>()!.PreserveAspect = true;
        picture.AddComponent<Button>().AddListener(interstitial.OpenShownGame);
        var close = UiKit.Button(panel, "Close", "X", UiKit.Neutral, Vector2.One, new Vector2(-95, -95), new Vector2(130, 130), interstitial.Close);
        // From the keyboard Enter closes a house interstitial; opening its game takes a choice.
        panel.AddComponent<KeyboardMenu>().Default = close;
        panel.SetActive(false);
        interstitial.Panel = panel;
        return interstitial;
    }

    /// <summary>A new feed run: the rotation starts again at its first game.</summary>
    public void Restart()
    {
        Position = 0;
        Prepared = null;
        refetching = null;
    }

    protected override void Update()
    {
        if (Input.BackPressed && IsShowing)
        {
            Invoke(Close, 0.5f);
        }
    }

    /// <summary>
    /// Prepares the picture of the game at <see cref="Position"/>, dropping games installed
    /// meanwhile; past the last game the rotation starts again when the feed's Repeat is "true",
    /// and ends otherwise.
    /// </summary>
    public void Prepare()
    {
        var promotions = Promotions;
        while (true)
        {
            if (promotions.InterstitialRotationLength < 1)
            {
                return;
            }
            if (Position < 0 || Position >= promotions.InterstitialRotationLength)
            {
                if (Preferences.GetString(PromotionFeedReader.RepeatKey) == "true")
                {
                    Log.Write("Repeat is On");
                    Position = 0;
                }
                else
                {
                    Log.Write("Repeat is offf");
                    promotions.InterstitialRotationLength = 0;
                    return;
                }
            }
            // A game whose picture is still on its way is looked at once the picture is in.
            if (promotions.InterstitialGameAt(Position) is { Picture: not null } game && PhoneHosting.IsAppInstalled(Runtime, game.Package))
            {
                DropGame(Position);
                continue;
            }
            LoadPicture();
            return;
        }
    }

    /// <summary>Called by the feed reader when the picture of the game at <paramref name="position"/> has come in.</summary>
    public void PictureArrived(int position)
    {
        // The first picture is prepared at once; a later one when the rotation is already waiting for it.
        if (position == 0 || (Prepared is null && !IsShowing && position == Position))
        {
            Prepare();
        }
    }

    /// <summary>
    /// Shows the prepared picture. Its colour, picture and game are all read first and put on
    /// screen together, so the panel never shows one game's picture with another's link; a game
    /// whose colour cannot be read shows nothing and makes way for the next one.
    /// </summary>
    public void ShowPrepared()
    {
        if (Prepared is null)
        {
            return;
        }
        Color32 color;
        string package;
        try
        {
            var game = Promotions.InterstitialGameAt(Position) ?? throw new InvalidOperationException($"No colour at {Position}");
            color = Color32.Parse(game.BackgroundColour);
            package = game.Package;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Write("Error " + e.Message);
            Prepared = null;
            Position++;
            Prepare();
            return;
        }
        Silence();
        IsShowing = true;
        Runtime.Game.AdNetwork?.HideNetworkBanner();
        houseAds.Banner.Hide();
        Panel.GetComponent<Image>()!.Color = color.ToColor();
        var picture = Panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        picture.OverrideSprite = Prepared;
        picture.PreserveAspect = true;
        shownPackage = package;
        Promotions.Pictures.Shown(Prepared.Picture!);
        Panel.SetActive(true);
        Prepared = null;
    }

    /// <summary>Closes the panel and prepares the next game.</summary>
    public void Close()
    {
        Position++;
        Prepared = null;
        shownPackage = null;
        Unsilence();
        IsShowing = false;
        houseAds.Banner.Restore();
        Panel.SetActive(false);
        Prepare();
    }

    /// <summary>A tap on the picture: opens the game on show, then moves on as Close does.</summary>
    public void OpenShownGame()
    {
        Prepared = null;
        var package = shownPackage ?? Promotions.InterstitialGameAt(Position)?.Package;
        shownPackage = null;
        houseAds.OpenGamePage(package);
        Unsilence();
        IsShowing = false;
        Position++;
        houseAds.Banner.Restore();
        Prepare();
        Panel.SetActive(false);
    }

    public void Hide() => Panel.SetActive(false);

    private void LoadPicture()
    {
        Prepared = null;
        var picture = Promotions.InterstitialGameAt(Position)?.Picture;
        if (PromotionPictures.IsDropped(picture))
        {
            FetchAgain(picture!);
        }
        else if (picture is not null)
        {
            Prepared = picture;
            Promotions.Pictures.Shown(picture.Picture!);
        }
        else
        {
            Log.Debug($"No house interstitial picture at {Position}");
        }
        Log.Debug($"Interstitial {Position} of {Promotions.InterstitialPictureCount} pictures");
    }

    private void DropGame(int position)
    {
        var promotions = Promotions;
        promotions.DropInterstitialGameAt(position);
        promotions.InterstitialRotationLength = promotions.InterstitialPictureCount;
    }

    /// <summary>Fetches a dropped picture again; once it is in, it is prepared if the rotation still waits on it.</summary>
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
        var fit = HouseAds.InterstitialFit(Runtime);
        var request = WebRequests.GetPicture(dropped.Name, null, Promotions.FeedScope, fit);
        yield return request;
        if (refetching == dropped)
        {
            refetching = null;
        }
        var at = Promotions.InterstitialIndexOf(dropped);
        if (at < 0)
        {
            // A new feed run, or the game was dropped from the rotation meanwhile.
            yield break;
        }
        Promotions.InterstitialGames[at].Picture = Promotions.Pictures.Keep(request, fit);
        if (at == Position && Prepared is null && !IsShowing)
        {
            LoadPicture();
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
}
