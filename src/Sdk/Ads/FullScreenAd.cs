namespace Salvo.Sdk.Ads;

public enum FullScreenKind
{
    Interstitial,
    RewardedVideo,
    RewardedInterstitial,
}

/// <summary>
/// An ad that covers the whole app while it shows: a sample creative with a close control.
/// A rewarded one plays a video of <see cref="VideoSeconds"/>; watching it to the end earns
/// the reward, closing it before earns nothing. Times are on the SDK's clock.
/// </summary>
public abstract class FullScreenAd : AdUnit
{
    private double shownAt;
    private int earned;

    private protected FullScreenAd(AdSdk sdk, string adUnitId, FullScreenKind kind)
        : base(sdk, adUnitId)
    {
        Kind = kind;
    }

    public FullScreenKind Kind { get; }

    public bool IsRewarded => Kind != FullScreenKind.Interstitial;

    /// <summary>What watching this ad to the end gives: the reward its ad unit was set up with.</summary>
    public Reward Reward => Sdk.Settings.Reward;

    /// <summary>Length of the video to watch for the reward; none for a plain interstitial.</summary>
    public double VideoSeconds => IsRewarded ? 5 : 0;

    /// <summary>Seconds from showing until the close control appears.</summary>
    public double CloseAfterSeconds => IsRewarded ? 0 : 2;

    public bool IsShowing => State == AdState.Showing;

    public double SecondsShown => IsShowing ? System.Math.Max(0, Sdk.Clock.Now - Volatile.Read(ref shownAt)) : 0;

    public bool CanClose => IsShowing && SecondsShown >= CloseAfterSeconds;

    /// <summary>How much of the video has played, 0 to 1.</summary>
    public double Progress => VideoSeconds <= 0 ? 1 : System.Math.Min(1, SecondsShown / VideoSeconds);

    /// <summary>Whole seconds of the video still to play, counted up as a player reads them.</summary>
    public int SecondsLeft => (int)System.Math.Ceiling(System.Math.Max(0, VideoSeconds - SecondsShown) - 1e-9);

    public bool RewardEarned => Volatile.Read(ref earned) == 1;

    /// <summary>Closes the ad if its close control shows; true when it closed.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }
        // A close in the very frame the video ends still earns what was watched.
        if (IsRewarded && SecondsShown >= VideoSeconds)
        {
            Earn();
        }
        if (!Move(AdState.Showing, AdState.Shown))
        {
            return false;
        }
        Sdk.Uncover(this);
        RaiseClosed();
        return true;
    }

    /// <summary>The player taps the ad itself rather than its close control.</summary>
    public void Click()
    {
        if (IsShowing)
        {
            RaiseClicked();
        }
    }

    public override void Destroy()
    {
        base.Destroy();
        Sdk.Uncover(this);
    }

    /// <summary>Covers the app with this ad; null when it shows, else why it cannot.</summary>
    private protected AdError? TryShow()
    {
        if (State != AdState.Loaded)
        {
            return new AdError(State is AdState.Showing or AdState.Shown ? "The ad has already been shown" : "The ad is not loaded");
        }
        if (!Sdk.TryCover(this))
        {
            return new AdError("Another ad is showing");
        }
        Volatile.Write(ref shownAt, Sdk.Clock.Now);
        if (!Move(AdState.Loaded, AdState.Showing))
        {
            Sdk.Uncover(this);
            return new AdError("The ad is not loaded");
        }
        if (IsRewarded)
        {
            Sdk.Thread.At(Volatile.Read(ref shownAt) + VideoSeconds, () =>
            {
                if (IsShowing)
                {
                    Earn();
                }
            });
        }
        return null;
    }

    private protected abstract void RaiseEarned(Reward reward);

    private protected abstract void RaiseClosed();

    private protected virtual void RaiseClicked()
    {
    }

    private void Earn()
    {
        if (Interlocked.Exchange(ref earned, 1) == 0)
        {
            var reward = Reward;
            if (Sdk.Thread.IsCurrent)
            {
                RaiseEarned(reward);
            }
            else
            {
                Sdk.Thread.Post(() => RaiseEarned(reward));
            }
        }
    }
}

/// <summary>A full-screen ad between two moments of play; its close control appears after two seconds.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdSdk sdk, string adUnitId)
        : base(sdk, adUnitId, FullScreenKind.Interstitial)
    {
    }

    public bool IsLoaded() => State == AdState.Loaded;

    public event Action? OnLoaded;

    public event Action<AdError>? OnFailedToLoad;

    public event Action? OnOpening;

    public event Action? OnClosed;

    public event Action? OnLeavingApplication;

    /// <summary>Shows the ad if it is loaded; otherwise nothing happens.</summary>
    public void Show()
    {
        if (TryShow() is null)
        {
            Raise(OnOpening);
        }
    }

    private protected override void RaiseLoaded() => OnLoaded?.Invoke();

    private protected override void RaiseFailedToLoad(AdError error) => OnFailedToLoad?.Invoke(error);

    private protected override void RaiseEarned(Reward reward)
    {
    }

    private protected override void RaiseClosed() => Raise(OnClosed);

    private protected override void RaiseClicked() => Raise(OnLeavingApplication);
}

/// <summary>A rewarded video: five seconds to watch for the reward, with a close control all along.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdSdk sdk, string adUnitId)
        : base(sdk, adUnitId, FullScreenKind.RewardedVideo)
    {
    }

    public bool IsLoaded() => State == AdState.Loaded;

    public event Action? OnLoaded;

    public event Action<AdError>? OnFailedToLoad;

    public event Action? OnOpening;

    public event Action<AdError>? OnFailedToShow;

    public event Action? OnClosed;

    public event Action<Reward>? OnUserEarnedReward;

    public void Show()
    {
        if (TryShow() is { } error)
        {
            var failed = OnFailedToShow;
            Raise(failed is null ? null : () => failed(error));
        }
        else
        {
            Raise(OnOpening);
        }
    }

    private protected override void RaiseLoaded() => OnLoaded?.Invoke();

    private protected override void RaiseFailedToLoad(AdError error) => OnFailedToLoad?.Invoke(error);

    private protected override void RaiseEarned(Reward reward) => OnUserEarnedReward?.Invoke(reward);

    private protected override void RaiseClosed() => Raise(OnClosed);
}

/// <summary>A rewarded interstitial, loaded through <see cref="AdSdk.LoadRewardedInterstitial"/>; it pays its reward to the callback given at show.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    private Action<Reward>? onReward;

    internal RewardedInterstitialAd(AdSdk sdk, string adUnitId)
        : base(sdk, adUnitId, FullScreenKind.RewardedInterstitial)
    {
    }

    public event Action? OnPresented;

    public event Action? OnDismissed;

    public event Action<AdError>? OnFailedToPresent;

    /// <summary>The load's answer, on the SDK's thread: null when it filled.</summary>
    internal event Action<AdError?>? Answered;

    public void Show(Action<Reward> rewardCallback)
    {
        Volatile.Write(ref onReward, rewardCallback);
        if (TryShow() is { } error)
        {
            var failed = OnFailedToPresent;
            Raise(failed is null ? null : () => failed(error));
        }
        else
        {
            Raise(OnPresented);
        }
    }

    private protected override void RaiseLoaded() => Answered?.Invoke(null);

    private protected override void RaiseFailedToLoad(AdError error) => Answered?.Invoke(error);

    private protected override void RaiseEarned(Reward reward) => Volatile.Read(ref onReward)?.Invoke(reward);

    private protected override void RaiseClosed() => Raise(OnDismissed);
}
