/*
 * Builds complete 8-bit PNG files in memory, so decoding can be tested without image files. Make
 * computes the pixel rows, passes each through Filter, compresses them together and wraps the
 * result in chunks, for which Chunk adds the length and the Crc32 checksum. The pixels follow from
 * a formula on position, so the same arguments give the same image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Salvo.Engine.Tests;

/// <summary>Writes small PNGs of every plain kind, each row with the next of the five row filters.</summary>
internal static class TestPng
{
    /// <summary>
    /// Any colorType other than 0, 2, 3 and 4 gets four channels, as type 6 needs. PNG allows a
    /// tRNS chunk for types 0, 2 and 3, so ask for transparency with those. At least five rows are
    /// needed to use all five filters.
    /// </summary>
    public static byte[] Make(int colorType, bool transparency, int width, int height)
    {
        // Samples are one byte each, so this is also the bytes per pixel that Filter needs.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var raw = new MemoryStream();
        // PNG treats the row above the first as zeros.
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Palette indices stay within 0 to 4 because PLTE below has five entries. Other
                // types wrap at 256: i = 1, y = 1 gives 37 + 91 + 13 = 141.
                row[i] = colorType == 3 ? (byte)((i + y) % 5) : (byte)((i * 37 + y * 91 + i * y * 13) % 256);
            }
            var filter = (byte)(y % 5);
            raw.WriteByte(filter);
            raw.Write(Filter(filter, row, previous, channels));
            // Keeps the unfiltered row, since the filters predict from real pixel values.
            previous = row;
        }
        var compressed = new MemoryStream();
        // Disposing the stream writes the last data and the zlib checksum, so it must close before
        // compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which means deflate, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colorType;
        Chunk(png, "IHDR", header);
        if (colorType == 3)
        {
            Chunk(png, "PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255, 250, 250, 250, 10, 20, 30]);
        }
        if (transparency)
        {
            // Types 0 and 2 name one transparent colour in two-byte samples, and both occur in the
            // image: grey 91 starts row 1, and (0, 37, 74) is the first RGB pixel. Type 3 lists
            // alpha by palette entry, and the two entries left out are opaque.
            Chunk(png, "tRNS", colorType switch
            {
                0 => [0, 91],
                2 => [0, 0, 0, 37, 0, 74],
                _ => [255, 0, 128],
            });
        }
        // Split in two, as encoders often do.
        var data = compressed.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Filter(byte filter, byte[] row, byte[] above, int bpp)
    {
        var output = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            // Left, above and upper left, one whole pixel apart; left of the row's edge counts as
            // zero.
            int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            var predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The cast wraps modulo 256, which a decoder undoes by adding: 5 - 7 is stored as 254.
            output[i] = (byte)(row[i] - predicted);
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[4];
        // The length counts the data alone, while the checksum below covers the type as well, even
        // when the data is empty.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        png.Write(head);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(head, Crc32(body));
        png.Write(head);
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
}
