using System.Numerics;

namespace Salvo.Engine;

/// <summary>Procedural shapes the host knows how to draw.</summary>
public enum ShapeKind
{
    None,
    Box,
    RoundedBox,
    Circle,
    Ring,
    /// <summary>A right triangle filling the lower-left half of its box; rotate it for the other halves.</summary>
    Triangle,
    Star,
    Diamond,
    Plus,
}

/// <summary>
/// A picture to draw: decoded pixels or a named procedural shape, with its size in world
/// units at scale 1 and a pivot (0–1 of its box, centre by default).
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, Picture? picture, ShapeKind shape, Vector2 size)
    {
        Name = name;
        Picture = picture;
        Shape = shape;
        Size = size;
    }

    public string Name { get; }

    public Picture? Picture { get; }

    public ShapeKind Shape { get; }

    /// <summary>Size in world units (or in reference pixels on a canvas) at scale 1.</summary>
    public Vector2 Size { get; }

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Corner radius of a rounded box, as a fraction of its shorter side.</summary>
    public float Roundness { get; init; } = 0.18f;

    /// <summary>A second colour for shapes that carry one (a ring's inside, a plus on a ball).</summary>
    public Color? Detail { get; init; }

    /// <summary>The fill of the shape itself; a renderer's colour tints it.</summary>
    public Color Fill { get; init; } = Color.White;

    /// <summary>
    /// A small glyph drawn over the middle of the shape in the detail colour, so pieces of the
    /// same outline can be told apart by more than their colour.
    /// </summary>
    public ShapeKind Mark { get; init; }

    public static Sprite FromShape(string name, ShapeKind shape, Vector2 size, Color? fill = null, Color? detail = null, float roundness = 0.18f, ShapeKind mark = ShapeKind.None) =>
        new(name, null, shape, size) { Fill = fill ?? Color.White, Detail = detail, Roundness = roundness, Mark = mark };

    public static Sprite FromPicture(string name, Picture picture, float pixelsPerUnit = 100f) =>
        new(name, picture, ShapeKind.None, new Vector2(picture.Width, picture.Height) / pixelsPerUnit);

    public override string ToString() => Name;
}
