using System.Numerics;
using Salvo.Engine;
using EngineColor = Salvo.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>
/// Draws a line renderer as thick pieces with round caps: width and colour blend from the
/// start to the end along its length, and a dash length cuts it into dashes with equal gaps.
/// </summary>
internal sealed class LinePainter(ShapePainter painter)
{
    private const int MaxCapSegments = 32;

    private readonly Vector2[] outline = new Vector2[MaxCapSegments * 2 + 4];
    private readonly RColor[] colors = new RColor[MaxCapSegments * 2 + 4];
    private Vector2[] points = new Vector2[16];
    private float[] along = new float[16];
    private LineRenderer line = null!;
    private int count;
    private float total;
    private float pixelsPerUnit;

    public void Draw(LineRenderer renderer, in ScreenMap map)
    {
        count = renderer.PositionCount;
        if (count < 2)
        {
            return;
        }
        if (points.Length < count)
        {
            points = new Vector2[count * 2];
            along = new float[count * 2];
        }
        line = renderer;
        pixelsPerUnit = map.PixelsPerUnit;
        total = 0;
        for (var i = 0; i < count; i++)
        {
            points[i] = map.ToScreen(renderer.WorldPosition(i));
            if (i > 0)
            {
                total += Vector2.Distance(points[i - 1], points[i]);
            }
            along[i] = total;
        }
        if (total <= 0.01f)
        {
            return;
        }
        // Pieces are built in screen pixels already.
        painter.Map = Affine.Identity;
        painter.ClearClip();
        var dash = renderer.DashLength * pixelsPerUnit;
        if (dash <= 0.5f)
        {
            Run(0, total, inset: false);
            return;
        }
        for (var start = 0f; start < total; start += dash * 2)
        {
            Run(start, MathF.Min(start + dash, total), inset: true);
        }
    }

    /// <summary>The stretch between two distances along the line.</summary>
    private void Run(float from, float to, bool inset)
    {
        if (inset)
        {
            // A dash keeps its length with its caps on: the straight part is shorter by a cap at each end.
            var startRadius = WidthAt(from) / 2;
            var endRadius = WidthAt(to) / 2;
            if (to - from <= startRadius + endRadius)
            {
                var middle = (from + to) / 2;
                var at = PointAt(middle);
                Piece(at, at, WidthAt(middle) / 2, WidthAt(middle) / 2, ColorAt(middle), ColorAt(middle), true, true);
                return;
            }
            from += startRadius;
            to -= endRadius;
        }
        for (var i = 0; i + 1 < count; i++)
        {
            var a = MathF.Max(from, along[i]);
            var b = MathF.Min(to, along[i + 1]);
            if (b <= a)
            {
                continue;
            }
            // Inside the line a bend gets round ends that overlap; a see-through line keeps them flat so the overlap does not show.
            var ca = ColorAt(a);
            var cb = ColorAt(b);
            Piece(PointAt(a), PointAt(b), WidthAt(a) / 2, WidthAt(b) / 2, ca, cb, a <= from || ca.A == 255, b >= to || cb.A == 255);
        }
    }

    /// <summary>One straight piece as a convex outline: round or flat at each end.</summary>
    private void Piece(Vector2 a, Vector2 b, float ra, float rb, RColor ca, RColor cb, bool roundStart, bool roundEnd)
    {
        var d = b - a;
        var length = d.Length();
        var direction = length > 1e-3f ? d / length : Vector2.UnitX;
        var normal = new Vector2(-direction.Y, direction.X);
        var n = 0;
        if (length <= 1e-3f)
        {
            roundStart = roundEnd = true;
        }
        n = End(a, normal, ra, ca, roundStart, n);
        n = End(b, -normal, rb, cb, roundEnd, n);
        var middle = new RColor(
            (byte)((ca.R + cb.R) / 2), (byte)((ca.G + cb.G) / 2), (byte)((ca.B + cb.B) / 2), (byte)((ca.A + cb.A) / 2));
        painter.FillOutline((a + b) / 2, middle, outline.AsSpan(0, n), colors.AsSpan(0, n));
    }

    /// <summary>Half an outline: from <paramref name="from"/> round the back of the end to its opposite side.</summary>
    private int End(Vector2 centre, Vector2 from, float radius, RColor color, bool round, int n)
    {
        if (!round)
        {
            outline[n] = centre + from * radius;
            colors[n++] = color;
            outline[n] = centre - from * radius;
            colors[n++] = color;
            return n;
        }
        var segments = Math.Clamp(ShapePainter.CircleSegments(radius) / 2, 4, MaxCapSegments);
        var start = Angles.Of(from);
        for (var k = 0; k <= segments; k++)
        {
            var (sin, cos) = MathF.SinCos(start + MathF.PI * k / segments);
            outline[n] = centre + new Vector2(cos, sin) * radius;
            colors[n++] = color;
        }
        return n;
    }

    private Vector2 PointAt(float distance)
    {
        for (var i = 0; i + 1 < count; i++)
        {
            if (distance <= along[i + 1] || i + 2 == count)
            {
                var span = along[i + 1] - along[i];
                var t = span <= 0 ? 0 : Math.Clamp((distance - along[i]) / span, 0f, 1f);
                return Vector2.Lerp(points[i], points[i + 1], t);
            }
        }
        return points[count - 1];
    }

    private float WidthAt(float distance)
    {
        var t = distance / total;
        return MathF.Max(1f, (line.StartWidth + (line.EndWidth - line.StartWidth) * t) * pixelsPerUnit);
    }

    private RColor ColorAt(float distance) => EngineColor.Lerp(line.StartColor, line.EndColor, distance / total).ToRaylib();
}
