/*
 * Builds the splash scene in code: the definition hands over Build as a delegate, which creates
 * the camera, one canvas with two labels, and the timer object.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Scene 0, the splash: the game's title for a moment, then the main menu.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static SceneDefinition Definition => new(SceneIndex.Splash, Name, Build);

    private static void Build(Runtime runtime)
    {
        SceneCamera.Add(runtime, Playfield.CameraSize, Art.Background);
        var canvas = UiKit.Canvas(runtime, "Splash", 0);
        UiKit.Label(canvas, "Title", "SALVO", 220, UiKit.TextMain, new Vector2(0.5f, 0.55f), Vector2.Zero, 1000);
        // Shares the title's anchor, so the pair stays 190 canvas units apart on any screen shape.
        UiKit.Label(canvas, "Tagline", "Aim. Release. Break them all.", 52, UiKit.TextSoft, new Vector2(0.5f, 0.55f), new Vector2(0, -190), 1000);
        new GameObject(runtime, "Splash Script").AddComponent<SplashTimer>();
    }
}
