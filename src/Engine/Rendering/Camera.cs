using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// An orthographic camera looking down the z axis. It shows its view on the screen above the
/// strip the platform reserves at the bottom. Screen positions are pixels from the bottom left, y up; world z of a converted point is the camera's own depth plus the
/// screen point's z.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.FromBytes(18, 18, 30);

    /// <summary>
    /// World units shown per unit of <see cref="OrthographicSize"/>: a scene built in larger units
    /// than the sizes its fitting rules write keeps one factor here. 1 by default.
    /// </summary>
    public float ViewScale { get; set; } = 1f;

    /// <summary>
    /// World height above which nothing of the world is drawn (the hidden rows of a board above
    /// its ceiling); unbounded by default. A host clips its world drawing here.
    /// </summary>
    public float ClipTop { get; set; } = float.PositiveInfinity;

    private float? aspect;

    /// <summary>Width over height of the view: the screen's above its reserved strip, unless set (until <see cref="ResetAspect"/>).</summary>
    public float Aspect
    {
        get
        {
            if (aspect is { } set)
            {
                return set;
            }
            var s = GameObject.Runtime.Screen;
            return s.Height == 0 ? 1 : s.Width / (float)s.ViewHeight;
        }
        set => aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>Half the height of the view in world units, as drawn.</summary>
    public float ViewHalfHeight => OrthographicSize * ViewScale;

    internal override void OnActivated()
    {
        var list = GameObject.Runtime.Cameras;
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    internal override void OnRemoved() => GameObject.Runtime.Cameras.Remove(this);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = GameObject.Runtime.Screen;
        var halfHeight = ViewHalfHeight;
        var halfWidth = halfHeight * Aspect;
        var nx = s.Width == 0 ? 0 : screen.X / s.Width * 2 - 1;
        var ny = s.Height == 0 ? 0 : (screen.Y - s.ReservedBottom) / s.ViewHeight * 2 - 1;
        var p = Transform.Position;
        return new Vector3(p.X + nx * halfWidth, p.Y + ny * halfHeight, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = GameObject.Runtime.Screen;
        var halfHeight = ViewHalfHeight;
        var halfWidth = halfHeight * Aspect;
        var p = Transform.Position;
        var nx = (world.X - p.X) / halfWidth;
        var ny = (world.Y - p.Y) / halfHeight;
        return new Vector3((nx + 1) / 2 * s.Width, s.ReservedBottom + (ny + 1) / 2 * s.ViewHeight, world.Z - p.Z);
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = GameObject.Runtime.Screen;
            return ViewHalfHeight <= 0 ? 1 : s.ViewHeight / (2 * ViewHalfHeight);
        }
    }
}
