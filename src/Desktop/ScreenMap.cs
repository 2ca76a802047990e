using System.Numerics;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// The main camera's world-to-screen mapping for one frame, taken from the camera itself
/// (it is orthographic and axis-aligned, so three points fix it), with y flipped for Raylib.
/// </summary>
internal readonly struct ScreenMap
{
    private readonly float originX;
    private readonly float originY;
    private readonly float unitX;
    private readonly float unitY;
    private readonly float screenHeight;

    public ScreenMap(Camera camera, float screenHeight)
    {
        var o = camera.WorldToScreenPoint(Vector3.Zero);
        var x = camera.WorldToScreenPoint(Vector3.UnitX);
        var y = camera.WorldToScreenPoint(Vector3.UnitY);
        originX = o.X;
        originY = o.Y;
        unitX = x.X - o.X;
        unitY = y.Y - o.Y;
        this.screenHeight = screenHeight;
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => unitY;

    public Vector2 ToScreen(Vector3 world) => new(originX + world.X * unitX, screenHeight - (originY + world.Y * unitY));

    /// <summary>An object's own frame (position, rotation in degrees about z, scale) to screen pixels.</summary>
    public Affine ForObject(Vector3 position, float rotationDegrees, Vector3 scale)
    {
        var (sin, cos) = Angles.SinCosDegrees(rotationDegrees);
        return new Affine(
            unitX * cos * scale.X,
            -unitX * sin * scale.Y,
            -unitY * sin * scale.X,
            -unitY * cos * scale.Y,
            originX + position.X * unitX,
            screenHeight - (originY + position.Y * unitY));
    }
}
