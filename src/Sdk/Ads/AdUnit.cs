namespace Salvo.Sdk.Ads;

public enum AdState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Shown,
    Destroyed,
}

/// <summary>
/// One ad of one ad unit: it loads once, through the stand-in network, and answers on the
/// SDK's thread after the network's fill time. Its state may be read from any thread.
/// </summary>
public abstract class AdUnit
{
    private int state;

    private protected AdUnit(AdSdk sdk, string adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public AdState State => (AdState)Volatile.Read(ref state);

    private protected AdSdk Sdk { get; }

    /// <summary>Asks the network for this ad. A load already under way, or done, is not started again.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Move(AdState.New, AdState.Loading) && !Move(AdState.Failed, AdState.Loading))
        {
            return;
        }
        var failure = Sdk.Answer(AdUnitId);
        if (failure == AdFailure.NeverAnswers)
        {
            return;
        }
        Sdk.Thread.At(Sdk.Clock.Now + Sdk.Settings.FillSeconds, () =>
        {
            if (failure is null)
            {
                if (Move(AdState.Loading, AdState.Loaded))
                {
                    RaiseLoaded();
                }
            }
            else if (Move(AdState.Loading, AdState.Failed))
            {
                RaiseFailedToLoad(new AdError(FailureText(failure.Value)));
            }
        });
    }

    public virtual void Destroy() => Volatile.Write(ref state, (int)AdState.Destroyed);

    private protected abstract void RaiseLoaded();

    private protected abstract void RaiseFailedToLoad(AdError error);

    /// <summary>Moves from one state to the next, if the ad is still in the first.</summary>
    private protected bool Move(AdState from, AdState to) =>
        Interlocked.CompareExchange(ref state, (int)to, (int)from) == (int)from;

    /// <summary>Raises an event on the SDK's thread.</summary>
    private protected void Raise(Action? handlers)
    {
        if (handlers is not null)
        {
            Sdk.Thread.Post(handlers);
        }
    }

    private string FailureText(AdFailure failure) => failure switch
    {
        AdFailure.NoFill => "No fill",
        _ when string.IsNullOrWhiteSpace(AdUnitId) => "No ad-unit id is set for this ad",
        _ => "Network error",
    };
}
