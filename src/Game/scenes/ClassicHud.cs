using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The classic game's top bar (the turn, the best, the balance, pause and the volley controls),
/// its pause and rescue dialogs, and the result card that ends a game.
/// </summary>
public static class ClassicHud
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static (CanvasScaler Hud, CanvasScaler Dialogs) Build(LevelFlow manager, ClassicGame game, BallLauncher launcher)
    {
        var hud = UiKit.Canvas(manager.Runtime, "HUD", 0);
        var bars = hud.AddComponent<PlayfieldBars>();
        var bar = LevelHud.TopBar(hud, manager);
        bars.TopBar = bar.RectTransform!;
        UiKit.Label(bar, "Turn Title", "Turn", 50, UiKit.TextSoft, new Vector2(0.5f, 0.8f), Vector2.Zero, 500);
        game.TurnText = UiKit.Label(bar, "Turn", "1", 96, UiKit.TextMain, Middle, Vector2.Zero, 600);
        game.BestText = UiKit.Label(bar, "Best", "", 44, UiKit.Gold, new Vector2(0.5f, 0.17f), Vector2.Zero, 500);
        VolleyControls.Add(bar, launcher);
        bars.BottomBar = UiKit.Band(hud, "Bottom Bar", Vector2.Zero, new Vector2(1, LevelHud.BottomBarShare), UiKit.Bar);

        var dialogs = UiKit.Canvas(manager.Runtime, "Dialogs", 10);
        manager.Dialogs.Pause = LevelHud.PauseDialog(dialogs, manager, "Restart");
        LevelHud.RescueOffer(dialogs, manager, showLevel: false);
        // Refusing the rescue, or reaching the line once it was used, ends the game here.
        manager.Dialogs.Fail = ResultCard(dialogs, manager, game);
        LevelHud.Jingle(manager.Dialogs.Fail, SoundBank.LevelFail);
        manager.Dialogs.Fail.AddComponent<GameLoopEndAds>();
        return (hud.GetComponent<CanvasScaler>()!, dialogs.GetComponent<CanvasScaler>()!);
    }

    private static GameObject ResultCard(GameObject canvas, LevelFlow manager, ClassicGame game)
    {
        var (root, card) = UiKit.Dialog(canvas, "Classic Result", new Vector2(820, 1000));
        var result = root.AddComponent<ClassicResultCard>();
        result.Game = game;
        UiKit.Label(card, "Title", "Game over", 90, Color.FromHex("#FF8A8A"), Middle, new Vector2(0, 395), 760);
        UiKit.Label(card, "Turn Title", "Turn reached", 48, UiKit.TextSoft, Middle, new Vector2(0, 290), 600);
        result.TurnText = UiKit.Label(card, "Turn", "1", 150, UiKit.TextMain, Middle, new Vector2(0, 180), 600);
        result.BestText = UiKit.Label(card, "Best", "", 56, UiKit.Gold, Middle, new Vector2(0, 70), 700);
        // The star stands left of the line's centre, the words start right of it.
        UiKit.Image(card, "Star", UiKit.StarSprite, UiKit.Gold, Middle, new Vector2(-236, -10), new Vector2(56, 56)).RaycastTarget = false;
        result.StarsText = UiKit.Label(card, "Stars", "", 46, UiKit.TextMain, Middle, new Vector2(56, -10), 480);
        result.StarsText.Alignment = TextAlignment.Left;
        UiKit.Button(card, "Replay", "Play again", UiKit.Positive, Middle, new Vector2(0, -140), new Vector2(560, 140), manager.PlayAgain);
        UiKit.Button(card, "Menu", "Main menu", UiKit.Neutral, Middle, new Vector2(0, -310), new Vector2(560, 130), manager.GoToMainMenu);
        return root;
    }
}
