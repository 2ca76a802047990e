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

    /// <summary>The glyphs' spacing in the atlas, Raylib's own for its fonts.</summary>
    private const int Padding = 4;

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly Image?[] regularAtlases;
    private readonly Image?[] boldAtlases;

    public FontSet(string fontFolder)
        : this(Rasterise(fontFolder))
    {
    }

    /// <summary>
    /// The fonts from glyphs rasterised beforehand; each size's atlas goes to the GPU, on the
    /// window's thread, the first time text is drawn at that size.
    /// </summary>
    public FontSet(Glyphs glyphs)
    {
        regular = glyphs.Regular;
        bold = glyphs.Bold;
        regularAtlases = [.. glyphs.RegularAtlases.Select(a => (Image?)a)];
        boldAtlases = [.. glyphs.BoldAtlases.Select(a => (Image?)a)];
    }

    /// <summary>Both weights at every size rasterised into atlas images: work for the processor alone, so any thread may do it while the window opens.</summary>
    public static Glyphs Rasterise(string fontFolder)
    {
        var codepoints = Codepoints();
        var regular = Rasterise(Path.Combine(fontFolder, "DejaVuSans.ttf"), codepoints, out var regularAtlases);
        var bold = Rasterise(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"), codepoints, out var boldAtlases);
        return new Glyphs(regular, regularAtlases, bold, boldAtlases);
    }

    /// <summary>The font to draw text <paramref name="pixelHeight"/> pixels high.</summary>
    public Font For(bool isBold, float pixelHeight)
    {
        var fonts = isBold ? bold : regular;
        var atlases = isBold ? boldAtlases : regularAtlases;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelHeight)
            {
                return Uploaded(fonts, atlases, i);
            }
        }
        return Uploaded(fonts, atlases, Sizes.Length - 1);
    }

    /// <summary>Sends one atlas still waiting to the GPU; false when every size is there.</summary>
    public bool UploadNext()
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            foreach (var (fonts, atlases) in new[] { (regular, regularAtlases), (bold, boldAtlases) })
            {
                if (atlases[i] is not null)
                {
                    Uploaded(fonts, atlases, i);
                    return true;
                }
            }
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var atlas in regularAtlases.Concat(boldAtlases))
        {
            if (atlas is { } image)
            {
                Raylib.UnloadImage(image);
            }
        }
        foreach (var font in regular.Concat(bold))
        {
            Raylib.UnloadFont(font);
        }
    }

    private static unsafe Font[] Rasterise(string path, int[] codepoints, out Image[] atlases)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The game's font is missing: {path}", path);
        }
        var file = File.ReadAllBytes(path);
        var fonts = new Font[Sizes.Length];
        atlases = new Image[Sizes.Length];
        // What Raylib's own font loading does, less the upload, which needs the window.
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                var font = new Font { BaseSize = Sizes[i], GlyphCount = codepoints.Length, GlyphPadding = Padding };
                font.Glyphs = Raylib.LoadFontData(data, file.Length, Sizes[i], points, codepoints.Length, FontType.Default);
                Rectangle* recs;
                atlases[i] = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, Sizes[i], Padding, 0);
                font.Recs = recs;
                fonts[i] = font;
            }
        }
        return fonts;
    }

    private static Font Uploaded(Font[] fonts, Image?[] atlases, int i)
    {
        if (atlases[i] is { } atlas)
        {
            fonts[i].Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            atlases[i] = null;
        }
        return fonts[i];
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

    /// <summary>The two weights' glyphs and atlas images, not yet on the GPU.</summary>
    internal sealed record Glyphs(Font[] Regular, Image[] RegularAtlases, Font[] Bold, Image[] BoldAtlases);
}
