namespace Salvo.Sdk.Ads;

/// <summary>A banner strip of a fixed size at one edge of the screen; once loaded it shows until hidden or destroyed.</summary>
public sealed class BannerView : AdUnit
{
    private volatile bool hidden;

    internal BannerView(AdSdk sdk, string adUnitId, AdSize size, AdPosition position)
        : base(sdk, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsVisible => State == AdState.Loaded && !hidden;

    public event Action? OnLoaded;

    public event Action<AdError>? OnFailedToLoad;

    /// <summary>The player tapped the banner and its page is opening.</summary>
    public event Action? OnOpening;

    /// <summary>The page the banner opened was closed; the player is back in the app.</summary>
    public event Action? OnClosed;

    public event Action? OnLeavingApplication;

    public void Hide() => hidden = true;

    public void Show() => hidden = false;

    /// <summary>
    /// The player taps the banner. A sample ad leads nowhere, so its page opens, leaves the app
    /// for a moment and is closed again at once.
    /// </summary>
    public void Click()
    {
        if (!IsVisible)
        {
            return;
        }
        Raise(OnOpening);
        Raise(OnLeavingApplication);
        Raise(OnClosed);
    }

    public override void Destroy()
    {
        base.Destroy();
        Sdk.Forget(this);
    }

    private protected override void RaiseLoaded() => OnLoaded?.Invoke();

    private protected override void RaiseFailedToLoad(AdError error) => OnFailedToLoad?.Invoke(error);
}
