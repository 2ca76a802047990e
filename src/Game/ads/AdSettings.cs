using Salvo.Sdk.Ads;

namespace Salvo.Game;

/// <summary>The ad units the game asks for; none has a built-in value, the host's settings name them.</summary>
public sealed record AdUnitIds
{
    public string BannerId { get; init; } = "";

    public string InterstitialId { get; init; } = "";

    public string RewardedId { get; init; } = "";

    public string RewardedInterstitialId { get; init; } = "";
}

/// <summary>The "Ads" settings: the ad units and how the stand-in network behaves.</summary>
public sealed record AdSettings
{
    public AdUnitIds Units { get; init; } = new();

    public AdNetworkSettings Network { get; init; } = new();

    /// <summary>
    /// Nobody is there to close a full-screen ad (a headless run): each closes itself as soon as
    /// it can, a rewarded one once its video has played to the end.
    /// </summary>
    public bool CloseFullScreenAdsByThemselves { get; init; }
}
