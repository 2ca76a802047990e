/*
 * Measures text from the advance widths in a TrueType file, so layouts can be checked without a
 * window. Measure picks the regular or bold FontFile and a raster size, then adds up truncated
 * advances rune by rune. FontFile locates its tables once, in its constructor, and afterwards only
 * reads from the byte array. A lookup goes from codepoint to glyph through the character map, then
 * from glyph to advance through hmtx.
 */
using System.Buffers.Binary;

namespace Salvo.Desktop.Tests;

/// <summary>
/// Line widths in a shipped TrueType font without a window: the advance widths of its own glyph
/// table, taken at the sizes the window rasterises and rounded as it rounds them, then scaled
/// to the asked height, as the window's measuring does.
/// </summary>
internal sealed class FontMetrics : ITextMeasure
{
    private static readonly int[] Sizes = [32, 64, 128];

    private readonly FontFile regular;
    private readonly FontFile bold;

    public FontMetrics(string fontFolder)
    {
        regular = new FontFile(File.ReadAllBytes(Path.Combine(fontFolder, "DejaVuSans.ttf")));
        bold = new FontFile(File.ReadAllBytes(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf")));
    }

    /// <summary>The fonts the game ships beside its executable.</summary>
    public static FontMetrics Shipped() => new(Path.Combine(AppContext.BaseDirectory, "game", "assets", "fonts"));

    public float Measure(string line, float pixelHeight, bool isBold)
    {
        var font = isBold ? bold : regular;
        // The smallest size not below the asked height wins, and 128 serves anything taller: 20
        // takes 32, 33 takes 64, 200 takes 128.
        var size = Sizes.FirstOrDefault(s => s >= pixelHeight, Sizes[^1]);
        var scale = size / (float)(font.Ascent - font.Descent);
        var sum = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            // The cast drops the fraction of each advance before adding, so ten advances of 10.9
            // make 100, not 109; casting the sum instead would give other widths.
            sum += (int)(font.Advance(rune.Value) * scale);
        }
        return sum * pixelHeight / size;
    }

    private sealed class FontFile
    {
        private readonly byte[] data;
        private readonly int hmtx;
        private readonly int metricCount;
        private readonly int cmap;

        public FontFile(byte[] data)
        {
            this.data = data;
            var hhea = Table("hhea");
            Ascent = I16(hhea + 4);
            Descent = I16(hhea + 6);
            metricCount = U16(hhea + 34);
            hmtx = Table("hmtx");
            cmap = UnicodeMap(Table("cmap"));
        }

        public int Ascent { get; }

        public int Descent { get; }

        public int Advance(int codepoint)
        {
            var glyph = Glyph(codepoint);
            // An hmtx entry is four bytes with the advance first. Glyphs beyond the last full
            // entry share its advance, hence the Min.
            return U16(hmtx + 4 * Math.Min(glyph, metricCount - 1));
        }

        private int Table(string tag)
        {
            var count = U16(4);
            for (var i = 0; i < count; i++)
            {
                // The table directory follows a 12-byte header; its records are 16 bytes long,
                // with the tag at 0 and the table's offset at 8.
                var record = 12 + 16 * i;
                if (System.Text.Encoding.ASCII.GetString(data, record, 4) == tag)
                {
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
                }
            }
            throw new InvalidDataException($"the font has no {tag} table");
        }

        /// <summary>The Windows Unicode (format 4) subtable of the character map.</summary>
        private int UnicodeMap(int table)
        {
            var count = U16(table + 2);
            for (var i = 0; i < count; i++)
            {
                var record = table + 4 + 8 * i;
                var offset = table + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
                if (U16(record) == 3 && U16(record + 2) == 1 && U16(offset) == 4)
                {
                    return offset;
                }
            }
            throw new InvalidDataException("the font has no Unicode character map");
        }

        private int Glyph(int codepoint)
        {
            // A format 4 map holds 16-bit codes only, so an emoji is measured as glyph 0, the
            // missing glyph.
            if (codepoint > 0xFFFF)
            {
                return 0;
            }
            var segments = U16(cmap + 6) / 2;
            var ends = cmap + 14;
            // The extra 2 skips the padding word between the end codes and the start codes.
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var ranges = deltas + 2 * segments;
            for (var i = 0; i < segments; i++)
            {
                // Segments are sorted by end code, so the first one ending at or after the
                // codepoint is the only candidate; if it starts later, the character is unmapped.
                if (codepoint > U16(ends + 2 * i))
                {
                    continue;
                }
                var start = U16(starts + 2 * i);
                if (codepoint < start)
                {
                    return 0;
                }
                var delta = I16(deltas + 2 * i);
                var range = U16(ranges + 2 * i);
                if (range == 0)
                {
                    return (codepoint + delta) & 0xFFFF;
                }
                // A non-zero range offset counts bytes from its own place in the array, which is
                // why the address starts at ranges + 2 * i.
                var glyph = U16(ranges + 2 * i + range + 2 * (codepoint - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

        private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
    }
}
