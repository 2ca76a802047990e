using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The touch queries the head ball and the aim laser share: one finger, and its phase.</summary>
public static class TouchInput
{
    /// <summary>Exactly one touch is on the screen; two fingers or none give no input.</summary>
    public static bool IsOneTouch(Input input) => input.TouchCount == 1;

    public static TouchPhase PhaseOf(Input input, int touchedIndex)
    {
        return input.GetTouch(touchedIndex).Phase;
    }

    /// <summary>The touch point in world coordinates, through the main camera at screen depth 0.</summary>
    public static System.Numerics.Vector3 TouchWorldPoint(Runtime runtime, int touchedIndex = 0)
    {
        var camera = runtime.Scenes.MainCamera;
        var touch = runtime.Input.GetTouch(touchedIndex).Position;
        return camera is null ? default : camera.ScreenToWorldPoint(new System.Numerics.Vector3(touch, 0));
    }

    /// <summary>Touches of play lie in this band of world heights, strictly: below it is the ball's strip, above it the top bar.</summary>
    public static bool InPlayBand(float worldY) => worldY > Ball.BandBottom && worldY < Ball.BandTop;
}
