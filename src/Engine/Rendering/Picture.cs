namespace Salvo.Engine;

/// <summary>Decoded pixels: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        }
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Bumped when the pixels change, so a host can refresh its copy on the GPU.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Decoded bytes this picture holds.</summary>
    public long Bytes => Rgba.LongLength;

    /// <summary>
    /// Held by a <see cref="PictureCache"/>: a host may keep its own copy (a texture) as long as
    /// this stays true, and let it go once the cache has dropped the picture.
    /// </summary>
    public bool Cached { get; internal set; }

    /// <summary>
    /// This picture, or a copy scaled down to fit inside <paramref name="maxWidth"/> ×
    /// <paramref name="maxHeight"/> with its shape kept; each new pixel is the mean of the pixels
    /// it covers, weighted by their alpha so clear pixels lend no colour to the edges.
    /// </summary>
    public Picture ScaledToFit(int maxWidth, int maxHeight)
    {
        if (Width <= maxWidth && Height <= maxHeight)
        {
            return this;
        }
        var scale = System.Math.Min((double)System.Math.Max(1, maxWidth) / Width, (double)System.Math.Max(1, maxHeight) / Height);
        var width = System.Math.Clamp((int)System.Math.Round(Width * scale), 1, System.Math.Max(1, maxWidth));
        var height = System.Math.Clamp((int)System.Math.Round(Height * scale), 1, System.Math.Max(1, maxHeight));
        var result = new byte[width * height * 4];
        // Sums of one row of new pixels: alpha-weighted red, green, blue, and alpha.
        var sums = new long[width * 4];
        var counts = new int[width];
        var columnOf = new int[Width];
        for (var x = 0; x < Width; x++)
        {
            columnOf[x] = (int)((long)x * width / Width);
        }
        var sourceY = 0;
        for (var y = 0; y < height; y++)
        {
            var endY = (int)((long)(y + 1) * Height / height);
            Array.Clear(sums);
            Array.Clear(counts);
            for (; sourceY < endY; sourceY++)
            {
                var row = sourceY * Width * 4;
                for (var x = 0; x < Width; x++)
                {
                    var at = row + x * 4;
                    var a = Rgba[at + 3];
                    var into = columnOf[x] * 4;
                    sums[into] += Rgba[at] * a;
                    sums[into + 1] += Rgba[at + 1] * a;
                    sums[into + 2] += Rgba[at + 2] * a;
                    sums[into + 3] += a;
                    counts[columnOf[x]]++;
                }
            }
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 4;
                var alpha = sums[x * 4 + 3];
                if (alpha > 0)
                {
                    result[at] = (byte)((sums[x * 4] + alpha / 2) / alpha);
                    result[at + 1] = (byte)((sums[x * 4 + 1] + alpha / 2) / alpha);
                    result[at + 2] = (byte)((sums[x * 4 + 2] + alpha / 2) / alpha);
                }
                var n = System.Math.Max(1, counts[x]);
                result[at + 3] = (byte)((alpha + n / 2) / n);
            }
        }
        return new Picture(width, height, result);
    }
}
