namespace Salvo.Game;

/// <summary>The advertising flags that other screens read for the life of the process.</summary>
public static class AppControllerAds
{
    /// <summary>The network banner has loaded and sits at the bottom; the house banner gives way to it.</summary>
    public static bool isNetworkBannerShowing;
}
