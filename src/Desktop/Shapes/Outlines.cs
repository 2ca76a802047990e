using System.Numerics;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// The outlines of the painter's shapes, counter-clockwise in the shape's own coordinates (y
/// up), curves cut finely enough for their size on screen. Each call fills one of two buffers
/// and returns the part it used, valid until the next call that uses the same buffer.
/// </summary>
internal sealed class Outlines
{
    public const int MaxPoints = 640;
    private const float PlusArmWidth = 0.3f;
    private const float StarInnerRadius = 0.45f;

    private readonly Vector2[] outline = new Vector2[MaxPoints];
    private readonly Vector2[] innerOutline = new Vector2[MaxPoints];

    /// <summary>How many straight pieces make a circle of this radius look round.</summary>
    public static int CircleSegments(float radiusPixels)
    {
        // Enough that no chord strays more than a quarter pixel from the true circle.
        if (radiusPixels <= 1f)
        {
            return 12;
        }
        var n = MathF.PI / MathF.Acos(1f - 0.25f / radiusPixels);
        return Math.Clamp((int)MathF.Ceiling(n), 12, 160);
    }

    public ReadOnlySpan<Vector2> Box(Vector2 min, Vector2 max)
    {
        outline[0] = min;
        outline[1] = new Vector2(max.X, min.Y);
        outline[2] = max;
        outline[3] = new Vector2(min.X, max.Y);
        return outline.AsSpan(0, 4);
    }

    public ReadOnlySpan<Vector2> RoundedBox(Vector2 min, Vector2 max, float radius, float pixelsPerUnit)
    {
        if (radius * pixelsPerUnit < 0.5f)
        {
            return Box(min, max);
        }
        var perCorner = Math.Max(2, CircleSegments(radius * pixelsPerUnit) / 4);
        var n = 0;
        // Corners counter-clockwise from the bottom right, each a quarter turn further round.
        for (var corner = 0; corner < 4; corner++)
        {
            var centre = new Vector2(
                corner is 0 or 1 ? max.X - radius : min.X + radius,
                corner is 1 or 2 ? max.Y - radius : min.Y + radius);
            var startDegrees = corner * 90f - 90f;
            for (var i = 0; i <= perCorner; i++)
            {
                var (sin, cos) = Angles.SinCosDegrees(startDegrees + 90f * i / perCorner);
                outline[n++] = centre + new Vector2(cos, sin) * radius;
            }
        }
        return outline.AsSpan(0, n);
    }

    /// <summary>An ellipse; <paramref name="inner"/> fills the second buffer, for the inside of a ring.</summary>
    public ReadOnlySpan<Vector2> Ellipse(Vector2 centre, Vector2 radius, float pixelsPerUnit, int segments = 0, bool inner = false)
    {
        var into = inner ? innerOutline : outline;
        if (segments <= 0)
        {
            segments = CircleSegments(MathF.Max(MathF.Abs(radius.X), MathF.Abs(radius.Y)) * pixelsPerUnit);
        }
        segments = Math.Min(segments, MaxPoints);
        for (var i = 0; i < segments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / segments);
            into[i] = centre + new Vector2(cos * radius.X, sin * radius.Y);
        }
        return into.AsSpan(0, segments);
    }

    /// <summary>A right triangle filling the lower-left half of the box.</summary>
    public ReadOnlySpan<Vector2> Triangle(Vector2 min, Vector2 max)
    {
        // A mirrored box (a flipped sprite) turns the points the other way round; keep them counter-clockwise.
        var mirrored = (max.X - min.X) * (max.Y - min.Y) < 0;
        outline[0] = min;
        outline[mirrored ? 2 : 1] = new Vector2(max.X, min.Y);
        outline[mirrored ? 1 : 2] = new Vector2(min.X, max.Y);
        return outline.AsSpan(0, 3);
    }

    public ReadOnlySpan<Vector2> Diamond(Vector2 min, Vector2 max)
    {
        var centre = (min + max) / 2;
        outline[0] = new Vector2(centre.X, min.Y);
        outline[1] = new Vector2(max.X, centre.Y);
        outline[2] = new Vector2(centre.X, max.Y);
        outline[3] = new Vector2(min.X, centre.Y);
        return outline.AsSpan(0, 4);
    }

    /// <summary>A five-pointed star, point up, stretched to fill its box.</summary>
    public ReadOnlySpan<Vector2> Star(Vector2 min, Vector2 max, out Vector2 centre)
    {
        // A unit star spans ±sin 72° across and from −cos 36° to 1 upright.
        var halfWidth = MathF.Sin(Angles.ToRadians(72f));
        var below = MathF.Cos(Angles.ToRadians(36f));
        var size = max - min;
        var scale = new Vector2(size.X / 2 / halfWidth, size.Y / (1 + below));
        centre = new Vector2((min.X + max.X) / 2, min.Y + below * scale.Y);
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? 1f : StarInnerRadius;
            var (sin, cos) = MathF.SinCos(MathF.PI / 2 + i * MathF.PI / 5);
            outline[i] = centre + new Vector2(cos * radius * scale.X, sin * radius * scale.Y);
        }
        return outline.AsSpan(0, 10);
    }

    public ReadOnlySpan<Vector2> Plus(Vector2 centre, Vector2 half)
    {
        // The sign spans −1…1 here, so half an arm's width in these units is its share of the whole.
        var a = PlusArmWidth;
        ReadOnlySpan<Vector2> unit =
        [
            new(a, -1), new(a, -a), new(1, -a), new(1, a), new(a, a), new(a, 1),
            new(-a, 1), new(-a, a), new(-1, a), new(-1, -a), new(-a, -a), new(-a, -1),
        ];
        for (var i = 0; i < unit.Length; i++)
        {
            outline[i] = centre + new Vector2(unit[i].X * half.X, unit[i].Y * half.Y);
        }
        return outline.AsSpan(0, unit.Length);
    }
}
