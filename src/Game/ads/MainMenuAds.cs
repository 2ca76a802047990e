using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The main menu's ads: the interstitial due after a level started from the selection, the star
/// balance, and the rewarded-video button, whose earned reward adds <see cref="starReward"/> stars.
/// </summary>
public sealed class MainMenuAds : Behaviour
{
    /// <summary>One rescue's worth: a watched video pays for one line removal.</summary>
    public const int RewardStars = ResultDialogs.RescuePrice;

    /// <summary>What the rewarded video's reward is called, after its number.</summary>
    public const string RewardName = "stars";

    private static readonly NumberLabels Numbers = new("");

    public int starReward = RewardStars;
    public Text? TotalStarValue;
    public GameObject? noVideoPop;

    /// <summary>
    /// Adds the component to the menu with the rewarded-video button and its "no video" popup;
    /// <paramref name="balance"/> is the menu's star label.
    /// </summary>
    public static MainMenuAds AddTo(GameObject screen, GameObject slot, Text balance)
    {
        var ads = screen.AddComponent<MainMenuAds>();
        ads.TotalStarValue = balance;
        var middle = new Vector2(0.5f, 0.5f);
        var size = slot.RectTransform!.SizeDelta;
        var button = UiKit.Button(slot, "Watch Video", $"Watch a video\n+{ads.starReward} stars", UiKit.Gold, middle, Vector2.Zero, size, ads.WatchVideo);
        button.GetComponentInChildren<Text>()!.FontSize = size.Y * 0.3f;
        var (popup, card) = UiKit.Dialog(screen, "No Video Popup", new Vector2(760, 300));
        UiKit.Label(card, "Text", "No video right now.\nPlease try again later.", 50, UiKit.TextMain, middle, Vector2.Zero, 720);
        ads.noVideoPop = popup;
        return ads;
    }

    protected override void Start()
    {
        if (!Runtime.Game.InterstitialDue)
        {
            return;
        }
        AdPlacements.ShowInterstitial(Runtime);
        Runtime.Game.InterstitialDue = false;
    }

    protected override void Update() => DisplayTotalStarValue();

    public void DisplayTotalStarValue() =>
        TotalStarValue?.Value = Numbers.For(PlayerProgress.GetTotalStarGainValu(Preferences));

    public void WatchVideo()
    {
        var network = Runtime.Game.AdNetwork;
        if (network is not null && network.IsVideoLoaded())
        {
            ListenForReward(network.CurrentRewardedAd);
            network.ShowRewardedAd();
            return;
        }
        noVideoPop?.SetActive(true);
        Invoke(ShowVideoNotReadyClosed, 1f);
    }

    public void ShowVideoNotReadyClosed() => noVideoPop?.SetActive(false);

    public void GivenReward()
    {
        var balance = PlayerProgress.GetTotalStarGainValu(Preferences);
        PlayerProgress.SetTotalStarValue(Preferences, balance + starReward);
        // Stars a video paid for are written at once.
        Preferences.Save();
        DisplayTotalStarValue();
    }

    /// <summary>
    /// The video about to be shown pays the reward once, on the main thread, when the SDK says it
    /// was earned; a player who has left the menu by then still gets the stars.
    /// </summary>
    private void ListenForReward(Salvo.Sdk.Ads.RewardedAd? video)
    {
        if (video is null)
        {
            return;
        }
        var runtime = Runtime;
        var stars = starReward;
        var paid = 0;
        video.OnUserEarnedReward += _ => runtime.Post(() =>
        {
            if (Interlocked.Exchange(ref paid, 1) == 1)
            {
                return;
            }
            if (this.IsAlive())
            {
                GivenReward();
            }
            else
            {
                PlayerProgress.SetTotalStarValue(runtime.Preferences, PlayerProgress.GetTotalStarGainValu(runtime.Preferences) + stars);
                runtime.Preferences.Save();
            }
        });
    }
}
