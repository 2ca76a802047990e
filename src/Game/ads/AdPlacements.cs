using Salvo.Engine;
using Salvo.Sdk.Ads;

namespace Salvo.Game;

/// <summary>Where the ad placements (a game loop's end, the main menu) ask for their ads.</summary>
public static class AdPlacements
{
    /// <summary>Asks the runtime's house ads for an interstitial, house or network as the feed says; nothing without house ads.</summary>
    public static void ShowInterstitial(Runtime runtime)
    {
        if (HouseAds.Of(runtime) is { } houseAds && houseAds.IsAlive())
        {
            houseAds.ShowInterstitial();
        }
    }

    /// <summary>An interstitial covers the game now: the network's full-screen ad, or a house one.</summary>
    public static bool InterstitialShowing(Runtime runtime) =>
        runtime.Services.Get<AdSdk>()?.Showing is not null
        || (HouseAds.Of(runtime) is { } houseAds && houseAds.IsAlive() && houseAds.Interstitial.IsShowing);
}
