using EngineColor = Salvo.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>Conversions between the engine's float colours and Raylib's bytes.</summary>
internal static class Colors
{
    public static RColor ToRaylib(this EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>A tint as the engine means it: channel by channel.</summary>
    public static EngineColor Times(this EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
