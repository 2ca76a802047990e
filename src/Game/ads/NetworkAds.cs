using System.Globalization;
using Salvo.Engine;
using Salvo.Sdk.Ads;

namespace Salvo.Game;

/// <summary>
/// The one component that talks to the ad SDK: it lives across scene loads, initialises the SDK
/// once and, when it is ready, loads a banner at the bottom, an interstitial and a rewarded
/// video, and the next of each after one has been closed. The SDK raises its events on its own
/// thread; every reaction is handed to the main thread through the SDK's executor, except the
/// rewarded interstitial's load answer and its dismissal, which keep to the SDK's thread.
/// </summary>
public sealed class NetworkAds : Behaviour
{
    public const string ObjectName = "AdNetwork";

    public string bannerId = "";
    public string InterstitialId = "";
    public string RewardedId = "";

    /// <summary>The ad unit of the rewarded interstitial, a setting of its own.</summary>
    public string rewardedInterstitialId = "";

    public InterstitialAd? interstitialAd;

    private BannerView? bannerView;
    private RewardedAd? rewardedAd;

    // Stored and cleared on the SDK's thread, read on the main thread; nothing is locked.
    private volatile RewardedInterstitialAd? rewardedInterstitialAd;
    private AdSdk? sdk;
    private int rewardedFailures;

    private const float FirstRewardedRetry = 5f;
    private const int RewardedRetryDoublings = 5;
    private const float RewardedRetryCeiling = 120f;

    /// <summary>
    /// Puts the controller on a surviving object of its own, once per boot: a scene that calls it
    /// again (the first scene loaded a second time) finds the one there is and adds none.
    /// </summary>
    public static NetworkAds Place(Runtime runtime)
    {
        if (runtime.Game.AdNetwork is { } placed && placed.IsAlive())
        {
            return placed;
        }
        var units = runtime.Services.Get<AdUnitIds>() ?? new AdUnitIds();
        var controller = new GameObject(runtime, ObjectName).AddComponent<NetworkAds>();
        controller.bannerId = units.BannerId;
        controller.InterstitialId = units.InterstitialId;
        controller.RewardedId = units.RewardedId;
        controller.rewardedInterstitialId = units.RewardedInterstitialId;
        return controller;
    }

    internal RewardedInterstitialAd? HeldRewardedInterstitial => rewardedInterstitialAd;

    internal RewardedAd? CurrentRewardedAd => rewardedAd;

    internal BannerView? CurrentBanner => bannerView;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Runtime.Game.AdNetwork = this;
    }

    protected override void Start()
    {
        sdk = Runtime.Services.Get<AdSdk>();
        if (sdk is null)
        {
            // As an SDK that never finishes initialising: nothing is requested, shows only log.
            Log.Debug("No ad SDK on this host: no ads are requested");
            return;
        }
        sdk.Initialize(HandleInitCompleteAction);
    }

    /// <summary>The SDK's initialisation callback, on the SDK's thread.</summary>
    public void HandleInitCompleteAction(InitializationStatus status)
    {
        sdk!.MainThread.Enqueue(() =>
        {
            Log.Write("Initialization complete");
            Log.Write("Loaded");
            RequestBannerAd();
            RequestAndLoadInterstitialAd();
            RequestAndLoadRewardedAd();
            PassConsent();
        });
    }

    /// <summary>
    /// Tells the second network what the player answered on the consent screen: given once they
    /// accepted, not given before they have answered.
    /// </summary>
    public void PassConsent() => sdk?.SecondNetwork.SetGdprConsent(Preferences.GetInt(ConsentScreen.AcceptedKey) != 0);

    /// <summary>Seconds of game time before a rewarded video that did not load is asked for again, by how many failed in a row.</summary>
    public static float RewardedRetrySeconds(int failuresInARow) =>
        failuresInARow < 1 ? 0 : failuresInARow > RewardedRetryDoublings ? RewardedRetryCeiling : FirstRewardedRetry * (1 << (failuresInARow - 1));

    public AdRequest CreateAdRequest() => new AdRequestBuilder().Build();

    public void RequestBannerAd()
    {
        Log.Write("Requesting Banner Ad.");
        if (sdk is null)
        {
            return;
        }
        bannerView?.Destroy();
        var size = AdSdk.AnchoredAdaptiveBannerSize(BannerOrientation.Portrait, sdk.SafeAreaWidth);
        bannerView = sdk.CreateBanner(bannerId, size, AdPosition.Bottom);
        bannerView.OnLoaded += () => OnMain(() =>
        {
            Log.Write("Banner Ad Loaded..");
            Runtime.Game.NetworkBannerShowing = true;
        });
        bannerView.OnFailedToLoad += _ => OnMain(() =>
        {
            Log.Write("Banner Ad Failed To Be Loaded...");
            Runtime.Game.NetworkBannerShowing = false;
        });
        bannerView.OnOpening += () => OnMain(() => Log.Write("Banner Ad is Opening..."));
        bannerView.OnClosed += () => OnMain(() => Log.Write("Banner Ad Closed..."));
        bannerView.OnLeavingApplication += () => OnMain(() => Log.Write("On Application Leaving through Banner..."));
        bannerView.LoadAd(CreateAdRequest());
    }

    public void DestroyBannerAd()
    {
        Log.Write("Destroy Called...");
        bannerView?.Destroy();
    }

    public void HideNetworkBanner() => bannerView?.Hide();

    public void ShowNetworkBanner() => bannerView?.Show();

    public void RequestAndLoadInterstitialAd()
    {
        Log.Write("Requesting Interstitial Ad.");
        if (sdk is null)
        {
            return;
        }
        interstitialAd?.Destroy();
        interstitialAd = sdk.CreateInterstitial(InterstitialId);
        interstitialAd.OnLoaded += () => OnMain(() => Log.Write("Interstitial Ad Loaded..."));
        interstitialAd.OnFailedToLoad += _ => OnMain(() => Log.Write("Interstitial Ad Failed To Be Loaded..."));
        interstitialAd.OnOpening += () => OnMain(() => Log.Write("Interstitial Ad is Opening..."));
        interstitialAd.OnClosed += () => OnMain(() =>
        {
            RequestAndLoadInterstitialAd();
            Log.Write("Interstitial Ad Closed...");
        });
        interstitialAd.OnLeavingApplication += () => OnMain(() => Log.Write("On Application Leaving through Interstitial..."));
        interstitialAd.LoadAd(CreateAdRequest());
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
        }
        else
        {
            Log.Write("Interstitial ad is not ready yet");
        }
    }

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    public void RequestAndLoadRewardedAd()
    {
        Log.Write("Requesting Rewarded Ad.");
        if (sdk is null)
        {
            return;
        }
        // A fresh request stands in for a retry that was waiting.
        CancelInvoke(RequestAndLoadRewardedAd);
        // The one before is not destroyed: a shown video's events still come after it was replaced.
        var video = sdk.CreateRewarded(RewardedId);
        rewardedAd = video;
        rewardedAd.OnLoaded += () => OnMain(() =>
        {
            Log.Write("Rewarded Ad Loaded...");
            rewardedFailures = 0;
        });
        rewardedAd.OnFailedToLoad += _ => OnMain(() =>
        {
            Log.Write("Rewarded Ad Failed To Be Loaded...");
            // Without a video the star button stays dead: ask again later, less often the longer the network has none.
            if (ReferenceEquals(video, rewardedAd))
            {
                Invoke(RequestAndLoadRewardedAd, RewardedRetrySeconds(++rewardedFailures));
            }
        });
        rewardedAd.OnOpening += () => OnMain(() => Log.Write("Rewarded Ad is Opening..."));
        rewardedAd.OnFailedToShow += _ => OnMain(() => Log.Write("Rewarded Ad Failed To Show..."));
        rewardedAd.OnClosed += () => OnMain(() =>
        {
            Log.Write("Rewarded Ad Closed...");
            RequestAndLoadRewardedAd();
        });
        rewardedAd.OnUserEarnedReward += reward => OnMain(() => Log.Write("Reward Earned " + reward));
        rewardedAd.LoadAd(CreateAdRequest());
    }

    /// <summary>Whether a rewarded video is ready; when there is none at all, one is requested.</summary>
    public bool IsVideoLoaded()
    {
        if (rewardedAd is { } ad)
        {
            return ad.IsLoaded();
        }
        RequestAndLoadRewardedAd();
        return false;
    }

    /// <summary>Shows the rewarded video and at once loads the next; callers ask <see cref="IsVideoLoaded"/> first.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd is { } ad)
        {
            ad.Show();
            RequestAndLoadRewardedAd();
        }
        else
        {
            RequestAndLoadRewardedAd();
            Log.Write("Rewarded ad is not ready yet.");
        }
    }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        Log.Write("Requesting Rewarded Interstitial Ad.");
        if (sdk is null)
        {
            return;
        }
        sdk.LoadRewardedInterstitial(rewardedInterstitialId, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null)
            {
                OnMain(() => Log.Write("RewardedInterstitialAd load failed, error: " + error));
                return;
            }
            // On the SDK's thread: stored and subscribed here, not handed over.
            rewardedInterstitialAd = ad;
            OnMain(() => Log.Write("RewardedInterstitialAd loaded"));
            ad.OnPresented += () => OnMain(() => Log.Write("Rewarded Interstitial presented."));
            ad.OnDismissed += () =>
            {
                OnMain(() => Log.Write("Rewarded Interstitial dismissed."));
                rewardedInterstitialAd = null;
            };
            ad.OnFailedToPresent += _ =>
            {
                OnMain(() => Log.Write("Rewarded Interstitial failed to present."));
                rewardedInterstitialAd = null;
            };
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        // Read once: the SDK's thread may clear the field at any moment.
        if (rewardedInterstitialAd is { } ad)
        {
            ad.Show(reward => OnMain(() => Log.Write("User Rewarded: " + reward.Amount.ToString(CultureInfo.InvariantCulture))));
        }
        else
        {
            Log.Write("Rewarded ad is not ready yet.");
        }
    }

    private void OnMain(Action reaction) => sdk!.MainThread.Enqueue(reaction);
}
