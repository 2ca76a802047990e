/*
 * Runs the promotion feed's chain of downloads against a real loopback server instead of the
 * in-memory answers of FeedHost. Serve builds a server that hands out the sample folder, with one
 * fault chosen by the variant's name, and can record the paths asked for or replace single
 * answers. Each test boots the game on the server's main.plist, steps frames until an expected log
 * line appears, and then checks which games and pictures came through.
 */
using System.Text;
using Salvo.Engine.Tests;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

/// <summary>The bundled feed served over http by a loopback server, whole and in broken forms.</summary>
public class FeedOverHttpTests
{
    // No frame starts while a download is under way, so the chain takes the same few frames however slow the server.
    private const int Budget = 600;

    /// <summary>
    /// The order of the steps matters: the path is recorded as the game sent it, then a special
    /// answer wins over every variant, then the variant's fault applies, and what is left is served
    /// from the sample folder. A variant no step names, such as "whole", gets the files unchanged.
    /// </summary>
    private static LoopbackHttpServer Serve(string variant, List<string>? asked = null, Func<string, byte[]?>? answer = null) => new(async (path, stream, token) =>
    {
        // The lock guards the list should requests overlap; without a list it takes a new empty
        // one, which holds nobody back.
        lock (asked ?? [])
        {
            asked?.Add(path);
        }
        if (answer?.Invoke(path) is { } special)
        {
            await LoopbackHttpServer.RespondAsync(stream, 200, "OK", special, token);
            return;
        }
        if (variant == "moved")
        {
            // The feed has moved: the old address sends the game on, and only the new folder serves files.
            if (path == "/main.plist")
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 301 Moved Permanently\r\nLocation: /moved/main.plist\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);
                return;
            }
            // "/moved/banner.plist" becomes "/banner.plist" and is served, while "/banner.plist"
            // becomes "/gone" and ends as a 404. Relative links therefore work only when resolved
            // against the address the redirect led to.
            path = path.StartsWith("/moved/", StringComparison.Ordinal) ? path["/moved".Length..] : "/gone";
        }
        if (variant.StartsWith("garbage", StringComparison.Ordinal) && path == "/main.plist")
        {
            var reason = (variant == "garbage with controls" ? "\0\u0001\u001B[31m" : "\u00FF\u00FE\u0085") + new string('Z', 5000);
            await stream.WriteAsync(Encoding.Latin1.GetBytes($"HTTP/1.1 404 {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);
            return;
        }
        // The leading slash must go: Path.Combine drops the sample folder when its second part is
        // rooted.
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
            // 1 << 20 is 1,048,576 spaces, so the body passes 1 MiB whatever the document's own
            // size. Blanks after the root element are still valid XML, which leaves the size as
            // the only reason to refuse it.
            body = [.. body, .. Encoding.UTF8.GetBytes(new string(' ', 1 << 20))];
        }
        if (variant == "not XML" && name == "main.plist")
        {
            body = await File.ReadAllBytesAsync(Path.Combine(SampleFolder, "pictures", "salvo-banner-port.png"), token);
        }
        await LoopbackHttpServer.RespondAsync(stream, 200, "OK", body, token);
    });

    /// <summary>
    /// The numbers are the banner and interstitial games expected. The two documents fail
    /// independently, so "cut off" loses only the banners and "404" only the interstitials; without
    /// a usable main document both are 0.
    /// </summary>
    [Theory]
    [InlineData("whole", "3Assigning Count check ", 3, 3)]
    [InlineData("moved", "3Assigning Count check ", 3, 3)]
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
        // With null for the files, Boot installs no in-memory source and the requests reach the
        // server.
        using var host = Boot(null, mainUrl: server.Url("/main.plist"));
        // 0.3 s is far below the 5 s the "timeout" server waits, and 10 s is far above the 150 ms
        // of the "slow" one.
        host.Runtime.WebRequests.Timeout = TimeSpan.FromSeconds(variant == "timeout" ? 0.3 : 10);

        host.RunUntil(() => host.LogLines.Contains(lastLine), Budget);
        host.StepFrames(10);

        Assert.Equal(banners, host.BannerPackages().Count);
        Assert.Equal(interstitials, host.InterstitialPictures().Count);
        Assert.Equal(interstitials, host.InterstitialPackages().Count);
        // A game whose picture failed still has a picture object, so the count above stays 3 under
        // "pictures 404"; the height of 826 picks out those really loaded.
        var decoded = host.InterstitialPictures().Count(s => s.Picture!.Height == 826);
        Assert.Equal(variant == "pictures 404" ? 0 : interstitials, decoded);
        if (banners > 0)
        {
            Assert.StartsWith(server.Url(variant == "moved" ? "/moved/pictures/" : "/pictures/"), host.BannerLinks()[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_slow_server_and_a_fast_one_give_the_same_frames()
    {
        var frames = new List<long>();
        foreach (var variant in new[] { "whole", "slow" })
        {
            await using var server = Serve(variant);
            using var host = Boot(null, mainUrl: server.Url("/main.plist"));
            host.RunUntil(() => host.LogLines.Contains("3Assigning Count check "), Budget);
            // Single also fails the test if the line was logged more than once.
            frames.Add(host.LogLines.Entries.Single(e => e.Text == "3Assigning Count check ").Frame);
        }

        Assert.Equal(frames[0], frames[1]);
    }

    /// <summary>A feed from the network names local files in its links: none is read, and a bare path stays a path on the server.</summary>
    [Theory]
    [InlineData("a file link to a picture", "picture")]
    [InlineData("a bare path to a picture", "picture")]
    [InlineData("a file link to the interstitial document", "document")]
    public async Task A_feed_from_the_network_never_leads_the_game_to_a_local_file(string kind, string what)
    {
        var local = Path.Combine(SampleFolder, what == "document" ? "interstitial.plist" : "pictures/brickorbit-int-port.png");
        // The same file is named in two ways: as an absolute file: address, or as a bare path,
        // which can also be read as a path on the server.
        var link = kind.StartsWith("a file link", StringComparison.Ordinal) ? new Uri(local).AbsoluteUri : local;
        var asked = new List<string>();
        byte[]? Rewrite(string path)
        {
            var sample = (string name) => File.ReadAllText(Path.Combine(SampleFolder, name));
            // Null lets Serve go on to the sample file. In the picture cases main.plist stays as
            // it is, and both the banner and the interstitial document name the local file for
            // their first game.
            return path switch
            {
                "/main.plist" when what == "document" => Encoding.UTF8.GetBytes(sample("main.plist").Replace("interstitial.plist", link, StringComparison.Ordinal)),
                "/interstitial.plist" => Encoding.UTF8.GetBytes(sample("interstitial.plist").Replace("pictures/brickorbit-int-port.png", link, StringComparison.Ordinal)),
                "/banner.plist" => Encoding.UTF8.GetBytes(sample("banner.plist").Replace("pictures/brickorbit-banner-port.png", link, StringComparison.Ordinal)),
                _ => null,
            };
        }
        await using var server = Serve("whole", asked, Rewrite);
        using var host = Boot(null, mainUrl: server.Url("/main.plist"));
        host.RunUntil(() => host.LogLines.Contains(what == "document" ? "Interstitial ERROR:" : "3Assigning Count check "), Budget);
        host.StepFrames(5);

        if (what == "document")
        {
            Assert.Contains(host.LogLines.Lines, l => l.StartsWith("Interstitial ERROR:A document from the network may not lead to a file", StringComparison.Ordinal));
            Assert.Empty(host.InterstitialPictures());
            return;
        }
        // The first game's pictures failed; the others came from the server.
        Assert.Equal([1, 465, 465], host.InterstitialPictures().Select(s => s.Picture!.Width));
        Assert.Equal(1, host.HouseAds().Banner.Strip.GetComponent<Salvo.Engine.Image>()!.Sprite!.Picture!.Width);
        // A bare path is asked of the server twice, once for each document naming it, and gets a
        // 404 because Serve looks for it below the sample folder. A file link must not reach the
        // server at all.
        Assert.Equal(kind == "a bare path to a picture" ? 2 : 0, asked.Count(p => p == local));
    }

    [Theory]
    [InlineData("garbage with controls", "InterstialThe request failed: ")]
    [InlineData("garbage with high bytes", "InterstialHTTP 404 ")]
    public async Task A_garbage_reply_reaches_the_log_clean_and_short(string variant, string start)
    {
        await using var server = Serve(variant);
        using var host = Boot(null, mainUrl: server.Url("/main.plist"));
        host.RunUntil(() => host.LogLines.Contains("Interstial"), Budget);

        var line = host.LogLines.Lines.Single(l => l.StartsWith("Interstial", StringComparison.Ordinal));
        Assert.StartsWith(start, line, StringComparison.Ordinal);
        // IsControl covers 0 to 1F and 7F to 9F, so it catches the 85 byte as well as the escape;
        // U+FFFD would show bytes that failed to decode.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\uFFFD');
        // The reply carries 5000 Zs, so the line has to be cut to stay within 250. "InterstialHTTP
        // 404 " alone is 19 characters, so at least one character of the reason must survive.
        Assert.InRange(line.Length, 20, 250);
    }
}
