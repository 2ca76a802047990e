using Salvo.Engine;
using Salvo.Sdk.Ads;

namespace Salvo.Game.Tests;

/// <summary>The game booted headless with the stand-in ad SDK, the way the desktop boots it.</summary>
internal static class AdHost
{
    public static HeadlessDriver Boot(AdNetworkSettings? network = null, int scene = SceneIndex.Splash) =>
        new(new HostOptions
        {
            Platform = boot => AdsHosting.Attach(boot, new AdSettings
            {
                Units = new AdUnitIds
                {
                    BannerId = "test-banner",
                    InterstitialId = "test-interstitial",
                    RewardedId = "test-rewarded",
                    RewardedInterstitialId = "test-rewarded-interstitial",
                },
                Network = network ?? new AdNetworkSettings(),
            }),
            Setup = GameSetup.Register,
            StartScene = scene,
            Seed = 1,
            LogToFile = false,
        });

    public static AdSdk Sdk(this HeadlessDriver host) => host.Runtime.Services.Get<AdSdk>()!;

    public static NetworkAds Ads(this HeadlessDriver host) => host.Runtime.Game.AdNetwork!;

    /// <summary>Steps until the line has been written; the SDK's events come on the frame after its clock reached them.</summary>
    public static void RunUntilLine(this HeadlessDriver host, string line, int maxFrames = 240, int count = 1) =>
        host.RunUntil(() => host.LogLines.Count(line) >= count, maxFrames);

    /// <summary>Boots and waits until the three formats of the start-up have loaded.</summary>
    public static HeadlessDriver BootLoaded()
    {
        var host = Boot();
        host.RunUntilLine("Banner Ad Loaded..");
        host.RunUntilLine("Interstitial Ad Loaded...");
        host.RunUntilLine("Rewarded Ad Loaded...");
        return host;
    }
}

/// <summary>Keeps each log line with the thread that wrote it.</summary>
internal sealed class ThreadRecordingSink : ILogSink
{
    private readonly List<(string Text, long Frame, int Thread)> lines = [];

    public IReadOnlyList<(string Text, long Frame, int Thread)> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (lines)
        {
            lines.Add((entry.Text, entry.Frame, Environment.CurrentManagedThreadId));
        }
    }
}
