using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>
/// Small shapes drawn once into one texture and then stamped as textured quads: a disc, a ring
/// and the nine pieces of a rounded box, each at the pixel size it is shown at (to a quarter
/// pixel). A texel holds how much of the shape is there: it fades over one screen pixel, from
/// half a pixel inside the edge to half a pixel outside, as the painter's outlines do. Stamps
/// have several texels to a screen pixel, so a quad at any sub-pixel position samples that fade
/// as the outlines' triangles would. A ball costs one quad instead of dozens of triangles and
/// looks the same. A few white texels serve the flat-coloured outlines, so everything the
/// shapes draw shares the texture and its batch.
/// </summary>
internal sealed unsafe class StampAtlas : IDisposable
{
    public const int Side = 1024;

    /// <summary>Larger shapes are cut into triangles instead: a texture that size would fill the atlas.</summary>
    public const float MaxRadius = 40f;

    /// <summary>Texels to a screen pixel, more for small shapes, where the edge is a larger share of the whole.</summary>
    public static int TexelsPerPixel(float radius) => radius <= 16f ? 4 : 2;

    /// <summary>Sizes are kept to a quarter pixel; the quad is scaled by the rest, a fraction of a percent.</summary>
    private const float Steps = 4f;

    private const int WhiteSide = 4;
    private const int Gap = 2;

    private static readonly RColor Clear = new(255, 255, 255, 0);

    private readonly Dictionary<StampKey, Stamp> stamps = [];
    private static readonly int MaxTexels = Square(Math.Max(HalfSide(Kind.RoundedBox, MaxRadius) * 2, HalfSide(Kind.RoundedBox, 16f) * 2));

    private readonly RColor[] pixels = new RColor[MaxTexels];
    private readonly float[] alphas = new float[MaxTexels];
    private Texture2D texture;
    private bool created;
    // The atlas's empty picture, made with the atlas (on any thread) so the window only uploads it.
    private Image? blank = Raylib.GenImageColor(Side, Side, Clear);
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public enum Kind
    {
        Disc,
        Ring,
        RoundedBox,
    }

    /// <summary>A shape in the atlas: where it is and how wide, in texels, the size it was drawn at and its texels to a pixel.</summary>
    public readonly record struct Stamp(int X, int Y, int Side, float Radius, int Texels)
    {
        /// <summary>Half its width in screen pixels at the size it was drawn at.</summary>
        public float HalfPixels => Side / 2f / Texels;
    }

    private readonly record struct StampKey(Kind Kind, int Radius, int Inner);

    public Texture2D Texture
    {
        get
        {
            Create();
            return texture;
        }
    }

    /// <summary>Texture coordinates of the middle of the white texels.</summary>
    public static Vector2 White => new(WhiteSide / 2f / Side, WhiteSide / 2f / Side);

    /// <summary>
    /// Texels from a stamp's middle to its edge: the fade and a clear texel beyond it, and for a
    /// rounded box the border outside its edge and, inside, a middle as solid as the box's.
    /// </summary>
    public static int HalfSide(Kind kind, float radius)
    {
        var texels = TexelsPerPixel(radius);
        return kind == Kind.RoundedBox
            ? (int)MathF.Ceiling((radius + BoxBorder + 0.5f) * texels) + 1
            : (int)MathF.Ceiling((radius + 0.5f) * texels) + 1;
    }

    /// <summary>In a rounded box's stamp the box's edge lies this many screen pixels in from the stamp's edge.</summary>
    public const float BoxBorder = 1f;

    /// <summary>The stamp for a shape of this size in pixels (a ring's inner radius as a share of its outer one), drawn into the atlas the first time.</summary>
    public Stamp Get(Kind kind, float radius, float innerShare = 0)
    {
        var key = new StampKey(kind, (int)MathF.Round(radius * Steps), (int)MathF.Round(innerShare * 1000));
        if (stamps.TryGetValue(key, out var stamp))
        {
            return stamp;
        }
        Create();
        var quantised = key.Radius / Steps;
        var side = HalfSide(kind, quantised) * 2;
        if (!Place(side, out var x, out var y))
        {
            Reset();
            Place(side, out x, out y);
        }
        var span = pixels.AsSpan(0, side * side);
        var texels = TexelsPerPixel(quantised);
        Coverage(kind, quantised, quantised * innerShare, side, texels, alphas);
        for (var i = 0; i < span.Length; i++)
        {
            span[i] = new RColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alphas[i] * 255));
        }
        Upload(x, y, side, side, span);
        stamp = new Stamp(x, y, side, quantised, texels);
        stamps[key] = stamp;
        return stamp;
    }

    /// <summary>
    /// How much of the shape is at each texel's middle (row by row, <paramref name="side"/>
    /// across, <paramref name="texels"/> to a pixel), fading linearly from half a pixel inside
    /// its edge to half a pixel outside. Sizes are in pixels.
    /// </summary>
    public static void Coverage(Kind kind, float radius, float inner, int side, int texels, Span<float> into)
    {
        var half = side / 2f / texels;
        for (var row = 0; row < side; row++)
        {
            for (var column = 0; column < side; column++)
            {
                var p = new Vector2((column + 0.5f) / texels - half, (row + 0.5f) / texels - half);
                var distance = kind switch
                {
                    Kind.Disc => p.Length() - radius,
                    Kind.Ring => MathF.Max(p.Length() - radius, inner - p.Length()),
                    _ => RoundedBoxDistance(p, half - BoxBorder, radius),
                };
                into[row * side + column] = Math.Clamp(0.5f - distance, 0f, 1f);
            }
        }
    }

    /// <summary>Signed distance from a square of this half size with corners of this radius (square corners below half a pixel).</summary>
    private static float RoundedBoxDistance(Vector2 p, float halfSize, float radius)
    {
        var r = radius < 0.5f ? 0f : radius;
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(halfSize - r);
        if (r == 0)
        {
            return MathF.Max(q.X, q.Y);
        }
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>
    /// One quad of a stamp: the texels from (u0, v0) to (u1, v1) of it onto the screen box
    /// from a to b. A batch of flat shapes may be open; the quad joins it.
    /// </summary>
    public static void Quad(in Stamp stamp, float u0, float v0, float u1, float v1, Vector2 a, Vector2 b)
    {
        var s0 = (stamp.X + u0) / Side;
        var t0 = (stamp.Y + v0) / Side;
        var s1 = (stamp.X + u1) / Side;
        var t1 = (stamp.Y + v1) / Side;
        Rlgl.TexCoord2f(s0, t0);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(s0, t1);
        Rlgl.Vertex2f(a.X, b.Y);
        Rlgl.TexCoord2f(s1, t1);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(s1, t0);
        Rlgl.Vertex2f(b.X, a.Y);
    }

    public void Dispose()
    {
        if (blank is { } image)
        {
            Raylib.UnloadImage(image);
            blank = null;
        }
        if (created)
        {
            Raylib.UnloadTexture(texture);
            created = false;
        }
    }

    /// <summary>Makes the atlas's texture now rather than at the first shape drawn.</summary>
    public void Create()
    {
        if (created)
        {
            return;
        }
        var image = blank ?? Raylib.GenImageColor(Side, Side, Clear);
        blank = null;
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        created = true;
        PutWhite();
    }

    private void PutWhite()
    {
        var white = pixels.AsSpan(0, WhiteSide * WhiteSide);
        white.Fill(RColor.White);
        Upload(0, 0, WhiteSide, WhiteSide, white);
        shelfX = WhiteSide + Gap;
        shelfY = 0;
        shelfHeight = WhiteSide;
    }

    /// <summary>Rows of stamps, each as high as its highest, with a clear gap between any two.</summary>
    private bool Place(int side, out int x, out int y)
    {
        if (shelfX + side > Side)
        {
            shelfY += shelfHeight + Gap;
            shelfX = 0;
            shelfHeight = 0;
        }
        x = shelfX;
        y = shelfY;
        if (shelfY + side > Side)
        {
            return false;
        }
        shelfX += side + Gap;
        shelfHeight = Math.Max(shelfHeight, side);
        return true;
    }

    /// <summary>The atlas is full (a shape that kept changing size): what is queued is drawn, and it starts again empty.</summary>
    private void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        stamps.Clear();
        var image = Raylib.GenImageColor(Side, Side, Clear);
        Raylib.UpdateTexture(texture, image.Data);
        Raylib.UnloadImage(image);
        PutWhite();
    }

    private static int Square(int n) => n * n;

    private void Upload(int x, int y, int width, int height, ReadOnlySpan<RColor> data)
    {
        fixed (RColor* p = data)
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(x, y, width, height), p);
        }
    }
}
