using System.Numerics;

namespace Salvo.Engine;

/// <summary>Something the host draws in the world; lower sorting orders are drawn first.</summary>
public abstract class Renderer : Component
{
    public bool Enabled { get; set; } = true;

    public int SortingOrder { get; set; }

    /// <summary>Drawn this frame: enabled on an active object.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Overrides the sprite's own size, in world units at scale 1.</summary>
    public Vector2? Size { get; set; }

    /// <summary>
    /// Draws a procedural sprite in this shape instead of its own, keeping its colours: a
    /// half-shaped block keeps its outline whichever colour sprite it is given.
    /// </summary>
    public ShapeKind? ShapeOverride { get; set; }

    public ShapeKind DrawShape => ShapeOverride ?? Sprite?.Shape ?? ShapeKind.None;

    /// <summary>Mirrors the picture left to right (a triangle's right angle moves to the other side).</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.One;
}

/// <summary>A polyline with widths and colours that blend from its start to its end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = [];

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            if (value != positions.Length)
            {
                Array.Resize(ref positions, System.Math.Max(0, value));
            }
        }
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public float StartWidth { get; set; } = 0.05f;

    public float EndWidth { get; set; } = 0.05f;

    /// <summary>Points are world positions; otherwise they are in the object's own frame.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Drawn as dashes of this length in world units; 0 draws a solid line.</summary>
    public float DashLength { get; set; }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public ReadOnlySpan<Vector3> Positions => positions;

    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);
}

public enum TextAlignment
{
    Center,
    Left,
    Right,
}

/// <summary>Text drawn in the world, such as the number on a block.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units at scale 1.</summary>
    public float FontSize { get; set; } = 0.3f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; } = true;
}
