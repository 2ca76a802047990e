/*
 * Builds the screen layer of the hundred-balls mode in one pass, and HundredBallsScene calls it
 * once the head ball and the level manager exist. Build makes the bars first, then the dialogs,
 * and hands the labels, panel and dialogs that change during play to the manager, its score and
 * the head ball. Button presses go straight to the manager's methods. The two canvas scalers it
 * returns go on to ScreenFitting.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The hundred-balls mode's top bar (score, target, progress to it, fast-forward and recall), the balls-down button on
/// the bottom bar, the shared play dialogs, and the target dialog with its three stars.
/// </summary>
public static class HundredBallsHud
{
    /// <summary>
    /// Formatted once with the invariant culture, so the top bar and the target dialog show the
    /// same text whatever the device's language.
    /// </summary>
    public static readonly string TargetText = LevelFlow.HundredBallsTarget.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static (CanvasScaler Hud, CanvasScaler Dialogs) Build(LevelFlow manager, Ball head)
    {
        var hud = UiKit.Canvas(manager.Runtime, "HUD", 0);
        var bars = hud.AddComponent<PlayfieldBars>();
        var bar = LevelHud.TopBar(hud, manager);
        bars.TopBar = bar.RectTransform!;
        UiKit.Label(bar, "Target", "Target " + TargetText, 50, UiKit.TextSoft, new Vector2(0.5f, 0.8f), Vector2.Zero, 500);
        manager.Score.HundredScoreText = UiKit.Label(bar, "Score", "0", 96, UiKit.TextMain, new Vector2(0.5f, 0.5f), Vector2.Zero, 600);
        BuildTargetBar(bar, manager);
        VolleyControls.Add(bar, head);

        bars.BottomBar = UiKit.Band(hud, "Bottom Bar", Vector2.Zero, new Vector2(1, LevelHud.BottomBarShare), UiKit.Bar);
        var bottom = bars.BottomBar.GameObject;
        // The button sits in a panel of its own, so hiding the panel leaves the bottom bar and the
        // BallsDownButton component on it active.
        var panel = UiKit.Rect(bottom, "Balls Down Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 150)).GameObject;
        UiKit.Button(panel, "Balls Down", "Balls down", UiKit.Primary, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 130), manager.CallBallsDown);
        // Hidden from the start; the head ball gets the reference below, so it can reach the panel
        // while it is inactive.
        panel.SetActive(false);
        head.PushDownPanel = panel;
        // The button's panel comes and goes with the balls: through the head ball's own show and hide.
        bottom.AddComponent<BallsDownButton>().Head = head;

        var dialogs = LevelHud.BuildPlayDialogs(manager, hundredBalls: true);
        manager.Dialogs.HundredTarget = TargetDialog(dialogs, manager);
        LevelHud.Jingle(manager.Dialogs.HundredTarget, SoundBank.LevelClear);
        manager.Dialogs.HundredTarget.AddComponent<GameLoopEndAds>();
        // Needs BuildPlayDialogs to have run, since nothing else here sets the fail dialog.
        manager.Dialogs.Fail!.AddComponent<GameLoopEndAds>();
        return (hud.GetComponent<CanvasScaler>()!, dialogs.GetComponent<CanvasScaler>()!);
    }

    /// <summary>A thin bar under the score that fills as the score closes in on the target.</summary>
    private static void BuildTargetBar(GameObject bar, LevelFlow manager)
    {
        // The holder carries the component and the fill is the part it drives.
        var (holder, fill) = LevelHud.FillBar(bar, "Target Bar");
        var progress = holder.AddComponent<TargetProgress>();
        progress.Manager = manager;
        progress.Fill = fill;
    }

    private static GameObject TargetDialog(GameObject canvas, LevelFlow manager)
    {
        var (root, card) = UiKit.Dialog(canvas, "Target Dialog", new Vector2(820, 1000));
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(card, "Title", "Target reached!", 80, UiKit.Positive, new Vector2(0.5f, 0.88f), Vector2.Zero, 780);
        UiKit.Label(card, "Target", TargetText, 150, UiKit.TextMain, new Vector2(0.5f, 0.75f), Vector2.Zero, 600);
        for (var i = 0; i < 3; i++)
        {
            // The middle star stands higher and larger: i = 0, 1, 2 gives x = -150, 0, 150, y =
            // 60, 90, 60 and sizes 110, 140, 110.
            var lift = i == 1 ? 30 : 0;
            UiKit.Image(card, $"Star {i}", UiKit.StarSprite, UiKit.Gold, middle, new Vector2((i - 1) * 150, 60 + lift), new Vector2(i == 1 ? 140 : 110, i == 1 ? 140 : 110));
        }
        // Fixed words only; building this label adds nothing to the balance.
        UiKit.Label(card, "Reward", "+3 stars", 52, UiKit.Gold, middle, new Vector2(0, -50), 500);
        UiKit.Button(card, "Replay", "Play again", UiKit.Positive, middle, new Vector2(0, -160), new Vector2(560, 140), manager.PlayHundredBallsAgain);
        UiKit.Button(card, "Menu", "Main menu", UiKit.Neutral, middle, new Vector2(0, -330), new Vector2(560, 130), manager.GoToMainMenu);
        return root;
    }
}
