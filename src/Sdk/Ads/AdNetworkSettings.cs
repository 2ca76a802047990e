namespace Salvo.Sdk.Ads;

/// <summary>What the stand-in network does with a request it does not fill.</summary>
public enum AdFailure
{
    /// <summary>The load fails with "No fill".</summary>
    NoFill,

    /// <summary>The load fails with a network error.</summary>
    Error,

    /// <summary>No answer ever comes: the ad stays loading.</summary>
    NeverAnswers,
}

/// <summary>How the stand-in ad network behaves; the host reads it from its settings.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Seconds on the SDK's clock from a load to its answer.</summary>
    public double FillSeconds { get; init; } = 1.0;

    /// <summary>Share of requests that are filled, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    public AdFailure Failure { get; init; } = AdFailure.NoFill;

    /// <summary>Seconds on the SDK's clock from initialising to the completion callback.</summary>
    public double InitSeconds { get; init; } = 0.1;

    /// <summary>The completion callback of initialising never comes.</summary>
    public bool InitNeverCompletes { get; init; }

    /// <summary>What a rewarded ad gives the player who watches it to the end, as the app's publisher set up its ad units.</summary>
    public Reward Reward { get; init; } = new("sample reward", 1);

    /// <summary>Seed of the draw that decides which requests are filled.</summary>
    public int Seed { get; init; } = 1;
}
