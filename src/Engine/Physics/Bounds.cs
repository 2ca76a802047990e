/*
 * Keeps a box as its two corners and derives the rest on each call; Min must not exceed Max on
 * either axis.
 */
using System.Numerics;

namespace Salvo.Engine;

/// <summary>An axis-aligned box in world space. Boxes that only touch count as overlapping.</summary>
public readonly record struct Bounds(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    public Vector2 Extents => Size * 0.5f;

    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>
    /// Half the size goes to each side: centre 2 with size 6 spans -1 to 5.
    /// </summary>
    public static Bounds FromCenter(Vector2 center, Vector2 size) => new(center - size * 0.5f, center + size * 0.5f);
}
