using System.Numerics;

namespace Salvo.Engine;

/// <summary>A screen-space canvas drawn over the world; higher sorting orders are drawn later.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The canvas spans the whole screen, the platform's reserved strip at the bottom too (the ads'
    /// own canvas); every other canvas lays out above that strip.
    /// </summary>
    public bool CoversReservedStrip { get; set; }

    /// <summary>Reference pixels to screen pixels: from the scaler on the same object, else 1.</summary>
    public float ScaleFactor => GameObject.GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f;

    /// <summary>Screen pixels below the canvas's bottom edge.</summary>
    public float Bottom => CoversReservedStrip ? 0 : GameObject.Runtime.Screen.ReservedBottom;

    /// <summary>The canvas's size in screen pixels.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var s = GameObject.Runtime.Screen;
            return new Vector2(s.Width, CoversReservedStrip ? s.Height : s.ViewHeight);
        }
    }

    /// <summary>The canvas rectangle in its own units.</summary>
    public Vector2 CanvasSize => PixelSize / ScaleFactor;

    internal override void OnActivated()
    {
        var list = GameObject.Runtime.Canvases;
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    internal override void OnRemoved() => GameObject.Runtime.Canvases.Remove(this);
}

/// <summary>Scales a canvas to the screen from a reference resolution, following width (0) or height (1) or a blend.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactor
    {
        get
        {
            var s = GameObject.Runtime.Screen;
            var size = GameObject.GetComponent<Canvas>()?.PixelSize ?? new Vector2(s.Width, s.ViewHeight);
            if (s.Width <= 0 || s.Height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            {
                return 1f;
            }
            var logWidth = MathF.Log2(size.X / ReferenceResolution.X);
            var logHeight = MathF.Log2(size.Y / ReferenceResolution.Y);
            var match = System.Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
        }
    }
}
