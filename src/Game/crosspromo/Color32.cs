using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A colour of four bytes, as the promotion feed writes them.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public Color ToColor() => Color.FromBytes(r, g, b, a);
}
