using System.Numerics;

namespace Salvo.Engine;

/// <summary>A rectangle in screen pixels, origin bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// The transform of a UI object: anchors inside the parent's rectangle, a pivot, an anchored
/// position and a size, in the canvas's reference units.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches to fill the parent's rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The canvas this rectangle is drawn on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas units (the canvas's own rectangle starts at 0, 0).</summary>
    public ScreenRect GetCanvasRect()
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas)
        {
            var size = canvas.CanvasSize;
            return new ScreenRect(0, 0, size.X, size.Y);
        }
        var parent = Parent as RectTransform;
        var pr = parent?.GetCanvasRect() ?? new ScreenRect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
        var anchorMin = new Vector2(pr.X + pr.Width * AnchorMin.X, pr.Y + pr.Height * AnchorMin.Y);
        var anchorMax = new Vector2(pr.X + pr.Width * AnchorMax.X, pr.Y + pr.Height * AnchorMax.Y);
        var size2 = (anchorMax - anchorMin) + SizeDelta;
        var reference = anchorMin + (anchorMax - anchorMin) * Pivot;
        var pivotPoint = reference + AnchoredPosition;
        var scaled = new Vector2(size2.X * LocalScale.X, size2.Y * LocalScale.Y);
        var min = pivotPoint - scaled * Pivot;
        return new ScreenRect(min.X, min.Y, scaled.X, scaled.Y);
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public ScreenRect GetScreenRect()
    {
        var r = GetCanvasRect();
        var canvas = Canvas;
        var k = canvas?.ScaleFactor ?? 1f;
        var bottom = canvas?.Bottom ?? 0f;
        return new ScreenRect(r.X * k, bottom + r.Y * k, r.Width * k, r.Height * k);
    }
}
