using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Keeps the level's top and bottom bars on the ceiling and the floor wherever the camera puts
/// them, so a taller or wider screen never shows the hidden rows above the ceiling. The top bar
/// reaches a little below the ceiling: the edge of a hidden row must not show as a sliver.
/// </summary>
public sealed class PlayfieldBars : Behaviour
{
    /// <summary>Screen pixels the top bar reaches below the ceiling.</summary>
    public const float CeilingOverlapPixels = 3f;

    public RectTransform? TopBar;
    public RectTransform? BottomBar;
    public float CeilingY = Playfield.CeilingY;
    public float FloorY = Playfield.FloorY;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (Scenes.MainCamera is not { } camera || Screen.Height <= 0)
        {
            return;
        }
        var height = (float)Screen.ViewHeight;
        var bottom = Screen.ReservedBottom;
        var ceiling = (camera.WorldToScreenPoint(new Vector3(0, CeilingY, 0)).Y - bottom - CeilingOverlapPixels) / height;
        var floor = (camera.WorldToScreenPoint(new Vector3(0, FloorY, 0)).Y - bottom) / height;
        TopBar?.AnchorMin = new Vector2(0, System.Math.Clamp(ceiling, 0f, 1f));
        BottomBar?.AnchorMax = new Vector2(1, System.Math.Clamp(floor, 0f, 1f));
    }
}
