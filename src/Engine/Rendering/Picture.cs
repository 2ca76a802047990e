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
        var shrinker = new PictureShrinker(Width, Height, maxWidth, maxHeight);
        for (var y = 0; y < Height; y++)
        {
            shrinker.AddRow(Rgba.AsSpan(y * Width * 4, Width * 4));
        }
        return shrinker.Finish();
    }
}
