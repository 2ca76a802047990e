using System.Text;
using Salvo.Engine.Tests;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

/// <summary>The bundled feed served over http by a loopback server, whole and in broken forms.</summary>
public class FeedOverHttpTests
{
    // Frames are cheap while the chain waits on the server; the budget only bounds a chain that never ends.
    private const int Budget = 3_000_000;

    private static LoopbackHttpServer Serve(string variant) => new(async (path, stream, token) =>
    {
        var file = Path.Combine(SampleFolder, path.TrimStart('/'));
        var name = Path.GetFileName(path);
        if (variant == "slow")
        {
            await Task.Delay(150, token);
        }
        if (variant == "timeout" && name == "main.plist")
        {
            await Task.Delay(TimeSpan.FromSeconds(5), token);
        }
        if (!File.Exists(file) || (variant == "404" && name == "interstitial.plist") || (variant == "pictures 404" && name.EndsWith(".png", StringComparison.Ordinal)))
        {
            await LoopbackHttpServer.RespondAsync(stream, 404, "Not Found", [], token);
            return;
        }
        var body = await File.ReadAllBytesAsync(file, token);
        if (variant == "cut off" && name == "banner.plist")
        {
            // Says it sends the whole document and hangs up halfway.
            var head = $"HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
            return;
        }
        if (variant == "huge" && name == "interstitial.plist")
        {
            body = [.. body, .. Encoding.UTF8.GetBytes(new string(' ', 1 << 20))];
        }
        if (variant == "not XML" && name == "main.plist")
        {
            body = await File.ReadAllBytesAsync(Path.Combine(SampleFolder, "pictures", "salvo-banner-port.png"), token);
        }
        await LoopbackHttpServer.RespondAsync(stream, 200, "OK", body, token);
    });

    [Theory]
    [InlineData("whole", "3Assigning Count check ", 3, 3)]
    [InlineData("slow", "3Assigning Count check ", 3, 3)]
    [InlineData("pictures 404", "3Assigning Count check ", 3, 3)]
    [InlineData("cut off", "3Assigning Count check ", 0, 3)]
    [InlineData("404", "Interstitial ERROR:HTTP 404 Not Found   interstitial.plist", 3, 0)]
    [InlineData("huge", "Interstitial ERROR:The response is too large: more than 1 MiB.   interstitial.plist", 3, 0)]
    [InlineData("not XML", "Interstitial ERROR:No link was given.   ", 0, 0)]
    [InlineData("timeout", "InterstialThe request timed out after 0.3 s.", 0, 0)]
    public async Task The_chain_over_http_fills_what_it_can_and_ends_with_its_line(string variant, string lastLine, int banners, int interstitials)
    {
        await using var server = Serve(variant);
        using var host = Boot(null, mainUrl: server.Url("/main.plist"));
        host.Runtime.WebRequests.Timeout = TimeSpan.FromSeconds(variant == "timeout" ? 0.3 : 10);

        host.RunUntil(() => host.LogLines.Contains(lastLine), Budget);
        host.StepFrames(10);

        Assert.Equal(banners, CP_AdsManager.bannerPackages.Count);
        Assert.Equal(interstitials, CP_AdsManager.interstitalLinks.Count);
        Assert.Equal(interstitials, CP_AdsManager.interstitialPackages.Count);
        var decoded = CP_AdsManager.interstitalLinks.Count(s => s.Picture!.Width == 540);
        Assert.Equal(variant == "pictures 404" ? 0 : interstitials, decoded);
        if (banners > 0)
        {
            Assert.StartsWith(server.Url("/pictures/"), CP_AdsManager.bannerLinks[0], StringComparison.Ordinal);
        }
    }
}
