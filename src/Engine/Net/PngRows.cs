/*
 * Turns the bytes of a plain PNG into a scaled-down picture without holding the unpacked image.
 * Shrink wraps Read, which walks the chunks, gathers the compressed data and then inflates one row
 * at a time. Each row goes through Unfilter, then ToRgba, then the shrinker, strictly top to
 * bottom, because a row is restored from the one above it. Two row buffers swap roles after each
 * row. Null means the caller has to decode the picture some other way, as WebRequest does with its
 * general decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Salvo.Engine;

/// <summary>
/// Reads a plain PNG (8 bits a channel, not interlaced) one row at a time straight into a
/// <see cref="PictureShrinker"/>, so a huge picture shown small never needs its full-size pixels
/// in memory. Any other PNG, and anything it cannot read, is left to the general decoder.
/// </summary>
internal static class PngRows
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture scaled down to fit the box, or null when this reader does not take it.</summary>
    public static Picture? Shrink(byte[] body, PictureFit fit)
    {
        // Damaged input shows up as exceptions from the reads, the inflater or the row helpers;
        // the listed kinds become null, and others pass through to the caller.
        try
        {
            return Read(body, fit);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static Picture? Read(byte[] body, PictureFit fit)
    {
        if (body.Length < 8 || !body.AsSpan(0, 8).SequenceEqual(Signature))
        {
            return null;
        }
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        var data = new MemoryStream();
        var at = 8;
        while (at + 12 <= body.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(at));
            // Summed as a long, since a length near int.MaxValue would overflow an int and slip
            // past the check.
            if (length < 0 || at + 12L + length > body.Length)
            {
                return null;
            }
            var type = body.AsSpan(at + 4, 4);
            var chunk = body.AsSpan(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                // The fields read below reach up to chunk[12], hence 13 bytes.
                if (length < 13)
                {
                    return null;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                colorType = chunk[9];
                // 8 bits a channel, the one compression and filter method, no interlacing.
                if (chunk[8] != 8 || chunk[10] != 0 || chunk[11] != 0 || chunk[12] != 0 || width <= 0 || height <= 0 || colorType is not (0 or 2 or 3 or 4 or 6))
                {
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = chunk.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = chunk.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One compressed stream may be split between IDAT chunks at any byte, so they are
                // joined before inflating.
                data.Write(chunk);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            // The 12 covers the length, type and CRC fields of four bytes each; an empty chunk
            // still moves on by 12.
            at += 12 + length;
        }
        // A width still at zero means that no IHDR was met.
        if (width == 0 || (colorType == 3 && palette is null))
        {
            return null;
        }

        // With 8 bits a channel this is also the bytes per pixel: colour type 2 at width 100 gives
        // a stride of 300.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var shrinker = new PictureShrinker(width, height, fit.Width, fit.Height);
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * 4];
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        Span<byte> filter = stackalloc byte[1];
        for (var y = 0; y < height; y++)
        {
            // Every row is preceded by its own filter byte; data that ends early throws here or on
            // the next line.
            inflate.ReadExactly(filter);
            inflate.ReadExactly(current);
            Unfilter(filter[0], current, previous, channels);
            ToRgba(current, rgba, colorType, palette, transparency);
            shrinker.AddRow(rgba);
            (previous, current) = (current, previous);
        }
        return shrinker.Finish();
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // Runs left to right, since each byte needs its restored left neighbour; the first
                // pixel has none and stays. Sums wrap at 256: 250 + 10 gives 4.
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }
                return;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }
                return;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    // Added as ints so the carry survives: 200 and 101 average to 150.
                    row[i] += (byte)((left + above[i]) / 2);
                }
                return;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a =
                    // 10, b = 20, c = 12, p is 18, the distances are 8, 2 and 6, and b wins.
                    int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException($"Unknown row filter {filter}.");
        }
    }

    private static void ToRgba(ReadOnlySpan<byte> row, Span<byte> rgba, int colorType, byte[]? palette, byte[]? transparency)
    {
        var width = rgba.Length / 4;
        for (var x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                    r = g = b = row[x];
                    // The transparent grey is stored as 16 bits, so bytes 0 and 128 match sample
                    // 128; only an exact match becomes clear.
                    if (transparency is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == r)
                    {
                        a = 0;
                    }
                    break;
                case 2:
                    (r, g, b) = (row[x * 3], row[x * 3 + 1], row[x * 3 + 2]);
                    if (transparency is { Length: >= 6 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == r
                        && BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)) == g && BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)) == b)
                    {
                        a = 0;
                    }
                    break;
                case 3:
                    var index = row[x];
                    // Index 5 needs palette bytes 15 to 17; a shorter palette makes Shrink return
                    // null.
                    if (index * 3 + 2 >= palette!.Length)
                    {
                        throw new InvalidDataException("A palette index past the palette.");
                    }
                    (r, g, b) = (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2]);
                    // The alpha table may be shorter than the palette; entries beyond it are
                    // opaque.
                    a = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                    break;
                case 4:
                    r = g = b = row[x * 2];
                    a = row[x * 2 + 1];
                    break;
                default:
                    (r, g, b, a) = (row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
                    break;
            }
            rgba[x * 4] = r;
            rgba[x * 4 + 1] = g;
            rgba[x * 4 + 2] = b;
            rgba[x * 4 + 3] = a;
        }
    }
}
