using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using EngineColor = Salvo.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>
/// Draws sprites, shapes and pictures alike, as triangles: each is cut in its own coordinates
/// (a box from min to max, y up), clipped to the visible part of a filled image when one is
/// set, and only then mapped to the screen, so rotation, scale and flips cost nothing extra.
/// Every edge is drawn as a one-pixel fringe that fades out across it (half a pixel inside,
/// half outside), so edges are smooth without multisampling, which software GL under Xvfb
/// does not offer.
/// </summary>
internal sealed class ShapePainter(TextureCache textures)
{
    private const float FringePixels = 1f;
    private const float RingInnerRadius = 0.7f;

    /// <summary>A sprite's mark spans this share of its box.</summary>
    private const float MarkSize = 0.72f;
    private const float PlusArmWidth = 0.3f;
    private const float PlusOnCircle = 0.62f;
    private const float StarInnerRadius = 0.45f;
    private const int MaxRegions = 4;
    private const int MaxOutline = 640;

    private readonly Vector2[] outline = new Vector2[MaxOutline];
    private readonly Vector2[] innerOutline = new Vector2[MaxOutline];
    private readonly Vector2[] inset = new Vector2[MaxOutline];
    private readonly Vector2[] outset = new Vector2[MaxOutline];
    private readonly Vector2[] innerInset = new Vector2[MaxOutline];
    private readonly Vector2[] innerOutset = new Vector2[MaxOutline];
    private readonly Vector3[] planes = new Vector3[MaxRegions * 2];
    private readonly int[] planeCounts = new int[MaxRegions];
    private readonly Vertex[] clipA = new Vertex[12];
    private readonly Vertex[] clipB = new Vertex[12];
    private int regionCount;
    private bool clipAll;
    private Affine map = Affine.Identity;
    private Affine inverse = Affine.Identity;
    private bool degenerate;

    // While a picture is drawn: its texture coordinates follow its box.
    private bool textured;
    private Vector2 pictureMin;
    private Vector2 pictureSize;

    /// <summary>Where the current drawing's coordinates land on the screen.</summary>
    public Affine Map
    {
        get => map;
        set
        {
            map = value;
            degenerate = MathF.Abs(value.Determinant) < 1e-9f;
            inverse = degenerate ? Affine.Identity : value.Inverse();
        }
    }

    public void ClearClip()
    {
        regionCount = 0;
        clipAll = false;
    }

    /// <summary>Shows only the part of the box that a filled image of this method and amount shows.</summary>
    public void ClipToFill(FillMethod method, float amount, Vector2 min, Vector2 max)
    {
        ClearClip();
        if (amount >= 1f)
        {
            return;
        }
        if (amount <= 0f)
        {
            clipAll = true;
            return;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                AddRegion(new Vector3(-1, 0, min.X + (max.X - min.X) * amount));
                break;
            case FillMethod.Vertical:
                AddRegion(new Vector3(0, -1, min.Y + (max.Y - min.Y) * amount));
                break;
            default:
                ClipRadial((min + max) / 2, amount * 360f);
                break;
        }
    }

    /// <summary>A sprite in its box, tinted; no sprite draws a plain box of the tint, as an empty image does.</summary>
    public void DrawSprite(Sprite? sprite, Vector2 min, Vector2 max, EngineColor tint, ShapeKind? shapeOverride = null)
    {
        if (sprite is null)
        {
            FillOutline((min + max) / 2, BoxOutline(min, max), tint.ToRaylib());
            return;
        }
        if (sprite.Picture is { } picture)
        {
            DrawPicture(picture, min, max, sprite.Fill.Times(tint).ToRaylib());
            return;
        }
        DrawShape(shapeOverride ?? sprite.Shape, sprite.Roundness, min, max, sprite.Fill.Times(tint).ToRaylib(), sprite.Detail?.Times(tint).ToRaylib());
        if (sprite.Mark != ShapeKind.None)
        {
            // The mark takes the middle of the box, behind whatever number is drawn on top.
            var middle = (min + max) / 2;
            var reach = (max - min) * (MarkSize / 2);
            var markColour = (sprite.Detail ?? EngineColor.White).Times(tint).ToRaylib();
            DrawShape(sprite.Mark, sprite.Roundness, middle - reach, middle + reach, markColour, null);
        }
    }

    public void DrawShape(ShapeKind shape, float roundness, Vector2 min, Vector2 max, RColor fill, RColor? detail)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        switch (shape)
        {
            case ShapeKind.Box:
                FillOutline(centre, BoxOutline(min, max), fill);
                break;
            case ShapeKind.RoundedBox:
                var radius = Math.Clamp(roundness, 0f, 0.5f) * 2 * MathF.Min(half.X, half.Y);
                FillOutline(centre, RoundedBoxOutline(min, max, radius), fill);
                break;
            case ShapeKind.Circle:
                FillOutline(centre, EllipseOutline(outline, centre, half), fill);
                break;
            case ShapeKind.Ring:
                var outer = EllipseOutline(outline, centre, half);
                var inner = EllipseOutline(innerOutline, centre, half * RingInnerRadius, outer.Length);
                if (detail is { } inside)
                {
                    FillOutline(centre, inner, inside);
                }
                Band(outer, inner, fill);
                break;
            case ShapeKind.Triangle:
                // A mirrored box (a flipped sprite) turns the points the other way round; keep them counter-clockwise.
                var mirrored = (max.X - min.X) * (max.Y - min.Y) < 0;
                outline[0] = min;
                outline[mirrored ? 2 : 1] = new Vector2(max.X, min.Y);
                outline[mirrored ? 1 : 2] = new Vector2(min.X, max.Y);
                FillOutline(centre, outline.AsSpan(0, 3), fill);
                break;
            case ShapeKind.Star:
                var star = StarOutline(min, max, out var starCentre);
                FillOutline(starCentre, star, fill);
                break;
            case ShapeKind.Diamond:
                outline[0] = new Vector2(centre.X, min.Y);
                outline[1] = new Vector2(max.X, centre.Y);
                outline[2] = new Vector2(centre.X, max.Y);
                outline[3] = new Vector2(min.X, centre.Y);
                FillOutline(centre, outline.AsSpan(0, 4), fill);
                break;
            case ShapeKind.Plus when detail is { } sign:
                // A plus with a second colour: a disc with the sign on it.
                FillOutline(centre, EllipseOutline(outline, centre, half), fill);
                FillOutline(centre, PlusOutline(centre, half * PlusOnCircle), sign);
                break;
            case ShapeKind.Plus:
                FillOutline(centre, PlusOutline(centre, half), fill);
                break;
        }
    }

    /// <summary>
    /// A filled outline that every ray from <paramref name="centre"/> crosses once (convex
    /// shapes, stars, the plus sign), in one colour, with smooth edges.
    /// </summary>
    public void FillOutline(Vector2 centre, ReadOnlySpan<Vector2> points, RColor color)
    {
        if (clipAll || degenerate || color.A == 0 || points.Length < 3)
        {
            return;
        }
        var clear = Transparent(color);
        var smooth = Fringe(points, outward: true, inset, outset);
        var fill = smooth ? inset.AsSpan(0, points.Length) : points;
        StartMesh(0);
        for (var i = 0; i < points.Length; i++)
        {
            var j = (i + 1) % points.Length;
            ClippedTriangle(new(centre, color), new(fill[i], color), new(fill[j], color));
            if (smooth)
            {
                ClippedTriangle(new(inset[i], color), new(inset[j], color), new(outset[j], clear));
                ClippedTriangle(new(inset[i], color), new(outset[j], clear), new(outset[i], clear));
            }
        }
        EndMesh();
    }

    /// <summary>The same with a colour per point and one for the centre, for lines that blend along their length.</summary>
    public void FillOutline(Vector2 centre, RColor centreColor, ReadOnlySpan<Vector2> points, ReadOnlySpan<RColor> colors)
    {
        if (clipAll || degenerate || points.Length < 3)
        {
            return;
        }
        var smooth = Fringe(points, outward: true, inset, outset);
        var fill = smooth ? inset.AsSpan(0, points.Length) : points;
        StartMesh(0);
        for (var i = 0; i < points.Length; i++)
        {
            var j = (i + 1) % points.Length;
            ClippedTriangle(new(centre, centreColor), new(fill[i], colors[i]), new(fill[j], colors[j]));
            if (smooth)
            {
                ClippedTriangle(new(inset[i], colors[i]), new(inset[j], colors[j]), new(outset[j], Transparent(colors[j])));
                ClippedTriangle(new(inset[i], colors[i]), new(outset[j], Transparent(colors[j])), new(outset[i], Transparent(colors[i])));
            }
        }
        EndMesh();
    }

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

    /// <summary>The band between two closed outlines with the same number of points, smooth on both edges.</summary>
    private void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, RColor color)
    {
        if (clipAll || degenerate || color.A == 0)
        {
            return;
        }
        var clear = Transparent(color);
        var smooth = Fringe(outer, outward: true, inset, outset) && Fringe(inner, outward: false, innerInset, innerOutset);
        var o = smooth ? inset.AsSpan(0, outer.Length) : outer;
        var n = smooth ? innerInset.AsSpan(0, inner.Length) : inner;
        StartMesh(0);
        for (var i = 0; i < outer.Length; i++)
        {
            var j = (i + 1) % outer.Length;
            ClippedTriangle(new(o[i], color), new(o[j], color), new(n[j], color));
            ClippedTriangle(new(o[i], color), new(n[j], color), new(n[i], color));
            if (smooth)
            {
                ClippedTriangle(new(inset[i], color), new(inset[j], color), new(outset[j], clear));
                ClippedTriangle(new(inset[i], color), new(outset[j], clear), new(outset[i], clear));
                ClippedTriangle(new(innerInset[i], color), new(innerInset[j], color), new(innerOutset[j], clear));
                ClippedTriangle(new(innerInset[i], color), new(innerOutset[j], clear), new(innerOutset[i], clear));
            }
        }
        EndMesh();
    }

    private void DrawPicture(Picture picture, Vector2 min, Vector2 max, RColor tint)
    {
        if (clipAll || degenerate || tint.A == 0)
        {
            return;
        }
        var texture = textures.Get(picture);
        pictureMin = min;
        pictureSize = max - min;
        textured = true;
        StartMesh(texture.Id);
        var b = new Vector2(max.X, min.Y);
        var d = new Vector2(min.X, max.Y);
        ClippedTriangle(new(min, tint), new(b, tint), new(max, tint));
        ClippedTriangle(new(min, tint), new(max, tint), new(d, tint));
        EndMesh();
        textured = false;
    }

    /// <summary>
    /// The outline moved half a screen pixel in (<paramref name="inside"/>) and half a pixel
    /// out (<paramref name="outside"/>) of the shape, in local coordinates; false when the
    /// outline is too small on screen to have an inside.
    /// </summary>
    private bool Fringe(ReadOnlySpan<Vector2> points, bool outward, Vector2[] inside, Vector2[] outside)
    {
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

    private static void StartMesh(uint textureId)
    {
        Rlgl.CheckRenderBatchLimit(256);
        if (textureId == 0)
        {
            // The shapes texture's white texel gives flat colours that can still blend from corner to corner.
            var shapes = Raylib.GetShapesTexture();
            var rect = Raylib.GetShapesTextureRectangle();
            Rlgl.SetTexture(shapes.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.TexCoord2f((rect.X + rect.Width / 2) / shapes.Width, (rect.Y + rect.Height / 2) / shapes.Height);
            return;
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void EndMesh()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void ClippedTriangle(Vertex a, Vertex b, Vertex c)
    {
        if (regionCount == 0)
        {
            Emit(a, b, c);
            return;
        }
        for (var r = 0; r < regionCount; r++)
        {
            clipA[0] = a;
            clipA[1] = b;
            clipA[2] = c;
            var n = 3;
            for (var p = 0; p < planeCounts[r] && n > 0; p++)
            {
                n = ClipAgainst(planes[r * 2 + p], n);
            }
            for (var k = 1; k + 1 < n; k++)
            {
                Emit(clipA[0], clipA[k], clipA[k + 1]);
            }
        }
    }

    /// <summary>Keeps the part of the polygon in clipA where plane·(x, y, 1) ≥ 0 (Sutherland–Hodgman).</summary>
    private int ClipAgainst(Vector3 plane, int n)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var current = clipA[i];
            var previous = clipA[(i + n - 1) % n];
            var dc = plane.X * current.Position.X + plane.Y * current.Position.Y + plane.Z;
            var dp = plane.X * previous.Position.X + plane.Y * previous.Position.Y + plane.Z;
            if ((dc >= 0) != (dp >= 0))
            {
                clipB[count++] = Vertex.Lerp(previous, current, dp / (dp - dc));
            }
            if (dc >= 0)
            {
                clipB[count++] = current;
            }
        }
        Array.Copy(clipB, clipA, count);
        return count;
    }

    /// <summary>One triangle as a quad with its last corner doubled, the batches Raylib draws shapes and text in.</summary>
    private void Emit(Vertex a, Vertex b, Vertex c)
    {
        var sa = map.Apply(a.Position);
        var sb = map.Apply(b.Position);
        var sc = map.Apply(c.Position);
        // Raylib wants counter-clockwise corners as seen on its y-down screen.
        if ((sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X) > 0)
        {
            (sb, sc) = (sc, sb);
            (b, c) = (c, b);
        }
        Corner(a, sa);
        Corner(b, sb);
        Corner(c, sc);
        Corner(c, sc);
    }

    private void Corner(in Vertex v, Vector2 screen)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        if (textured)
        {
            // Picture rows start at the top; local y goes up.
            Rlgl.TexCoord2f((v.Position.X - pictureMin.X) / pictureSize.X, 1f - (v.Position.Y - pictureMin.Y) / pictureSize.Y);
        }
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    private static RColor Transparent(RColor c) => new(c.R, c.G, c.B, (byte)0);

    private void AddRegion(Vector3 first, Vector3? second = null)
    {
        planes[regionCount * 2] = first;
        if (second is { } s)
        {
            planes[regionCount * 2 + 1] = s;
        }
        planeCounts[regionCount] = second is null ? 1 : 2;
        regionCount++;
    }

    /// <summary>A pie from the bottom, clockwise, as far as <paramref name="degrees"/>, made of quarter wedges.</summary>
    private void ClipRadial(Vector2 centre, float degrees)
    {
        for (var start = 0f; start < degrees && regionCount < MaxRegions; start += 90f)
        {
            var end = MathF.Min(start + 90f, degrees);
            var da = SweepDirection(start);
            var db = SweepDirection(end);
            var na = new Vector2(da.Y, -da.X);
            var nb = new Vector2(-db.Y, db.X);
            AddRegion(new Vector3(na, -Vector2.Dot(na, centre)), new Vector3(nb, -Vector2.Dot(nb, centre)));
        }
    }

    /// <summary>Direction at a sweep angle: 0° points down, 90° left, 180° up (clockwise with y up).</summary>
    private static Vector2 SweepDirection(float degrees)
    {
        var (sin, cos) = Angles.SinCosDegrees(degrees);
        return new Vector2(-sin, -cos);
    }

    private ReadOnlySpan<Vector2> BoxOutline(Vector2 min, Vector2 max)
    {
        outline[0] = min;
        outline[1] = new Vector2(max.X, min.Y);
        outline[2] = max;
        outline[3] = new Vector2(min.X, max.Y);
        return outline.AsSpan(0, 4);
    }

    private ReadOnlySpan<Vector2> RoundedBoxOutline(Vector2 min, Vector2 max, float radius)
    {
        if (radius * map.PixelsPerUnit < 0.5f)
        {
            return BoxOutline(min, max);
        }
        var perCorner = Math.Max(2, CircleSegments(radius * map.PixelsPerUnit) / 4);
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

    private ReadOnlySpan<Vector2> EllipseOutline(Vector2[] into, Vector2 centre, Vector2 radius, int segments = 0)
    {
        if (segments <= 0)
        {
            segments = CircleSegments(MathF.Max(MathF.Abs(radius.X), MathF.Abs(radius.Y)) * map.PixelsPerUnit);
        }
        segments = Math.Min(segments, MaxOutline);
        for (var i = 0; i < segments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / segments);
            into[i] = centre + new Vector2(cos * radius.X, sin * radius.Y);
        }
        return into.AsSpan(0, segments);
    }

    /// <summary>A five-pointed star, point up, stretched to fill its box.</summary>
    private ReadOnlySpan<Vector2> StarOutline(Vector2 min, Vector2 max, out Vector2 centre)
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

    private ReadOnlySpan<Vector2> PlusOutline(Vector2 centre, Vector2 half)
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

    private readonly record struct Vertex(Vector2 Position, RColor Color)
    {
        public static Vertex Lerp(in Vertex a, in Vertex b, float t) => new(
            Vector2.Lerp(a.Position, b.Position, t),
            new RColor(
                (byte)MathF.Round(a.Color.R + (b.Color.R - a.Color.R) * t),
                (byte)MathF.Round(a.Color.G + (b.Color.G - a.Color.G) * t),
                (byte)MathF.Round(a.Color.B + (b.Color.B - a.Color.B) * t),
                (byte)MathF.Round(a.Color.A + (b.Color.A - a.Color.A) * t)));
    }
}
