using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Angles between the two units in use: transforms keep degrees, while MathF and the physics
/// library take radians. Directions are counter-clockwise from +x, y up.
/// </summary>
public static class Angles
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    public static float ToRadians(float degrees) => degrees * DegreesToRadians;

    public static float ToDegrees(float radians) => radians * RadiansToDegrees;

    /// <summary>Sine and cosine of an angle given in degrees.</summary>
    public static (float Sin, float Cos) SinCosDegrees(float degrees) => MathF.SinCos(degrees * DegreesToRadians);

    /// <summary>The unit vector at <paramref name="radians"/>.</summary>
    public static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    /// <summary>The angle of <paramref name="direction"/> in radians, from −π to π.</summary>
    public static float Of(Vector2 direction) => MathF.Atan2(direction.Y, direction.X);
}
