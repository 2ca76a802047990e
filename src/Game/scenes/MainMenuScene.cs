using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Scene 1, the main menu: for now a title, the way back into play, and quit.</summary>
public static class MainMenuScene
{
    public static SceneDefinition Definition => new(SceneIndex.MainMenu, SceneIndex.MainMenuName, Build);

    private static void Build(Runtime runtime)
    {
        SceneCamera.Add(runtime, Playfield.CameraSize, Art.Background);

        var canvas = UiKit.Canvas(runtime, "Menu", 0);
        var menu = canvas.AddComponent<MainMenuActions>();
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(canvas, "Title", "SALVO", 200, UiKit.TextMain, new Vector2(0.5f, 0.72f), Vector2.Zero);
        UiKit.Label(canvas, "Tagline", "Aim. Release. Break them all.", 52, UiKit.TextSoft, new Vector2(0.5f, 0.64f), Vector2.Zero);
        menu.PlayLabel = UiKit.Button(canvas, "Play", "Play", UiKit.Positive, middle, new Vector2(0, -40), new Vector2(620, 170), menu, nameof(MainMenuActions.Play))
            .GetComponentInChildren<Text>();
        UiKit.Image(canvas, "Star", UiKit.StarSprite, UiKit.Gold, middle, new Vector2(-70, -240), new Vector2(80, 80));
        menu.Balance = UiKit.Label(canvas, "Balance", "0", 70, UiKit.Gold, middle, new Vector2(40, -240), 200);
        menu.Balance.Alignment = TextAlignment.Left;
        MainMenuAds.AddTo(canvas, menu.Balance, new Vector2(0, -640));
        UiKit.Button(canvas, "Quit", "Quit", UiKit.Neutral, middle, new Vector2(0, -460), new Vector2(460, 130), menu, nameof(MainMenuActions.Quit));
    }
}
