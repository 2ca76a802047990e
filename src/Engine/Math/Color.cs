namespace Salvo.Engine;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A colour from 0–255 channels, as designers write them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"Not a colour: {hex}");
        }
        byte Channel(int i) => Convert.ToByte(s.Substring(i * 2, 2), 16);
        return FromBytes(Channel(0), Channel(1), Channel(2), s.Length == 8 ? Channel(3) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>How bright the colour looks, 0 black to 1 white: its linear-light luminance as contrast guidelines define it.</summary>
    public float Luminance => 0.2126f * Linear(R) + 0.7152f * Linear(G) + 0.0722f * Linear(B);

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black and white).</summary>
    public static float Contrast(Color a, Color b)
    {
        var (la, lb) = (a.Luminance, b.Luminance);
        return (System.Math.Max(la, lb) + 0.05f) / (System.Math.Min(la, lb) + 0.05f);
    }

    /// <summary>This colour drawn over <paramref name="below"/>, blended by its alpha.</summary>
    public Color Over(Color below)
    {
        var a = System.Math.Clamp(A, 0f, 1f);
        return new(R * a + below.R * (1 - a), G * a + below.G * (1 - a), B * a + below.B * (1 - a), a + below.A * (1 - a));
    }

    /// <summary>Of a light and a dark ink, the one that reads better on <paramref name="background"/>.</summary>
    public static Color ReadableOn(Color background, Color light, Color dark) =>
        Contrast(light, background) >= Contrast(dark, background) ? light : dark;

    private static float Linear(float channel)
    {
        var c = System.Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
