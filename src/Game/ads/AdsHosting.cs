using Salvo.Engine;
using Salvo.Sdk.Ads;

namespace Salvo.Game;

/// <summary>
/// Gives one boot of the game its ad SDK, as the phone gives an app its platform: the SDK runs
/// on the host's clock, hands its events to this engine's main thread, and covers the game
/// (no input, no time) while a full-screen ad shows.
/// </summary>
public static class AdsHosting
{
    // Only a wedged handler makes the wait run this long; the game then goes on without it.
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(0.5);

    public static AdSdk Attach(HostBoot boot, AdSettings settings)
    {
        var runtime = boot.Runtime;
        var clock = new SetAdClock();
        clock.Set(boot.HostSeconds);
        // The rewarded unit pays what the menu's button promises.
        var network = settings.Network with { Reward = new Reward(MainMenuAds.RewardName, MainMenuAds.RewardStars) };
        var sdk = new AdSdk(network, clock, runtime.Post, () => runtime.Screen.Width);
        sdk.HandlerFailed += e => runtime.Log.Error($"Error in an ad event handler: {e.GetType().Name}: {e.Message}");
        runtime.Services.Add(sdk);
        runtime.Services.Add(settings.Units);
        boot.AddOverlay(new SdkOverlay(sdk, clock, settings.CloseFullScreenAdsByThemselves));
        return sdk;
    }

    private sealed class SdkOverlay(AdSdk sdk, SetAdClock clock, bool closeByThemselves) : IHostOverlay, IDisposable
    {
        public bool CoversGame => sdk.Showing is not null;

        public void HostFrame(double hostSeconds)
        {
            clock.Set(hostSeconds);
            // Every event due by now is raised before the frame, so its reaction runs in this frame on every run.
            sdk.Settle(SettleLimit);
            if (closeByThemselves && sdk.Showing is { } ad && (ad.IsRewarded ? ad.Progress >= 1 : ad.CanClose))
            {
                ad.Close();
            }
        }

        public void Dispose() => sdk.Dispose();
    }
}
