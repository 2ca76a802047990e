using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A colour of four bytes, as the promotion feed writes them.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public Color ToColor() => Color.FromBytes(r, g, b, a);

    /// <summary>Reads a colour text: six or eight hexadecimal digits, with "#" or "0x" anywhere removed.</summary>
    public static Color32 Parse(string hex)
    {
        hex = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (hex.Length < 6)
        {
            throw new FormatException($"A colour needs six hexadecimal digits: '{hex}'");
        }
        var a = hex.Length == 8 ? Byte(hex, 6) : (byte)255;
        return new Color32(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), a);

        static byte Byte(string text, int at) =>
            byte.TryParse(text.AsSpan(at, 2), NumberStyles.HexNumber | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new FormatException($"Not a hexadecimal byte: '{text.Substring(at, 2)}'");
    }
}
