using System.Text;
using Salvo.Engine;
using Salvo.Sdk.Ads;
using Salvo.Sdk.Phone;

namespace Salvo.Game.Tests;

/// <summary>
/// The game booted headless with a phone, a promotion feed served from memory (every answer
/// ready at once, so a chain takes a fixed number of frames) and, when asked, the ad SDK.
/// </summary>
internal static class FeedHost
{
    public const string Root = "http://feed.test/";
    public const string OwnPackage = "com.tolvane.salvo";

    /// <summary>A feed of banner and interstitial games named by letters; game b's interstitial colour has an alpha.</summary>
    public static Dictionary<string, byte[]> HouseFeed(string cpf = "true", string repeat = "true", string interstitials = "abc", string banners = "abc", string refresh = "#int 30", string named = "ac")
    {
        var bannerEntries = new List<(string, string)> { ("NumberOfGames", $"#int {banners.Length}"), ("BannerRefreshTime", refresh) };
        var intEntries = new List<(string, string)> { ("IntCrossPromoFirst", cpf), ("Repeat", repeat), ("NumberOfGames", $"#int {interstitials.Length}") };
        for (var i = 0; i < banners.Length; i++)
        {
            bannerEntries.AddRange(BannerGame(i, banners[i].ToString(), named: named.Contains(banners[i], StringComparison.Ordinal)));
        }
        for (var i = 0; i < interstitials.Length; i++)
        {
            intEntries.AddRange(InterstitialGame(i, interstitials[i].ToString(), color: i == 1 ? "00FF0080" : "#FF0000"));
        }
        return Files(Plist([.. bannerEntries]), Plist([.. intEntries]));
    }

    /// <summary>The game whose house interstitial is on screen, or '-' when none is.</summary>
    public static char Showing(HeadlessDriver host)
    {
        var panel = host.HouseAds().Interstitial.Panel;
        return panel.ActiveSelf ? Letter(panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!.OverrideSprite) : '-';
    }

    /// <summary>The game whose house banner is on screen, or '-' when none is.</summary>
    public static char BannerOnScreen(HeadlessDriver host)
    {
        var strip = host.HouseAds().Banner.Strip;
        return strip.ActiveSelf ? Letter(strip.GetComponent<Image>()!.Sprite) : '-';
    }

    /// <summary>An ad network that fills at once, and one that never starts.</summary>
    public static AdNetworkSettings NetworkReady => new() { FillSeconds = 0.1, InitSeconds = 0 };

    public static AdNetworkSettings NetworkNever => new() { InitNeverCompletes = true };

    /// <summary>The bundled sample feed, as the build copies it beside the game.</summary>
    public static string SampleFolder => Path.Combine(AppContext.BaseDirectory, "feed");

    public static HeadlessDriver Boot(
        IReadOnlyDictionary<string, byte[]>? files,
        string mainUrl = Root + "main.plist",
        string[]? installed = null,
        AdNetworkSettings? network = null,
        int width = 540,
        int height = 960,
        string? dataFolder = null,
        int scene = SceneIndex.MainMenu,
        Action<string>? asked = null)
    {
        var host = new HeadlessDriver(new HostOptions
        {
            Platform = boot =>
            {
                if (network is not null)
                {
                    AdsHosting.Attach(boot, new AdSettings
                    {
                        Units = new AdUnitIds { BannerId = "b", InterstitialId = "i", RewardedId = "r", RewardedInterstitialId = "ri" },
                        Network = network,
                    });
                }
                PhoneHosting.Attach(boot.Runtime, new PhoneSettings { OwnPackage = OwnPackage, InstalledPackages = installed ?? [] },
                    new FeedSettings { MainPlistUrl = mainUrl });
                if (files is not null)
                {
                    boot.Runtime.WebRequests.Source = uri =>
                    {
                        asked?.Invoke(uri.AbsoluteUri);
                        return files.TryGetValue(uri.AbsoluteUri, out var body) ? WebAnswer.Ok(body) : WebAnswer.Fail("HTTP 404 Not Found");
                    };
                }
            },
            Setup = runtime =>
            {
                GameSetup.Register(runtime);
                // A returning player: the consent screen was answered on an earlier day.
                runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
            },
            StartScene = scene,
            Seed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            DataFolder = dataFolder,
            LogToFile = false,
        });
        return host;
    }

    /// <summary>The sample feed's files under <see cref="Root"/>.</summary>
    public static Dictionary<string, byte[]> SampleFiles()
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var path in Directory.EnumerateFiles(SampleFolder, "*", SearchOption.AllDirectories))
        {
            files[Root + Path.GetRelativePath(SampleFolder, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }
        return files;
    }

    /// <summary>A small feed: the main document, a banner and an interstitial document, and a picture for every link they name.</summary>
    public static Dictionary<string, byte[]> Files(string? banner, string? interstitial, string? main = null)
    {
        var files = new Dictionary<string, byte[]>
        {
            [Root + "main.plist"] = Encoding.UTF8.GetBytes(main ?? Plist(("BannerLinks", "banner.plist"), ("InterstitialLinks", "interstitial.plist"))),
        };
        if (banner is not null)
        {
            files[Root + "banner.plist"] = Encoding.UTF8.GetBytes(banner);
        }
        if (interstitial is not null)
        {
            files[Root + "interstitial.plist"] = Encoding.UTF8.GetBytes(interstitial);
        }
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
        {
            foreach (var kind in new[] { "port", "land" })
            {
                files[$"{Root}{name}-{kind}.png"] = Png(name[0] - 'a' + 1, kind == "port" ? 2 : 3);
            }
        }
        return files;
    }

    /// <summary>A property list of string values; a value starting with "#int " is written as an integer.</summary>
    public static string Plist(params (string Key, string Value)[] entries)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\">\n<dict>\n");
        foreach (var (key, value) in entries)
        {
            text.Append("\t<key>").Append(key).Append("</key>\n");
            text.Append(value.StartsWith("#int ", StringComparison.Ordinal)
                ? $"\t<integer>{value[5..]}</integer>\n"
                : $"\t<string>{value}</string>\n");
        }
        return text.Append("</dict>\n</plist>\n").ToString();
    }

    /// <summary>A game entry of a banner document: game, category and both pictures, named by a letter.</summary>
    public static (string, string)[] BannerGame(int index, string letter, string category = "hypercasual", string? package = null, bool named = false) =>
    [
        ($"Game{index}", package ?? $"com.test.{letter}"), ($"Category{index}", category),
        ($"PortBannerImage{index}", $"{letter}-port.png"), ($"landBannerImage{index}", $"{letter}-land.png"),
        .. named ? new[] { ($"Name{index}", $"Game {letter.ToUpperInvariant()}"), ($"WebPage{index}", WebPage(letter)) } : [],
    ];

    /// <summary>The web page a named test game has.</summary>
    public static string WebPage(string letter) => $"https://games.example/{letter}";

    public static (string, string)[] InterstitialGame(int index, string letter, string category = "hypercasual", string? package = null, string color = "#112233") =>
    [
        ($"Game{index}", package ?? $"com.test.{letter}"), ($"Category{index}", category), ($"BgColor{index}", color),
        ($"PortIntImage{index}", $"{letter}-port.png"), ($"landIntImage{index}", $"{letter}-land.png"),
    ];

    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/> grey pixels: the width tells which game it is.</summary>
    public static byte[] Png(int width, int height)
    {
        using var stream = new MemoryStream();
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width * 4; x++)
            {
                raw[y * (1 + width * 4) + 1 + x] = 200;
            }
        }
        using var deflated = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(deflated, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }
        void Chunk(string kind, byte[] data)
        {
            var head = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            stream.Write(head);
            var body = Encoding.ASCII.GetBytes(kind).Concat(data).ToArray();
            stream.Write(body);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(head, Crc32(body));
            stream.Write(head);
        }
        stream.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk("IHDR", header);
        Chunk("IDAT", deflated.ToArray());
        Chunk("IEND", []);
        return stream.ToArray();
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>Which game a promotion picture shows: its width, 1 for "a" up to 5 for "e"; 0 for a failed download.</summary>
    public static char Letter(Sprite? sprite) => sprite?.Picture is { Width: var w } p && p.Rgba.Any(b => b != 0) ? (char)('a' + w - 1) : '-';

    /// <summary>Steps until the chain has settled: every answer is ready at once, so a handful of frames per download.</summary>
    public static void Settle(this HeadlessDriver host, int frames = 60) => host.StepFrames(frames);

    public static PhoneBridge Phone(this HeadlessDriver host) => host.Runtime.Services.Get<PhoneBridge>()!;

    /// <summary>The boot's house ads.</summary>
    public static HouseAds HouseAds(this HeadlessDriver host) => Game.HouseAds.Of(host.Runtime)!;

    /// <summary>What the boot's feed found.</summary>
    public static Promotions Promoted(this HeadlessDriver host) => Promotions.Of(host.Runtime);

    /// <summary>The interstitial games' pictures that have come in, in the rotation's order.</summary>
    public static List<Sprite> InterstitialPictures(this HeadlessDriver host) =>
        [.. host.Promoted().InterstitialGames.Where(g => g.Picture is not null).Select(g => g.Picture!)];

    public static List<string> InterstitialPackages(this HeadlessDriver host) => [.. host.Promoted().InterstitialGames.Select(g => g.Package)];

    /// <summary>The packages of the banner rotation's games, in turn.</summary>
    public static List<string> BannerPackages(this HeadlessDriver host) => [.. host.Promoted().BannerGames.Select(g => g.Package)];

    /// <summary>The picture links of the banner rotation's games, in turn.</summary>
    public static List<string> BannerLinks(this HeadlessDriver host) => [.. host.Promoted().BannerGames.Select(g => g.PictureLink)];
}
