using System.Numerics;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// The visible part of a filled image: up to four regions, each the side of one or two lines
/// where plane·(x, y, 1) ≥ 0, in the drawing's own coordinates. Triangles are cut to them.
/// </summary>
internal sealed class ClipRegions
{
    private const int MaxRegions = 4;

    private readonly Vector3[] planes = new Vector3[MaxRegions * 2];
    private readonly int[] planeCounts = new int[MaxRegions];
    private readonly MeshVertex[] clipA = new MeshVertex[12];
    private readonly MeshVertex[] clipB = new MeshVertex[12];

    /// <summary>Regions in force; none means the whole drawing shows.</summary>
    public int Count { get; private set; }

    /// <summary>Nothing shows at all (an image filled to zero).</summary>
    public bool All { get; private set; }

    public void Clear()
    {
        Count = 0;
        All = false;
    }

    /// <summary>Shows only the part of the box that a filled image of this method and amount shows.</summary>
    public void ToFill(FillMethod method, float amount, Vector2 min, Vector2 max)
    {
        Clear();
        if (amount >= 1f)
        {
            return;
        }
        if (amount <= 0f)
        {
            All = true;
            return;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                Add(new Vector3(-1, 0, min.X + (max.X - min.X) * amount));
                break;
            case FillMethod.Vertical:
                Add(new Vector3(0, -1, min.Y + (max.Y - min.Y) * amount));
                break;
            default:
                Radial((min + max) / 2, amount * 360f);
                break;
        }
    }

    /// <summary>The pieces of the triangle inside each region, handed on as triangles.</summary>
    public void Cut(in MeshVertex a, in MeshVertex b, in MeshVertex c, TriangleMesh into)
    {
        for (var r = 0; r < Count; r++)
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
                into.Emit(clipA[0], clipA[k], clipA[k + 1]);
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
                clipB[count++] = MeshVertex.Lerp(previous, current, dp / (dp - dc));
            }
            if (dc >= 0)
            {
                clipB[count++] = current;
            }
        }
        Array.Copy(clipB, clipA, count);
        return count;
    }

    private void Add(Vector3 first, Vector3? second = null)
    {
        planes[Count * 2] = first;
        if (second is { } s)
        {
            planes[Count * 2 + 1] = s;
        }
        planeCounts[Count] = second is null ? 1 : 2;
        Count++;
    }

    /// <summary>A pie from the bottom, clockwise, as far as <paramref name="degrees"/>, made of quarter wedges.</summary>
    private void Radial(Vector2 centre, float degrees)
    {
        for (var start = 0f; start < degrees && Count < MaxRegions; start += 90f)
        {
            var end = MathF.Min(start + 90f, degrees);
            var da = SweepDirection(start);
            var db = SweepDirection(end);
            var na = new Vector2(da.Y, -da.X);
            var nb = new Vector2(-db.Y, db.X);
            Add(new Vector3(na, -Vector2.Dot(na, centre)), new Vector3(nb, -Vector2.Dot(nb, centre)));
        }
    }

    /// <summary>Direction at a sweep angle: 0° points down, 90° left, 180° up (clockwise with y up).</summary>
    private static Vector2 SweepDirection(float degrees)
    {
        var (sin, cos) = Angles.SinCosDegrees(degrees);
        return new Vector2(-sin, -cos);
    }
}
