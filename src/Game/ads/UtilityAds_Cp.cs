using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The interstitial entry point of the ad placements.</summary>
public static class UtilityAds_Cp
{
    /// <summary>Asks the house-ad manager for an interstitial, house or network as the feed says; nothing without a manager.</summary>
    public static void ShowAds_CP()
    {
        if (CP_AdsManager.cp.IsAlive())
        {
            CP_AdsManager.cp!.ShowInterstitial();
        }
    }
}
