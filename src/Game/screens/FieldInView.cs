using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Runs after the screen fitting of a game scene: where the fitted camera would cut the field's
/// sides off (a shape between the fitting's bands), it widens the view just enough to show the
/// field whole; every shape the fitting rules handle keeps the size they chose. Then it stands the
/// field on a bottom bar of its scene's share of the view (a sliver in a level, room for its
/// button in the hundred-balls mode), so a view taller than the field gives its spare height to
/// the top bar, not to an empty band above the ad strip.
/// </summary>
public sealed class FieldInView : Behaviour
{
    /// <summary>World units of wall that stay in view beside the field.</summary>
    public const float WallMargin = 0.03f;

    public Camera? FieldCamera;
    public float HalfWidth = Playfield.WallX + WallMargin;
    public float FloorY = Playfield.FloorY;

    /// <summary>The bottom bar's share of the view's height, under the floor.</summary>
    public float BottomBarShare = LevelHud.BottomBarShare;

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
        var half = camera.ViewHalfHeight;
        var bottom = FloorY - BottomBarShare * 2 * half;
        var at = camera.Transform.Position;
        camera.Transform.Position = new Vector3(at.X, bottom + half, at.Z);
    }
}
