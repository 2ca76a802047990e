using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Runs after the screen fitting of a game scene: where the fitted camera would cut the field's
/// sides off (a shape between the fitting's bands), it widens the view just enough to show the
/// field whole. Every shape the fitting rules handle keeps the camera they chose.
/// </summary>
public sealed class FieldInView : Behaviour
{
    /// <summary>World units of wall that stay in view beside the field.</summary>
    public const float WallMargin = 0.03f;

    public Camera? FieldCamera;
    public float HalfWidth = Playfield.WallX + WallMargin;

    protected override void Start()
    {
        if (FieldCamera is not { } camera || camera.Aspect <= 0 || camera.ViewScale <= 0)
        {
            return;
        }
        var shown = camera.ViewHalfHeight * camera.Aspect;
        if (shown < HalfWidth)
        {
            camera.OrthographicSize = HalfWidth / (camera.Aspect * camera.ViewScale);
        }
    }
}
