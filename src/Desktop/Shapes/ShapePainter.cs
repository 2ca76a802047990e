using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using EngineColor = Salvo.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>
/// Draws sprites, shapes and pictures alike. Each is given in its own coordinates (a box from
/// min to max, y up) and the map takes it to the screen, so rotation, scale and flips cost
/// nothing extra. Discs, rings and upright boxes that fit are stamped from the atlas, a quad or
/// nine; everything else is cut into triangles with a smooth fringe on every edge, clipped to
/// the visible part of a filled image when one is set.
/// </summary>
internal sealed class ShapePainter
{
    private const float RingInnerRadius = 0.7f;

    /// <summary>A sprite's mark spans this share of its box.</summary>
    private const float MarkSize = 0.72f;
    private const float PlusOnCircle = 0.62f;

    private readonly TextureCache textures;
    private readonly StampAtlas atlas;
    private readonly TriangleMesh mesh;
    private readonly OutlineFill fill;
    private readonly Outlines outlines = new();

    public ShapePainter(TextureCache textures, StampAtlas atlas)
    {
        this.textures = textures;
        this.atlas = atlas;
        mesh = new TriangleMesh(atlas);
        fill = new OutlineFill(mesh);
    }

    /// <summary>Where the current drawing's coordinates land on the screen.</summary>
    public Affine Map
    {
        get => mesh.Map;
        set => mesh.Map = value;
    }

    private bool Hidden => mesh.Clip.All || mesh.Degenerate;

    public void ClearClip() => mesh.Clip.Clear();

    /// <summary>Shows only the part of the box that a filled image of this method and amount shows.</summary>
    public void ClipToFill(FillMethod method, float amount, Vector2 min, Vector2 max) => mesh.Clip.ToFill(method, amount, min, max);

    /// <summary>How many straight pieces make a circle of this radius look round.</summary>
    public static int CircleSegments(float radiusPixels) => Outlines.CircleSegments(radiusPixels);

    /// <summary>A sprite in its box, tinted; no sprite draws a plain box of the tint, as an empty image does.</summary>
    public void DrawSprite(Sprite? sprite, Vector2 min, Vector2 max, EngineColor tint, ShapeKind? shapeOverride = null)
    {
        if (sprite is null)
        {
            DrawShape(ShapeKind.Box, 0, min, max, tint.ToRaylib(), null);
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

    public void DrawShape(ShapeKind shape, float roundness, Vector2 min, Vector2 max, RColor fillColor, RColor? detail)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var ppu = mesh.Map.PixelsPerUnit;
        switch (shape)
        {
            case ShapeKind.Box:
                if (!StampBox(min, max, 0, fillColor))
                {
                    fill.Fill(centre, outlines.Box(min, max), fillColor);
                }
                break;
            case ShapeKind.RoundedBox:
                var radius = Math.Clamp(roundness, 0f, 0.5f) * 2 * MathF.Min(MathF.Abs(half.X), MathF.Abs(half.Y));
                if (!StampBox(min, max, radius, fillColor))
                {
                    fill.Fill(centre, outlines.RoundedBox(min, max, radius, ppu), fillColor);
                }
                break;
            case ShapeKind.Circle:
                if (!StampRound(StampAtlas.Kind.Disc, centre, half, 0, fillColor))
                {
                    fill.Fill(centre, outlines.Ellipse(centre, half, ppu), fillColor);
                }
                break;
            case ShapeKind.Ring:
                if (detail is { } inside && !StampRound(StampAtlas.Kind.Disc, centre, half * RingInnerRadius, 0, inside))
                {
                    var count = outlines.Ellipse(centre, half, ppu).Length;
                    fill.Fill(centre, outlines.Ellipse(centre, half * RingInnerRadius, ppu, count, inner: true), inside);
                }
                if (!StampRound(StampAtlas.Kind.Ring, centre, half, RingInnerRadius, fillColor))
                {
                    var outer = outlines.Ellipse(centre, half, ppu);
                    fill.Band(outer, outlines.Ellipse(centre, half * RingInnerRadius, ppu, outer.Length, inner: true), fillColor);
                }
                break;
            case ShapeKind.Triangle:
                fill.Fill(centre, outlines.Triangle(min, max), fillColor);
                break;
            case ShapeKind.Star:
                var star = outlines.Star(min, max, out var starCentre);
                fill.Fill(starCentre, star, fillColor);
                break;
            case ShapeKind.Diamond:
                fill.Fill(centre, outlines.Diamond(min, max), fillColor);
                break;
            case ShapeKind.Plus when detail is { } sign:
                // A plus with a second colour: a disc with the sign on it.
                if (!StampRound(StampAtlas.Kind.Disc, centre, half, 0, fillColor))
                {
                    fill.Fill(centre, outlines.Ellipse(centre, half, ppu), fillColor);
                }
                fill.Fill(centre, outlines.Plus(centre, half * PlusOnCircle), sign);
                break;
            case ShapeKind.Plus:
                fill.Fill(centre, outlines.Plus(centre, half), fillColor);
                break;
        }
    }

    /// <summary>A filled outline with smooth edges, for the line painter's pieces.</summary>
    public void FillOutline(Vector2 centre, RColor centreColor, ReadOnlySpan<Vector2> points, ReadOnlySpan<RColor> colors) =>
        fill.Fill(centre, centreColor, points, colors);

    /// <summary>
    /// A disc or ring as one quad from the atlas, when it is round on screen (the map turns and
    /// scales it alike both ways), small enough and not clipped; false leaves it to the outlines.
    /// </summary>
    private bool StampRound(StampAtlas.Kind kind, Vector2 centre, Vector2 half, float innerShare, RColor color)
    {
        if (mesh.Clip.Count > 0)
        {
            return false;
        }
        if (Hidden)
        {
            return true;
        }
        var map = mesh.Map;
        var columnX = new Vector2(map.M11, map.M21);
        var columnY = new Vector2(map.M12, map.M22);
        var across = columnX.Length() * MathF.Abs(half.X);
        var up = columnY.Length() * MathF.Abs(half.Y);
        var square = MathF.Abs(Vector2.Dot(columnX, columnY)) <= 1e-3f * columnX.Length() * columnY.Length();
        if (!square || MathF.Abs(across - up) > 0.02f || across < 0.5f || across > StampAtlas.MaxRadius)
        {
            return false;
        }
        if (color.A == 0)
        {
            return true;
        }
        var stamp = atlas.Get(kind, across, innerShare);
        var reach = stamp.HalfPixels * (across / stamp.Radius);
        var at = map.Apply(centre);
        mesh.Begin();
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        StampAtlas.Quad(stamp, 0, 0, stamp.Side, stamp.Side, at - new Vector2(reach), at + new Vector2(reach));
        mesh.End();
        return true;
    }

    /// <summary>
    /// An upright box with corners of this radius as nine quads from the atlas: the corners as
    /// drawn, the edges and the middle stretched. False when the map turns it, squashes its
    /// corners, a clip is set, or the box is too small for its corners.
    /// </summary>
    private bool StampBox(Vector2 min, Vector2 max, float radius, RColor color)
    {
        if (mesh.Clip.Count > 0)
        {
            return false;
        }
        if (Hidden)
        {
            return true;
        }
        var map = mesh.Map;
        var sx = MathF.Abs(map.M11);
        var sy = MathF.Abs(map.M22);
        if (MathF.Abs(map.M12) > 1e-4f * sy || MathF.Abs(map.M21) > 1e-4f * sx)
        {
            return false;
        }
        var pixels = radius * sx;
        if (pixels < 0.5f)
        {
            pixels = 0;
        }
        else if (MathF.Abs(radius * sy - pixels) > 0.02f || pixels > StampAtlas.MaxRadius)
        {
            return false;
        }
        var a = map.Apply(min);
        var b = map.Apply(max);
        var x0 = MathF.Min(a.X, b.X);
        var x1 = MathF.Max(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var y1 = MathF.Max(a.Y, b.Y);
        var stamp = atlas.Get(StampAtlas.Kind.RoundedBox, pixels);
        var scale = stamp.Radius > 0 ? pixels / stamp.Radius : 1f;
        var k = stamp.Side / 2;
        var corner = (stamp.HalfPixels - StampAtlas.BoxBorder) * scale;
        if (x1 - x0 < 2 * corner || y1 - y0 < 2 * corner)
        {
            return false;
        }
        if (color.A == 0)
        {
            return true;
        }
        var border = StampAtlas.BoxBorder * scale;
        Span<float> xs = [x0 - border, x0 + corner, x1 - corner, x1 + border];
        Span<float> ys = [y0 - border, y0 + corner, y1 - corner, y1 + border];
        Span<float> us = [0, k, k, stamp.Side];
        mesh.Begin();
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                StampAtlas.Quad(stamp, us[column], us[row], us[column + 1], us[row + 1], new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]));
            }
        }
        mesh.End();
        return true;
    }

    private void DrawPicture(Picture picture, Vector2 min, Vector2 max, RColor tint)
    {
        if (Hidden || tint.A == 0)
        {
            return;
        }
        var texture = textures.Get(picture);
        mesh.BeginPicture(texture, min, max);
        var b = new Vector2(max.X, min.Y);
        var d = new Vector2(min.X, max.Y);
        mesh.Triangle(new(min, tint), new(b, tint), new(max, tint));
        mesh.Triangle(new(min, tint), new(max, tint), new(d, tint));
        mesh.End();
    }
}
