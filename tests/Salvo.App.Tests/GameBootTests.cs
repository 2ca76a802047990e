using Salvo.Engine;
using Salvo.Game;
using Salvo.Sdk.Ads;

namespace Salvo.App.Tests;

/// <summary>The game as the app boots it, with the stand-in ad SDK on the host's clock.</summary>
[Collection(InProcessGame.Name)]
public class GameBootTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_full_screen_ad_closes_by_itself_only_in_a_run_that_no_player_watches(bool headless, bool stillShowing)
    {
        using var data = new TempFolder();
        var settings = new DesktopSettings
        {
            Ads = new AdSettings
            {
                Units = new AdUnitIds { BannerId = "b", InterstitialId = "i", RewardedId = "r", RewardedInterstitialId = "ri" },
            },
        };
        using var host = new HeadlessDriver(GameBoot.Options(new DesktopOptions { Headless = headless, Scene = SceneIndex.MainMenu }, settings, data.Path));
        host.RunUntil(() => host.Runtime.Game.AdNetwork?.interstitialAd?.IsLoaded() == true, 600);
        var sdk = host.Runtime.Services.Get<AdSdk>()!;

        host.Runtime.Game.AdNetwork!.ShowInterstitialAd();
        host.StepFrames(1);
        Assert.NotNull(sdk.Showing);
        // Past the two seconds after which a player could close it.
        host.StepSeconds(3);

        Assert.Equal(stillShowing, sdk.Showing is not null);
    }
}
