using Salvo.Engine;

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
}
