namespace Salvo.Sdk.Ads;

/// <summary>
/// A stand-in for a phone's ad SDK, with its network and its own sample creatives. Its
/// initialisation callback and every ad event come on a background thread of its own; an app
/// hands its reactions to the main thread through <see cref="MainThread"/>. The host gives it
/// a clock (the network's fill times and the creatives' countdowns run on it), the way to run
/// an action on the main thread, and the width of the screen.
/// </summary>
public sealed class AdSdk : IDisposable
{
    private readonly object bannersGate = new();
    private readonly List<BannerView> banners = [];
    private readonly Func<int> screenWidth;
    private readonly Random draw;
    private FullScreenAd? showing;

    public AdSdk(AdNetworkSettings settings, IAdClock clock, Action<Action> runOnMainThread, Func<int> screenWidth)
    {
        Settings = settings;
        Clock = clock;
        this.screenWidth = screenWidth;
        draw = new Random(settings.Seed);
        MainThread = new MainThreadExecutor(runOnMainThread);
        Thread = new AdThread(clock, e => HandlerFailed?.Invoke(e));
    }

    public AdNetworkSettings Settings { get; }

    public IAdClock Clock { get; }

    /// <summary>Runs queued actions on the app's main thread, in order, during its next frame.</summary>
    public MainThreadExecutor MainThread { get; }

    /// <summary>The consent setting of the mediated second network.</summary>
    public MediatedNetworkConsent SecondNetwork { get; } = new();

    /// <summary>The SDK's own thread, on which every callback and event comes.</summary>
    public int ThreadId => Thread.ManagedThreadId;

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad that covers the app now, if any.</summary>
    public FullScreenAd? Showing => Volatile.Read(ref showing);

    /// <summary>Banners that are loaded and not hidden, to be drawn over the app.</summary>
    public IReadOnlyList<BannerView> VisibleBanners
    {
        get
        {
            lock (bannersGate)
            {
                return banners.FindAll(b => b.IsVisible);
            }
        }
    }

    /// <summary>An event handler of the app threw on the SDK's thread; the SDK goes on.</summary>
    public event Action<Exception>? HandlerFailed;

    internal AdThread Thread { get; }

    /// <summary>Starts the SDK; <paramref name="onComplete"/> comes on the SDK's thread once it is ready.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        if (Settings.InitNeverCompletes)
        {
            return;
        }
        Thread.At(Clock.Now + Settings.InitSeconds, () =>
        {
            IsInitialized = true;
            onComplete(new InitializationStatus(true));
        });
    }

    /// <summary>The width the app may use, in screen pixels: on the desktop, the whole window.</summary>
    public int SafeAreaWidth => System.Math.Max(1, screenWidth());

    /// <summary>A banner as wide as <paramref name="width"/> with the height that suits that width.</summary>
    public static AdSize AnchoredAdaptiveBannerSize(BannerOrientation orientation, int width)
    {
        var share = orientation == BannerOrientation.Portrait ? 6 : 12;
        return new AdSize(width, System.Math.Clamp(width / share, 50, 110));
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new BannerView(this, adUnitId, size, position);
        lock (bannersGate)
        {
            banners.Add(banner);
        }
        return banner;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId);

    /// <summary>
    /// Loads a rewarded interstitial; <paramref name="onLoaded"/> comes on the SDK's thread with
    /// the ad, or with none and the error's text.
    /// </summary>
    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, string?> onLoaded)
    {
        var ad = new RewardedInterstitialAd(this, adUnitId);
        ad.Answered += error => onLoaded(error is null ? ad : null, error?.Message);
        ad.LoadAd(request);
    }

    /// <summary>Waits until the SDK's thread has raised every event due by its clock's time.</summary>
    public bool Settle(TimeSpan limit) => Thread.Settle(limit);

    public void Dispose() => Thread.Dispose();

    internal void Forget(BannerView banner)
    {
        lock (bannersGate)
        {
            banners.Remove(banner);
        }
    }

    internal bool TryCover(FullScreenAd ad) => Interlocked.CompareExchange(ref showing, ad, null) is null;

    internal void Uncover(FullScreenAd ad) => Interlocked.CompareExchange(ref showing, null, ad);

    /// <summary>How the stand-in network answers one load: null when it fills, else the failure.</summary>
    internal AdFailure? Answer(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            return AdFailure.Error;
        }
        double roll;
        lock (draw)
        {
            roll = draw.NextDouble();
        }
        return roll < Settings.FillRate ? null : Settings.Failure;
    }
}

/// <summary>The SDK's hand-off to the app's main thread.</summary>
public sealed class MainThreadExecutor(Action<Action> runOnMainThread)
{
    /// <summary>Queues an action; the app runs it on its main thread during the next frame, after those queued before it.</summary>
    public void Enqueue(Action action) => runOnMainThread(action);
}
