using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// The shipped DejaVu Sans, regular and bold, each rasterised at a few sizes: text is drawn
/// from the smallest size at least as large as asked, so it is scaled down a little, never
/// blown up or squeezed far, and stays crisp from a small label to a title.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [32, 64, 128];

    private readonly Font[] regular;
    private readonly Font[] bold;

    public FontSet(string fontFolder)
    {
        var codepoints = Codepoints();
        regular = Load(Path.Combine(fontFolder, "DejaVuSans.ttf"), codepoints);
        bold = Load(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"), codepoints);
    }

    /// <summary>The font to draw text <paramref name="pixelHeight"/> pixels high.</summary>
    public Font For(bool isBold, float pixelHeight)
    {
        var fonts = isBold ? bold : regular;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelHeight)
            {
                return fonts[i];
            }
        }
        return fonts[^1];
    }

    public void Dispose()
    {
        foreach (var font in regular.Concat(bold))
        {
            Raylib.UnloadFont(font);
        }
    }

    private static Font[] Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The game's font is missing: {path}", path);
        }
        var fonts = new Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return fonts;
    }

    /// <summary>Western European letters with their accents, and the signs a game's labels use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x2600, 0x263E, 0x266A]);
        return [.. list];
    }
}
