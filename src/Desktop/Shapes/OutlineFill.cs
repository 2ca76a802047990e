using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>
/// Fills outlines with smooth edges: every edge gets a one-pixel fringe that fades out across
/// it (half a pixel inside, half outside), so edges are smooth without multisampling, which
/// software GL under Xvfb does not offer.
/// </summary>
internal sealed class OutlineFill(TriangleMesh mesh)
{
    private const float FringePixels = 1f;

    private readonly Vector2[] inset = new Vector2[Outlines.MaxPoints];
    private readonly Vector2[] outset = new Vector2[Outlines.MaxPoints];
    private readonly Vector2[] innerInset = new Vector2[Outlines.MaxPoints];
    private readonly Vector2[] innerOutset = new Vector2[Outlines.MaxPoints];

    private bool Hidden => mesh.Clip.All || mesh.Degenerate;

    /// <summary>
    /// A filled outline that every ray from <paramref name="centre"/> crosses once (convex
    /// shapes, stars, the plus sign), in one colour.
    /// </summary>
    public void Fill(Vector2 centre, ReadOnlySpan<Vector2> points, RColor color)
    {
        if (Hidden || color.A == 0 || points.Length < 3)
        {
            return;
        }
        var clear = Transparent(color);
        var smooth = Fringe(points, outward: true, inset, outset);
        var fill = smooth ? inset.AsSpan(0, points.Length) : points;
        mesh.Begin();
        for (var i = 0; i < points.Length; i++)
        {
            var j = (i + 1) % points.Length;
            mesh.Triangle(new(centre, color), new(fill[i], color), new(fill[j], color));
            if (smooth)
            {
                mesh.Triangle(new(inset[i], color), new(inset[j], color), new(outset[j], clear));
                mesh.Triangle(new(inset[i], color), new(outset[j], clear), new(outset[i], clear));
            }
        }
        mesh.End();
    }

    /// <summary>The same with a colour per point and one for the centre, for lines that blend along their length.</summary>
    public void Fill(Vector2 centre, RColor centreColor, ReadOnlySpan<Vector2> points, ReadOnlySpan<RColor> colors)
    {
        if (Hidden || points.Length < 3)
        {
            return;
        }
        var smooth = Fringe(points, outward: true, inset, outset);
        var fill = smooth ? inset.AsSpan(0, points.Length) : points;
        mesh.Begin();
        for (var i = 0; i < points.Length; i++)
        {
            var j = (i + 1) % points.Length;
            mesh.Triangle(new(centre, centreColor), new(fill[i], colors[i]), new(fill[j], colors[j]));
            if (smooth)
            {
                mesh.Triangle(new(inset[i], colors[i]), new(inset[j], colors[j]), new(outset[j], Transparent(colors[j])));
                mesh.Triangle(new(inset[i], colors[i]), new(outset[j], Transparent(colors[j])), new(outset[i], Transparent(colors[i])));
            }
        }
        mesh.End();
    }

    /// <summary>The band between two closed outlines with the same number of points, smooth on both edges.</summary>
    public void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, RColor color)
    {
        if (Hidden || color.A == 0)
        {
            return;
        }
        var clear = Transparent(color);
        var smooth = Fringe(outer, outward: true, inset, outset) && Fringe(inner, outward: false, innerInset, innerOutset);
        var o = smooth ? inset.AsSpan(0, outer.Length) : outer;
        var n = smooth ? innerInset.AsSpan(0, inner.Length) : inner;
        mesh.Begin();
        for (var i = 0; i < outer.Length; i++)
        {
            var j = (i + 1) % outer.Length;
            mesh.Triangle(new(o[i], color), new(o[j], color), new(n[j], color));
            mesh.Triangle(new(o[i], color), new(n[j], color), new(n[i], color));
            if (smooth)
            {
                mesh.Triangle(new(inset[i], color), new(inset[j], color), new(outset[j], clear));
                mesh.Triangle(new(inset[i], color), new(outset[j], clear), new(outset[i], clear));
                mesh.Triangle(new(innerInset[i], color), new(innerInset[j], color), new(innerOutset[j], clear));
                mesh.Triangle(new(innerInset[i], color), new(innerOutset[j], clear), new(innerOutset[i], clear));
            }
        }
        mesh.End();
    }

    /// <summary>
    /// The outline moved half a screen pixel in (<paramref name="inside"/>) and half a pixel
    /// out (<paramref name="outside"/>) of the shape, in local coordinates; false when the
    /// outline is too small on screen to have an inside.
    /// </summary>
    private bool Fringe(ReadOnlySpan<Vector2> points, bool outward, Vector2[] inside, Vector2[] outside)
    {
        var map = mesh.Map;
        var inverse = mesh.Inverse;
        var n = points.Length;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = map.Apply(points[i]);
            var b = map.Apply(points[(i + 1) % n]);
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 2f)
        {
            return false;
        }
        // The outside of an edge is to its right when the outline runs counter-clockwise.
        var side = (area > 0 ? 1f : -1f) * (outward ? 1f : -1f);
        var previous = map.Apply(points[n - 1]);
        var current = map.Apply(points[0]);
        var previousNormal = EdgeNormal(previous, current, side);
        for (var i = 0; i < n; i++)
        {
            var next = map.Apply(points[(i + 1) % n]);
            var normal = EdgeNormal(current, next, side);
            var sum = previousNormal + normal;
            var miter = sum.LengthSquared() < 1e-6f ? normal : Vector2.Normalize(sum);
            // A sharp corner moves further along its bisector, up to a limit, so the edges keep their width.
            var half = FringePixels / 2 / MathF.Max(Vector2.Dot(miter, normal), 0.35f);
            inside[i] = inverse.Apply(current - miter * half);
            outside[i] = inverse.Apply(current + miter * half);
            previousNormal = normal;
            current = next;
        }
        return true;
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        var length = d.Length();
        return length < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (side / length);
    }

    private static RColor Transparent(RColor c) => new(c.R, c.G, c.B, (byte)0);
}
