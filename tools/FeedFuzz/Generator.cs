/*
 * Builds the raw input of the fuzz run: property-list documents as text, and pictures as bytes.
 * Document and MainDocument gather key and value pairs, and Wrap turns them into XML, now and then
 * giving one value the wrong kind. The random choices come from the caller's Random, so the same
 * seed gives the same text only while the number and order of draws stay as they are. The built-in
 * picture is made once by MakePng and Chunk, and PictureSeeds puts it ahead of up to four from
 * disk.
 */
using System.Globalization;
using System.Text;

namespace Salvo.FeedFuzz;

/// <summary>Makes feed documents from the feed's own words, most of them nearly right.</summary>
internal static class Generator
{
    /// <summary>
    /// The chain run files its bodies under Root plus a name and looks them up by absolute address,
    /// so the closing slash is part of the key.
    /// </summary>
    public const string Root = "http://fuzz.test/";

    /// <summary>
    /// The chain run stores a body for each of these. Value also hands out "missing.png", which has
    /// none and is answered with a 404.
    /// </summary>
    public static readonly string[] PictureNames = ["p0.png", "p1.png", "p2.png", "l0.png", "l1.png"];

    /// <summary>
    /// A prefix added here also needs its own case in Value, or it is given picture names.
    /// </summary>
    private static readonly string[] Prefixes =
        ["Game", "Category", "BgColor", "PortIntImage", "landIntImage", "PortBannerImage", "landBannerImage"];

    private static readonly string[] Switches = ["IntCrossPromoFirst", "Repeat", "NumberOfGames", "BannerRefreshTime", "BannerLinks", "InterstitialLinks"];

    private static readonly string[] Categories = ["hypercasual", "Hypercasual", "puzzle", "kids", "", " hypercasual "];

    /// <summary>
    /// One array shared by all callers. It must not be written to; Mutator.MutateBytes works on a
    /// copy.
    /// </summary>
    public static byte[] Png { get; } = MakePng();

    /// <summary>
    /// The two entries are fixed; random only shapes how Wrap writes them.
    /// </summary>
    public static string MainDocument(Random random) =>
        Wrap(random, [("BannerLinks", "banner.plist"), ("InterstitialLinks", "interstitial.plist")]);

    public static string Document(Random random)
    {
        var entries = new List<(string, string)>();
        // The upper bound is exclusive, so there are 0 to 5 games.
        var games = random.Next(0, 6);
        entries.Add(("NumberOfGames", Count(random, games)));
        if (random.Next(3) > 0)
        {
            entries.Add(("BannerRefreshTime", random.Next(4) == 0 ? "x" : random.Next(-5, 90).ToString(CultureInfo.InvariantCulture)));
        }
        entries.Add(("IntCrossPromoFirst", random.Next(2) == 0 ? "true" : "True"));
        entries.Add(("Repeat", random.Next(2) == 0 ? "true" : "no"));
        for (var i = 0; i < games; i++)
        {
            // One game in forty takes an index 1 to 3 too high. Game 2 may be written as Game4,
            // which leaves a gap at 2 and can duplicate the keys of the real game 4.
            var index = random.Next(40) == 0 ? i + random.Next(1, 4) : i;
            foreach (var prefix in Prefixes)
            {
                // Drops single keys, so a game may have Game2 and Category2 but no BgColor2.
                if (random.Next(40) == 0)
                {
                    continue;
                }
                entries.Add((prefix + index.ToString(CultureInfo.InvariantCulture), Value(random, prefix, index)));
            }
        }
        // Runs at most once, in one document of six. Half of these use the plain name, which can
        // repeat a key already present; the others end in "x", a key not otherwise generated.
        for (var extra = random.Next(6) == 0 ? 1 : 0; extra > 0; extra--)
        {
            entries.Add((Switches[random.Next(Switches.Length)] + (random.Next(2) == 0 ? "" : "x"), "v"));
        }
        // Shuffle a little: the reader pairs by position, so order is part of what it reads.
        for (var swaps = random.Next(3); swaps > 0; swaps--)
        {
            // At least three entries exist by now, even with no games, so both draws are valid
            // positions. They may be equal, and then nothing moves.
            var a = random.Next(entries.Count);
            var b = random.Next(entries.Count);
            (entries[a], entries[b]) = (entries[b], entries[a]);
        }
        return Wrap(random, entries);
    }

    /// <summary>
    /// A picture case picks its seed by position in this list, so replaying one needs the same
    /// files, listed in the same order.
    /// </summary>
    public static List<byte[]> PictureSeeds()
    {
        var seeds = new List<byte[]> { Png };
        var feed = Path.Combine(AppContext.BaseDirectory, "feed", "pictures");
        if (Directory.Exists(feed))
        {
            seeds.AddRange(Directory.EnumerateFiles(feed, "*.png").Take(4).Select(File.ReadAllBytes));
        }
        return seeds;
    }

    /// <summary>
    /// Four draws in ten give the true count. The others claim too few, too many (3 games may be
    /// given as 4 to 52), the largest int, a negative, nothing, or a number too big for an int.
    /// </summary>
    private static string Count(Random random, int games) => random.Next(10) switch
    {
        0 => "0",
        1 => (games + random.Next(1, 50)).ToString(CultureInfo.InvariantCulture),
        2 => "2147483647",
        3 => "-1",
        4 => "",
        5 => "9999999999",
        _ => games.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// "com.fuzz.own" and "com.fuzz.g1" are the names the chain run sets up as its own and as an
    /// installed package, so lists often hold games of both sorts. Only "Game" uses the index.
    /// </summary>
    private static string Value(Random random, string prefix, int index) => prefix switch
    {
        "Game" => random.Next(6) switch
        {
            0 => "com.fuzz.own",
            1 => "com.fuzz.g1",
            _ => "com.fuzz.g" + index.ToString(CultureInfo.InvariantCulture),
        },
        "Category" => random.Next(2) == 0 ? "hypercasual" : Categories[random.Next(Categories.Length)],
        "BgColor" => random.Next(5) switch { 0 => "#12345", 1 => "0x11223344", 2 => "zz0000", _ => "#0A0B0C" },
        _ => random.Next(6) switch
        {
            0 => "",
            1 => "missing.png",
            2 => "a&#38;b.png",
            3 => "http://other.test/x.png",
            _ => PictureNames[random.Next(PictureNames.Length)],
        },
    };

    /// <summary>
    /// Keys and values go in unescaped, so they must already be valid XML text. That is why Value
    /// writes its ampersand as "&amp;#38;".
    /// </summary>
    private static string Wrap(Random random, List<(string Key, string Value)> entries)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\">\n<dict>\n");
        // One document in four has one value of another kind somewhere: every later key shifts.
        var odd = random.Next(4) == 0 ? random.Next(Math.Max(1, entries.Count)) : -1;
        for (var n = 0; n < entries.Count; n++)
        {
            var (key, value) = entries[n];
            text.Append("\t<key>").Append(key).Append("</key>\n");
            // The odd entry draws 0 to 4, the others 5 to 11. So about one ordinary value in seven
            // is tagged as an integer whatever it holds, even a colour or a file name.
            switch (n == odd ? random.Next(5) : random.Next(5, 12))
            {
                case 0: text.Append("\t<true/>\n"); break;
                case 1: text.Append("\t<real>1.5</real>\n"); break;
                case 2: text.Append("\t<string/>\n"); break;
                case 3: text.Append("\t<array><string>").Append(value).Append("</string></array>\n"); break;
                case 4: text.Append("\t<dict><key>").Append(key).Append("</key><string>").Append(value).Append("</string></dict>\n"); break;
                case 5: text.Append("\t<integer>").Append(value).Append("</integer>\n"); break;
                default: text.Append("\t<string>").Append(value).Append("</string>\n"); break;
            }
        }
        return text.Append("</dict>\n</plist>\n").ToString();
    }

    private static byte[] MakePng()
    {
        // 3 x 2 RGBA, written by hand so the fuzz needs no files.
        const int width = 3, height = 2;
        // Each row is one filter byte and 12 pixel bytes, so two rows take 26.
        var raw = new byte[height * (1 + width * 4)];
        for (var i = 0; i < raw.Length; i++)
        {
            // Bytes 0 and 13 start the rows and name filter 0, none. The rest run up to 90 + 25 =
            // 115, which fits a byte.
            raw[i] = (byte)(i % (1 + width * 4) == 0 ? 0 : 90 + i);
        }
        using var deflated = new MemoryStream();
        // The compressor must be closed before the buffer is read, since closing writes its last
        // bytes; leaveOpen keeps the buffer usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(deflated, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel and colour type 6, RGBA. The last three header bytes stay zero.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the kind and the data.
    /// </summary>
    private static void Chunk(Stream png, string kind, byte[] data)
    {
        var head = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        png.Write(head);
        byte[] body = [.. Encoding.ASCII.GetBytes(kind), .. data];
        png.Write(body);
        // Plain bitwise CRC-32: it starts with all bits set and is inverted when written. The
        // length is already in the stream, so head can be used again.
        var crc = 0xFFFFFFFFu;
        foreach (var b in body)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(head, ~crc);
        png.Write(head);
    }
}
