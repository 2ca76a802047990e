using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>A corner of a triangle in the drawing's own coordinates, with its colour.</summary>
internal readonly record struct MeshVertex(Vector2 Position, RColor Color)
{
    public static MeshVertex Lerp(in MeshVertex a, in MeshVertex b, float t) => new(
        Vector2.Lerp(a.Position, b.Position, t),
        new RColor(
            (byte)MathF.Round(a.Color.R + (b.Color.R - a.Color.R) * t),
            (byte)MathF.Round(a.Color.G + (b.Color.G - a.Color.G) * t),
            (byte)MathF.Round(a.Color.B + (b.Color.B - a.Color.B) * t),
            (byte)MathF.Round(a.Color.A + (b.Color.A - a.Color.A) * t)));
}

/// <summary>
/// Hands triangles to Raylib's batch: each is given in the drawing's own coordinates, cut to
/// the clip regions in force, and only then mapped to the screen. Flat colours take the stamp
/// atlas's white texels, so shapes and stamps share one texture and one batch.
/// </summary>
internal sealed class TriangleMesh(StampAtlas atlas)
{
    private Affine map = Affine.Identity;

    // While a picture is drawn: its texture coordinates follow its box.
    private bool textured;
    private Vector2 pictureMin;
    private Vector2 pictureSize;

    public ClipRegions Clip { get; } = new();

    /// <summary>Where the current drawing's coordinates land on the screen.</summary>
    public Affine Map
    {
        get => map;
        set
        {
            map = value;
            Degenerate = MathF.Abs(value.Determinant) < 1e-9f;
            Inverse = Degenerate ? Affine.Identity : value.Inverse();
        }
    }

    /// <summary>The way back from the screen to the drawing's coordinates.</summary>
    public Affine Inverse { get; private set; } = Affine.Identity;

    /// <summary>The map squashes everything to a line or a point: nothing shows.</summary>
    public bool Degenerate { get; private set; }

    /// <summary>Flat-coloured triangles follow, until <see cref="End"/>.</summary>
    public void Begin()
    {
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var white = StampAtlas.White;
        Rlgl.TexCoord2f(white.X, white.Y);
    }

    /// <summary>Triangles of a picture follow: its texture spans the box from min to max.</summary>
    public void BeginPicture(Texture2D texture, Vector2 min, Vector2 max)
    {
        pictureMin = min;
        pictureSize = max - min;
        textured = true;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        textured = false;
    }

    public void Triangle(in MeshVertex a, in MeshVertex b, in MeshVertex c)
    {
        if (Clip.Count == 0)
        {
            Emit(a, b, c);
            return;
        }
        Clip.Cut(a, b, c, this);
    }

    /// <summary>One triangle as a quad with its last corner doubled, the batches Raylib draws shapes and text in.</summary>
    public void Emit(MeshVertex a, MeshVertex b, MeshVertex c)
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

    private void Corner(in MeshVertex v, Vector2 screen)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        if (textured)
        {
            // Picture rows start at the top; local y goes up.
            Rlgl.TexCoord2f((v.Position.X - pictureMin.X) / pictureSize.X, 1f - (v.Position.Y - pictureMin.Y) / pictureSize.Y);
        }
        Rlgl.Vertex2f(screen.X, screen.Y);
    }
}
