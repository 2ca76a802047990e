/*
 * Supplies the fixed texts of the sample ads and builds the lines that depend on an ad's kind, a
 * number of seconds or a reward.
 */
namespace Salvo.Sdk.Ads;

/// <summary>The words of the stand-in network's own creatives: each says plainly that it is a sample.</summary>
public static class SampleCreative
{
    public const string Badge = "Sample ad";
    public const string BannerLine = "A test banner, not a real advert";
    public const string InterstitialTitle = "Sample interstitial";
    public const string RewardedTitle = "Sample rewarded video";
    public const string RewardedInterstitialTitle = "Sample rewarded interstitial";
    public const string NotReal = "A stand-in for a real advert";
    public const string GameWaits = "The game waits until you close this";
    public const string CloseEarnsNothing = "Closing now earns nothing";
    public const string Close = "Close";

    /// <summary>
    /// The last arm takes RewardedInterstitial and also any undefined value, so a kind added to the
    /// enum gets that title until it has its own arm.
    /// </summary>
    public static string Title(FullScreenKind kind) => kind switch
    {
        FullScreenKind.Interstitial => InterstitialTitle,
        FullScreenKind.RewardedVideo => RewardedTitle,
        _ => RewardedInterstitialTitle,
    };

    public static string CloseIn(int seconds) => $"Close in {seconds}";

    /// <summary>
    /// The reward formats itself as amount then type, with a decimal point in every culture: 2.5 of
    /// "coins" ends the line with "2.5 coins".
    /// </summary>
    public static string WatchFor(Reward reward) => $"Watch to the end for {reward}";

    public static string Earned(Reward reward) => $"You earned {reward}";
}
