using System.Numerics;

namespace Salvo.Engine;

/// <summary>A screen-space canvas drawn over the world; higher sorting orders are drawn later.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Reference pixels to screen pixels: from the scaler on the same object, else 1.</summary>
    public float ScaleFactor => GameObject.GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f;

    /// <summary>The canvas rectangle in its own units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = GameObject.Runtime.Screen;
            var k = ScaleFactor;
            return new Vector2(s.Width / k, s.Height / k);
        }
    }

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
            if (s.Width <= 0 || s.Height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            {
                return 1f;
            }
            var logWidth = MathF.Log2(s.Width / ReferenceResolution.X);
            var logHeight = MathF.Log2(s.Height / ReferenceResolution.Y);
            var match = System.Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
        }
    }
}
