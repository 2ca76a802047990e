/*
 * Checks a promotion feed from its raw text to what the game shows. FeedDocument.Read is first
 * tested alone; the other tests boot a headless host, let it settle and then look at packages,
 * pictures, stored preferences and log lines. The feed runs as a chain: the main document, then
 * the banner document, then the interstitial document, and a step that ends in an error keeps the
 * later ones from running. Most cases build their documents in memory, while one copies the sample
 * feed to disk and two boot twice on one data folder to see what a run leaves for the next.
 */
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

public class FeedTests
{
    /// <summary>
    /// Head and Tail put each case's text inside one top-level dict. The text is joined in raw, so
    /// its entities, tabs and missing line breaks reach the reader exactly as the case writes them.
    /// </summary>
    private const string Head = "<?xml version=\"1.0\"?>\n<plist version=\"1.0\">\n<dict>\n";
    private const string Tail = "</dict>\n</plist>\n";

    /// <summary>
    /// The reader pairs the first key with the first value, the second with the second and so on,
    /// whatever the nesting. In the array case the keys are A and B and the values p, q and b, so B
    /// gets q and the surplus b is dropped. Array tags and the opening dict tag stay in the text
    /// beside them, values lose their outer blanks, and entities such as &amp;amp; are not decoded.
    /// </summary>
    [Theory]
    [InlineData("<key>A</key><string>  x \t</string>\n<key>B</key><integer>5</integer>\n", "A=x|B=5")]
    [InlineData("<key>A</key><string></string><key>B</key><string>y</string>", "A=|B=y")]
    [InlineData("<key>L</key><string>a&amp;b&#38;c.png</string>", "L=a&amp;b&#38;c.png")]
    [InlineData("<key>A</key><array><string>p</string><string>q</string></array><key>B</key><string>b</string>", "A<array>=p|B=q</array>")]
    [InlineData("<key>Game0</key><string>x</string><key>N</key><dict><key>Inner</key><integer>7</integer></dict><string>z</string>", "Game0=x|N<dict>=7|Inner=z")]
    public void A_document_reads_into_keys_paired_with_values_by_position(string body, string expected)
    {
        var table = FeedDocument.Read(Head + body + Tail);

        // Joining the pairs in the order the table yields them makes that order part of the check.
        Assert.Equal(expected, string.Join("|", table.Select(p => $"{p.Key}={p.Value}")));
    }

    /// <summary>
    /// A true, real, date or self-closed string element does not count as a value, so those cases
    /// have two keys and one value. An empty string counts when another value follows it, but not
    /// at the very end, which is why the first case fails. Because nesting is flattened, a key
    /// inside an inner dict also clashes with the same key outside it.
    /// </summary>
    [Theory]
    [InlineData("<key>A</key><string>x</string><key>B</key><string></string>")]
    [InlineData("<key>A</key><true/><key>B</key><string>b</string>")]
    [InlineData("<key>A</key><real>1.5</real><key>B</key><string>b</string>")]
    [InlineData("<key>A</key><date>2020-01-01T00:00:00Z</date><key>B</key><string>b</string>")]
    [InlineData("<key>A</key><string/><key>B</key><string>b</string>")]
    [InlineData("<key>A</key><string>1</string><key>A</key><string>2</string>")]
    [InlineData("<key>A</key><string>1</string><key>N</key><dict><key>A</key><string>2</string></dict>")]
    public void A_document_with_a_repeated_key_or_too_few_values_fails(string body)
    {
        Assert.Throws<FormatException>(() => FeedDocument.Read(Head + body + Tail));
    }

    /// <summary>
    /// The picture size follows from the tighter side of the box: 826 / 960 is about 0.860 and 497
    /// / 540 about 0.920, so the height decides and the width becomes 540 x 0.860, about 465.
    /// </summary>
    [Fact]
    public void The_sample_feed_promotes_the_three_games_of_its_category_and_never_the_game_itself()
    {
        using var host = Boot(SampleFiles());
        host.Settle();

        string[] games = ["com.tolvane.brickorbit", "com.tolvane.marbledrift", "com.tolvane.pocketcomet"];
        Assert.Equal(games, host.BannerPackages());
        Assert.Equal(games, host.InterstitialPackages());
        // Both ways of writing a colour, with # and with 0x, come through as the document spells
        // them.
        Assert.Equal(["#2B1B4A", "#0E3B43", "0x3D1F12"], host.Promoted().InterstitialGames.Select(g => g.BackgroundColour));
        Assert.Equal(3, host.Promoted().BannerGames.Count);
        Assert.Equal(3, host.Promoted().InterstitialRotationLength);
        // The 540 x 960 pictures are scaled at decode to the panel's picture box (497 x 826 at this window), shape kept.
        Assert.All(host.InterstitialPictures(), s => Assert.Equal((465, 826), (s.Picture!.Width, s.Picture.Height)));
        // Picture links in the document are relative; the link in use is the full address under
        // Root.
        Assert.Equal(Root + "pictures/brickorbit-banner-port.png", host.BannerLinks()[0]);
        var prefs = host.Runtime.Preferences;
        // Switches and numbers are all stored as text. The two counts are the documents' own 5,
        // not the three games that were kept, so they must not be used as list lengths.
        Assert.Equal(("true", "true", "30", "5", "5"), (prefs.GetString("CPF"), prefs.GetString("Repeat"), prefs.GetString("BannerRefreshTime"),
            prefs.GetString("NumberOfBannerGamesVar"), prefs.GetString("NumberOfInterstitialGamesVar")));
        // The document links are stored relative, as the main document writes them, and a later
        // run can use them again.
        Assert.Equal(("banner.plist", "interstitial.plist"), (prefs.GetString("BannerLink"), prefs.GetString("InterstitialLink")));
        Assert.Equal(["1Assigning Count check ", "2Assigning Count check ", "3Assigning Count check "],
            host.LogLines.Lines.Where(l => l.Contains("Assigning", StringComparison.Ordinal)));
    }

    /// <summary>Banner and interstitial documents with games a, b, c; the case says what differs.</summary>
    [Theory]
    [InlineData("three of ours", "abc", "abc")]
    [InlineData("a category with a capital", "ac", "ac")]
    [InlineData("our own package", "ac", "ac")]
    [InlineData("an installed game", "bc", "bc")]
    [InlineData("count 0", "", "a")]
    [InlineData("count beyond the games", "abc", "abc")]
    [InlineData("a gap in the indices", "ac", "a")]
    [InlineData("a game without a picture key", "", "")]
    public void The_feed_keeps_the_games_of_the_games_category_that_are_not_installed(string feed, string banners, string interstitials)
    {
        // Only the middle category changes, and only in its capital letter: the comparison is
        // case-sensitive, so game b drops out.
        var categories = new[] { "hypercasual", feed == "a category with a capital" ? "Hypercasual" : "hypercasual", "hypercasual" };
        var packages = new[] { "com.test.a", feed == "our own package" ? OwnPackage : "com.test.b", "com.test.c" };
        var count = feed switch { "count 0" => "#int 0", "count beyond the games" => "#int 9", _ => "#int 3" };
        // The gap case leaves out index 1 while the count stays 3, so index 2 is still within the
        // count.
        var indices = feed == "a gap in the indices" ? new[] { 0, 2 } : [0, 1, 2];
        var bannerEntries = new List<(string, string)> { ("NumberOfGames", count), ("BannerRefreshTime", "#int 30") };
        var intEntries = new List<(string, string)> { ("IntCrossPromoFirst", "true"), ("Repeat", "true"), ("NumberOfGames", count) };
        foreach (var i in indices)
        {
            var letter = ((char)('a' + i)).ToString();
            bannerEntries.AddRange(BannerGame(i, letter, categories[i], packages[i]));
            intEntries.AddRange(InterstitialGame(i, letter, categories[i], packages[i]));
        }
        if (feed == "a gap in the indices")
        {
            // The interstitial document needs a category for every index below its count.
            intEntries.Add(("Category1", "hypercasual"));
        }
        if (feed == "count beyond the games")
        {
            // Range(3, 6) yields 3 to 8; with the three real games, each index below the count of
            // 9 then has a category.
            intEntries.AddRange(Enumerable.Range(3, 6).Select(i => ($"Category{i}", "hypercasual")));
        }
        if (feed == "a game without a picture key")
        {
            // Only the picture key of game 0 goes. That one missing key empties both lists,
            // although b and c are complete.
            bannerEntries.RemoveAll(e => e.Item1 == "PortBannerImage0");
            intEntries.RemoveAll(e => e.Item1 == "PortIntImage0");
        }

        using var host = Boot(Files(Plist([.. bannerEntries]), Plist([.. intEntries])), installed: feed == "an installed game" ? ["com.test.a"] : null);
        host.Settle();

        // The last character of a package is its game letter. The two lists differ in two cases:
        // with count 0 the banners are empty but the interstitials still take game a, and at a gap
        // the banners go on to c while the interstitials stop after a.
        Assert.Equal(banners, string.Concat(host.BannerPackages().Select(p => p[^1..])));
        Assert.Equal(interstitials, string.Concat(host.InterstitialPackages().Select(p => p[^1..])));
        Assert.Equal(interstitials, string.Concat(host.InterstitialPictures().Select(Letter)));
        Assert.Equal(host.InterstitialPictures().Count, host.Promoted().InterstitialRotationLength);
        // Every game found has its picture, and the banner rotation holds the games the menus list.
        Assert.Equal(host.Promoted().InterstitialGames.Count, host.InterstitialPictures().Count);
        Assert.Equal(host.Promoted().Games, host.Promoted().BannerGames);
        if (feed == "a game without a picture key")
        {
            // The banner step ends with its error: the interstitial document is not fetched.
            Assert.Contains(host.LogLines.Lines, l => l.Contains("has no PortBannerImage0", StringComparison.Ordinal));
            // CPF is written while the interstitial document is read, so an empty value shows that
            // the chain stopped before it.
            Assert.Equal("", host.Runtime.Preferences.GetString("CPF"));
        }
    }

    [Fact]
    public void A_feed_lists_at_most_32_games_and_says_it_ignored_the_rest()
    {
        var bannerEntries = new List<(string, string)> { ("NumberOfGames", "#int 40"), ("BannerRefreshTime", "#int 30") };
        var intEntries = new List<(string, string)> { ("IntCrossPromoFirst", "true"), ("NumberOfGames", "#int 40") };
        for (var i = 0; i < 40; i++)
        {
            // The games share the letter a and its pictures; only the package tells them apart, so
            // the order check below rests on the packages.
            bannerEntries.AddRange(BannerGame(i, "a", package: $"com.test.g{i}"));
            intEntries.AddRange(InterstitialGame(i, "a", package: $"com.test.g{i}"));
        }

        using var host = Boot(Files(Plist([.. bannerEntries]), Plist([.. intEntries])));
        host.Settle(200);

        // The games kept are g0 to g31, in index order.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => $"com.test.g{i}"), host.BannerPackages());
        Assert.Equal(32, host.InterstitialPictures().Count);
        Assert.Equal((32, 32), (host.Promoted().BannerGames.Count, host.Promoted().InterstitialRotationLength));
        Assert.Contains("The banner document lists 40 games; only the first 32 are read", host.LogLines.Lines);
        Assert.Contains("The interstitial document lists 40 games; only the first 32 are read", host.LogLines.Lines);
        // The stored counts stay as the documents give them.
        Assert.Equal("40", host.Runtime.Preferences.GetString("NumberOfBannerGamesVar"));
    }

    /// <summary>Only "Game" and a plain decimal index name a game; every other spelling is passed over without a fault.</summary>
    [Theory]
    [InlineData("Game01")]
    [InlineData("Game00")]
    [InlineData("Game+1")]
    [InlineData("Game 1")]
    [InlineData("Game1.0")]
    [InlineData("Game٣")]
    [InlineData("Game")]
    [InlineData("game1")]
    public void A_game_key_that_is_not_a_plain_decimal_index_is_refused(string key)
    {
        // The odd key gets a category and both pictures at index 1, and the count of 5 covers it,
        // so the spelling of the key is all that can keep the game out.
        var banner = Plist([("NumberOfGames", "#int 5"), ("BannerRefreshTime", "#int 30"), .. BannerGame(0, "a"),
            (key, "com.test.odd"), ("Category1", "hypercasual"), ("PortBannerImage1", "b-port.png"), ("landBannerImage1", "b-land.png")]);

        using var host = Boot(Files(banner, null));
        host.Settle();

        Assert.Equal(["com.test.a"], host.BannerPackages());
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("Error in", StringComparison.Ordinal));
        // A banner was still requested, so the log has no errors because the chain ran on, not
        // because it stopped early.
        Assert.Contains("Requesting Banner 1", host.LogLines.Lines);
    }

    /// <summary>The sample feed read from the disk: its links stay inside its folder, and one that leaves it is not followed.</summary>
    [Theory]
    [InlineData("pictures/brickorbit-int-port.png", 'x')]
    [InlineData("../outside.png", '-')]
    [InlineData("/OUTSIDE", '-')]
    public void A_feed_from_the_disk_reads_files_in_its_folder_only(string link, char shown)
    {
        // Declared before the host, so it is disposed after it: the folder is deleted only once
        // the host has let go of its files.
        using var folder = new TempDataFolder();
        // The feed lies one level down, so that a file beside it is outside the feed but still
        // inside the folder that gets cleaned up.
        var feed = Path.Combine(folder.Path, "feed");
        foreach (var path in Directory.EnumerateFiles(SampleFolder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(feed, Path.GetRelativePath(SampleFolder, path));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(path, to);
        }
        // The outside picture exists and is 7 wide. If its link were followed, the width check
        // below would see more than 1 and the case would fail.
        File.WriteAllBytes(Path.Combine(folder.Path, "outside.png"), Png(7, 7));
        var first = Path.Combine(feed, "interstitial.plist");
        // An attribute cannot hold the absolute path of a folder made at run time, so /OUTSIDE
        // stands for it and is replaced here.
        File.WriteAllText(first, File.ReadAllText(first).Replace("pictures/brickorbit-int-port.png", link.Replace("/OUTSIDE", Path.Combine(folder.Path, "outside.png"), StringComparison.Ordinal), StringComparison.Ordinal));

        using var host = Boot(null, mainUrl: new Uri(Path.Combine(feed, "main.plist")).AbsoluteUri);
        host.Settle();

        // A refused link does not remove its game: there are still three entries, and only the
        // first is left with a picture no wider than 1.
        Assert.Equal(3, host.InterstitialPictures().Count);
        Assert.Equal(shown == 'x', host.InterstitialPictures()[0].Picture!.Width > 1);
        Assert.All(host.InterstitialPictures().Skip(1), s => Assert.True(s.Picture!.Width > 1));
        Assert.Equal(3, host.BannerLinks().Count);
    }

    /// <summary>
    /// A square window counts as portrait, as the 600 x 600 case shows; landscape begins only where
    /// the width exceeds the height.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "port")]
    [InlineData(960, 540, "land")]
    [InlineData(600, 600, "port")]
    public void Upright_portrait_takes_the_portrait_pictures_and_every_other_screen_the_landscape_ones(int width, int height, string kind)
    {
        using var host = Boot(Files(Plist([("NumberOfGames", "#int 1"), .. BannerGame(0, "a")]), Plist([("NumberOfGames", "#int 1"), .. InterstitialGame(0, "a")])),
            width: width, height: height);
        host.Settle();

        Assert.Equal($"{Root}a-{kind}.png", host.BannerLinks().Single());
        // The test pictures differ in height, 2 for portrait and 3 for landscape, which shows
        // which file was decoded and not just which link was chosen.
        Assert.Equal(kind == "port" ? 2 : 3, host.InterstitialPictures().Single().Picture!.Height);
    }

    [Fact]
    public void The_first_feed_run_on_a_device_writes_ShowRateUS_0_and_every_later_one_1()
    {
        using var folder = new TempDataFolder();
        // The block ends the first boot before the second opens the same folder; only the stored
        // preferences link the two runs.
        using (var first = Boot(Files(null, null), dataFolder: folder.Path))
        {
            first.Settle(2);
            Assert.Equal(0, first.Runtime.Preferences.GetInt("ShowRateUS"));
        }
        using var second = Boot(Files(null, null), dataFolder: folder.Path);
        second.Settle(2);
        Assert.Equal(1, second.Runtime.Preferences.GetInt("ShowRateUS"));
    }

    [Fact]
    public void Links_and_switches_of_an_earlier_run_serve_when_a_document_lacks_them_or_cannot_be_fetched()
    {
        using var folder = new TempDataFolder();
        using (var first = Boot(SampleFiles(), dataFolder: folder.Path))
        {
            first.Settle();
        }
        // The main document names no links now, and the interstitial document is gone.
        var files = SampleFiles();
        // The replacement is a valid document without the link keys, so the fetch succeeds and the
        // banner and interstitial links must come from the first run's preferences.
        files[Root + "main.plist"] = "<plist><dict><key>Other</key><string>x</string></dict></plist>"u8.ToArray();
        files.Remove(Root + "interstitial.plist");
        using var second = Boot(files, dataFolder: folder.Path);
        second.Settle();

        // The banners arrive through the stored link. The interstitial document gives a 404, which
        // leaves its list empty but does not erase the switches stored earlier.
        Assert.Equal(3, second.BannerPackages().Count);
        Assert.Empty(second.InterstitialPackages());
        Assert.Contains("Interstitial ERROR:HTTP 404 Not Found   interstitial.plist", second.LogLines.Lines);
        Assert.Equal(("true", "true"), (second.Runtime.Preferences.GetString("CPF"), second.Runtime.Preferences.GetString("Repeat")));
    }

    /// <summary>
    /// An empty link and a missing file end the chain in the same way, with the reason after a
    /// fixed prefix. The check compares the whole line, so the prefix has to match letter for
    /// letter.
    /// </summary>
    [Theory]
    [InlineData("", "InterstialNo link was given.")]
    [InlineData(Root + "missing.plist", "InterstialHTTP 404 Not Found")]
    public void A_main_document_that_cannot_be_fetched_ends_the_chain_with_its_line(string link, string line)
    {
        using var host = Boot(Files(null, null), mainUrl: link);
        host.Settle();

        Assert.Contains(line, host.LogLines.Lines);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.StartsWith("Requesting Banner", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_document_without_the_house_first_switch_says_so_and_a_broken_count_ends_it()
    {
        // The broken count comes after the switch in the reading order: Repeat is already stored
        // when the count fails, while the count itself is never written. A banner count of 0 does
        // not stop the chain from getting this far.
        using var host = Boot(Files(Plist(("NumberOfGames", "#int 0")), Plist(("Repeat", "yes"), ("NumberOfGames", "many"))));
        host.Settle();

        Assert.Contains("Interstitial No Key", host.LogLines.Lines);
        Assert.Equal("yes", host.Runtime.Preferences.GetString("Repeat"));
        Assert.Equal("", host.Runtime.Preferences.GetString("NumberOfInterstitialGamesVar"));
        Assert.Contains(host.LogLines.Lines, l => l.Contains("no whole-number NumberOfGames", StringComparison.Ordinal));
    }
}

/// <summary>A data folder that two boots in turn share, removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    /// <summary>
    /// Only the name is made here, not the folder; a boot creates it when it first writes. The full
    /// System.IO.Path is needed because this property hides the class of the same name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "salvo-feed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A test may end before anything was written, and then there is no folder to delete;
            // that case alone is passed over, and other failures still surface.
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
