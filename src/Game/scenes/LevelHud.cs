using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The level scene's top bar and dialogs, wired to the game play manager's fields and handlers.</summary>
public static class LevelHud
{
    /// <summary>The top bar covers the world above the ceiling: 3 of the camera's 14 units of height.</summary>
    public const float TopBarShare = (Playfield.CameraSize - Playfield.CeilingY) / (2 * Playfield.CameraSize);

    /// <summary>The bottom bar covers the world below the floor.</summary>
    public const float BottomBarShare = (Playfield.CameraSize + Playfield.FloorY) / (2 * Playfield.CameraSize);

    public static (CanvasScaler Hud, CanvasScaler Dialogs) Build(LevelFlow manager, LevelRewatch? rewatch = null)
    {
        var hud = UiKit.Canvas(manager.Runtime, "HUD", 0);
        var bars = hud.AddComponent<PlayfieldBars>();
        bars.TopBar = BuildTopBar(hud, manager);
        bars.BottomBar = UiKit.Band(hud, "Bottom Bar", Vector2.Zero, new Vector2(1, BottomBarShare), UiKit.Bar);
        HintBanner(hud);
        FullBarNotice(hud, manager);

        var dialogs = BuildPlayDialogs(manager, hundredBalls: false, rewatch);
        manager.Dialogs.Clear = ClearDialog(dialogs, manager, rewatch);
        Jingle(manager.Dialogs.Clear, SoundBank.LevelClear);
        manager.Dialogs.LoadFailure = LoadFailDialog(dialogs, manager);
        manager.Dialogs.Clear.AddComponent<GameLoopEndAds>();
        manager.Dialogs.Fail!.AddComponent<GameLoopEndAds>();
        return (hud.GetComponent<CanvasScaler>()!, dialogs.GetComponent<CanvasScaler>()!);
    }

    /// <summary>
    /// The dialogs both game scenes share: pause, the rescue offer with its overlay, and the fail
    /// dialog. The hundred-balls mode has no level number to show, and its fail ends a run, not a level.
    /// </summary>
    internal static GameObject BuildPlayDialogs(LevelFlow manager, bool hundredBalls, LevelRewatch? rewatch = null)
    {
        var dialogs = UiKit.Canvas(manager.Runtime, "Dialogs", 10);
        manager.Dialogs.Pause = PauseDialog(dialogs, manager, hundredBalls ? "Play again" : "Restart level");
        RescueOffer(dialogs, manager, showLevel: !hundredBalls);
        manager.Dialogs.Fail = hundredBalls
            ? FailDialog(dialogs, "Game over", manager)
            : FailDialog(dialogs, "Level failed", manager, level: true, rewatch);
        Jingle(manager.Dialogs.Fail, SoundBank.LevelFail);
        return dialogs;
    }

    /// <summary>The level's name and tip on a card over the open field, between the board and the launcher.</summary>
    private static void HintBanner(GameObject hud)
    {
        var banner = UiKit.Image(hud, "Level Hint", UiKit.CardSprite, UiKit.Card.WithAlpha(0.94f), new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(760, 250));
        banner.RaycastTarget = false;
        var script = hud.AddComponent<LevelHintBanner>();
        script.Banner = banner.GameObject;
        script.TitleText = UiKit.Label(banner.GameObject, "Title", "", 52, UiKit.Gold, new Vector2(0.5f, 0.76f), Vector2.Zero, 700);
        script.HintText = UiKit.Label(banner.GameObject, "Hint", "\n", 42, UiKit.TextMain, new Vector2(0.5f, 0.36f), Vector2.Zero, 700);
        script.TitleText.RaycastTarget = false;
        script.HintText.RaycastTarget = false;
        script.HintText.Bold = false;
    }

    /// <summary>The line that tells of a full star bar, just under the top bar.</summary>
    private static void FullBarNotice(GameObject hud, LevelFlow manager)
    {
        var notice = UiKit.Image(hud, "Star Bar Notice", UiKit.CardSprite, UiKit.Card.WithAlpha(0.94f), new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(760, 170));
        notice.RaycastTarget = false;
        var script = hud.AddComponent<StarBarNote>();
        script.Manager = manager;
        script.Notice = notice.GameObject;
        script.Label = UiKit.Label(notice.GameObject, "Text", "\n", 42, UiKit.Gold, new Vector2(0.5f, 0.5f), Vector2.Zero, 710);
        script.Label.RaycastTarget = false;
    }

    /// <summary>The rescue offer over its dim overlay, wired to the manager.</summary>
    internal static void RescueOffer(GameObject dialogs, LevelFlow manager, bool showLevel)
    {
        var overlay = new GameObject("Rescue Overlay", dialogs.Transform, isUi: true);
        overlay.RectTransform!.Stretch();
        var dim = overlay.AddComponent<Image>();
        dim.Sprite = UiKit.Plain;
        dim.Color = Color.FromHex("#00000066");
        overlay.SetActive(false);
        manager.Dialogs.LineRemovalArea = overlay;
        manager.Dialogs.RescueOffer = RescueDialog(dialogs, manager, showLevel);
    }

    internal static void Jingle(GameObject dialog, AudioClip clip) => dialog.AddComponent<PlaySoundOnEnable>().Clip = clip;

    /// <summary>The top bar of a game scene with the pause button on its left and the star balance on its right.</summary>
    internal static GameObject TopBar(GameObject hud, LevelFlow manager)
    {
        var bar = UiKit.Band(hud, "Top Bar", new Vector2(0, 1 - TopBarShare), Vector2.One, UiKit.Bar).GameObject;
        UiKit.Button(bar, "Pause", "II", UiKit.Neutral, new Vector2(0, 0.58f), new Vector2(105, 0), new Vector2(130, 130), manager.Dialogs.PauseGame);
        UiKit.Image(bar, "Balance Star", UiKit.StarSprite, UiKit.Gold, new Vector2(1, 0.58f), new Vector2(-190, 0), new Vector2(64, 64));
        manager.Score.BalanceText = UiKit.Label(bar, "Balance", "0", 60, UiKit.Gold, new Vector2(1, 0.58f), new Vector2(-95, 0), 120);
        return bar;
    }

    /// <summary>
    /// A thin gold bar across the top bar under the score, empty at first, over a faint track: the
    /// level's star bar and the hundred-balls target. The holder carries what is laid over it.
    /// </summary>
    internal static (GameObject Holder, Image Fill) FillBar(GameObject bar, string name)
    {
        var holder = UiKit.Rect(bar, name, new Vector2(0.5f, 0.17f), Vector2.Zero, new Vector2(640, 26)).GameObject;
        var fill = UiKit.Image(holder, "Fill", UiKit.BarSprite, UiKit.Gold, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 26));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var track = UiKit.Image(holder, "Track", UiKit.BarSprite, Color.FromHex("#FFFFFF1A"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 26));
        track.RaycastTarget = false;
        return (holder, fill);
    }

    private static RectTransform BuildTopBar(GameObject hud, LevelFlow manager)
    {
        var bar = TopBar(hud, manager);
        var level = UiKit.Label(bar, "Level", "", 50, UiKit.TextSoft, new Vector2(0.5f, 0.8f), Vector2.Zero, 500);
        level.GameObject.AddComponent<LevelNumberLabel>().Label = level;
        manager.Score.ScoreText = UiKit.Label(bar, "Score", "0", 96, UiKit.TextMain, new Vector2(0.5f, 0.5f), Vector2.Zero, 600);

        // The star bar, with a star icon at its start, its middle and its end.
        var (holder, _) = FillBar(bar, "Star Bar");
        manager.Score.BarHolder = holder;
        float[] marks = [0f, 0.491f, 1f];
        for (var i = 0; i < 3; i++)
        {
            var x = (marks[i] - 0.5f) * 640;
            UiKit.Image(holder, $"Star Slot {i}", UiKit.StarSprite, UiKit.GoldDim, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(70, 70));
            var star = UiKit.Image(holder, $"Star {i}", UiKit.StarSprite, UiKit.Gold, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(70, 70));
            if (i > 0)
            {
                // The first star shows from the start; the others chime as they light up.
                star.GameObject.AddComponent<PlaySoundOnEnable>().Clip = SoundBank.StarGained;
            }
            star.GameObject.SetActive(false);
            manager.Score.BarStars[i] = star.GameObject;
        }
        // What a full bar is worth, over its last star.
        UiKit.Label(holder, "Full Bar Worth", "+3", 44, UiKit.Gold, new Vector2(0.5f, 0.5f), new Vector2(320, 62), 120);
        if (manager.Launcher is { } launcher)
        {
            VolleyControls.Add(bar, launcher);
        }
        return bar.RectTransform!;
    }

    internal static GameObject PauseDialog(GameObject canvas, LevelFlow manager, string replayText)
    {
        var (root, card) = UiKit.Dialog(canvas, "Pause Dialog", new Vector2(820, 900));
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(card, "Title", "Paused", 96, UiKit.TextMain, new Vector2(0.5f, 0.84f), Vector2.Zero);
        UiKit.Button(card, "Resume", "Resume", UiKit.Positive, middle, new Vector2(0, 90), new Vector2(560, 140), manager.Dialogs.ResumeGame);
        UiKit.Button(card, "Replay", replayText, UiKit.Neutral, middle, new Vector2(0, -80), new Vector2(560, 130), manager.PlayAgain);
        UiKit.Button(card, "Menu", "Main menu", UiKit.Neutral, middle, new Vector2(0, -240), new Vector2(560, 130), manager.GoToMainMenu);
        return root;
    }

    private static GameObject ClearDialog(GameObject canvas, LevelFlow manager, LevelRewatch? rewatch)
    {
        // The watch button takes a row of its own under "Play again"; the rest moves up to make room.
        var watch = rewatch is null ? 0 : WatchRow;
        var up = watch / 2;
        var (root, card) = UiKit.Dialog(canvas, "Level Clear Dialog", new Vector2(820, 1000 + watch));
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(card, "Title", "Level", 60, UiKit.TextSoft, middle, new Vector2(0, 408 + up));
        manager.Dialogs.ClearLevelText = UiKit.Label(card, "Level Number", "1", 130, UiKit.TextMain, middle, new Vector2(0, 300 + up));
        UiKit.Label(card, "Cleared", "Cleared!", 72, UiKit.Positive, middle, new Vector2(0, 180 + up));
        ResultNote(root, card, manager, clear: true, y: 68 + up);
        UiKit.Button(card, "Next", "Next level", UiKit.Positive, middle, new Vector2(0, -70 + up), new Vector2(560, 140), manager.NextLevel);
        UiKit.Button(card, "Replay", "Play again", UiKit.Neutral, middle, new Vector2(0, -225 + up), new Vector2(560, 130), manager.PlayAgain);
        if (rewatch is not null)
        {
            WatchButton(card, rewatch, -225 + up - WatchRow);
        }
        UiKit.Button(card, "Menu", "Main menu", UiKit.Neutral, middle, new Vector2(0, -370 + up - watch), new Vector2(560, 130), manager.GoToMainMenu);
        BoardResultRows.AdaptClear(card, up);
        return root;
    }

    // The height a row of the result dialogs' buttons takes: a button and the gap under it.
    private const float WatchRow = 145;

    private static void WatchButton(GameObject card, LevelRewatch rewatch, float y)
    {
        var button = UiKit.Button(card, LevelRewatch.ButtonName, LevelRewatch.ButtonText, UiKit.Neutral, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(560, 130), rewatch.WatchAgain);
        Clicks(button);
        rewatch.Buttons.Add(button.GameObject);
    }

    /// <summary>The level's score over the stars it added, centred at <paramref name="y"/> on the card.</summary>
    private static void ResultNote(GameObject root, GameObject card, LevelFlow manager, bool clear, float y)
    {
        var note = root.AddComponent<LevelResultNote>();
        note.Manager = manager;
        note.IsClear = clear;
        var middle = new Vector2(0.5f, 0.5f);
        note.ScoreText = UiKit.Label(card, "Score", "", 52, UiKit.TextMain, middle, new Vector2(0, y + 30), 760);
        note.StarsText = UiKit.Label(card, "Stars", "", 44, UiKit.Gold, middle, new Vector2(0, y - 32), 760);
    }

    private static GameObject RescueDialog(GameObject canvas, LevelFlow manager, bool showLevel)
    {
        var (root, card) = UiKit.Dialog(canvas, "Rescue Offer", new Vector2(860, 1040));
        root.GetComponent<Image>()!.Color = Color.Clear;
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(card, "Title", "The blocks reached the line!", 56, UiKit.TextMain, new Vector2(0.5f, 0.89f), Vector2.Zero, 800);
        // "Level" over the number, both centred, as on the clear dialog.
        var level = UiKit.Label(card, "Level", "Level", 40, UiKit.TextSoft, new Vector2(0.5f, 0.8f), Vector2.Zero, 400);
        manager.Dialogs.RescueLevelText = UiKit.Label(card, "Level Number", "1", 72, UiKit.TextMain, new Vector2(0.5f, 0.735f), Vector2.Zero, 400);
        level.GameObject.SetActive(showLevel);
        manager.Dialogs.RescueLevelText.GameObject.SetActive(showLevel);
        UiKit.Label(card, "Offer", "Spend 10 stars to clear the\nbottom rows and play on?", 46, UiKit.TextMain, new Vector2(0.5f, 0.64f), Vector2.Zero, 800);
        // The balance: the star just left of the centre, the number starting just right of it.
        UiKit.Image(card, "Star", UiKit.StarSprite, UiKit.Gold, middle, new Vector2(-46, 36), new Vector2(64, 64));
        manager.Dialogs.RescueBalanceText = UiKit.Label(card, "Balance", "0", 64, UiKit.Gold, middle, new Vector2(100, 36), 200);
        manager.Dialogs.RescueBalanceText.Alignment = TextAlignment.Left;
        var hint = UiKit.Label(card, "Hint", "", 40, RescueOfferHint.ShortColor, middle, new Vector2(0, -26), 800);
        var accept = UiKit.Button(card, "Accept", "Use 10 stars", UiKit.Gold, middle, new Vector2(0, -130), new Vector2(580, 140), manager.Dialogs.BuyRescue);
        var refuse = UiKit.Button(card, "Refuse", "No thanks", UiKit.Neutral, middle, new Vector2(0, -300), new Vector2(580, 130), manager.Dialogs.DeclineRescue);
        var offerHint = root.AddComponent<RescueOfferHint>();
        offerHint.Hint = hint;
        offerHint.Balance = manager.Dialogs.RescueBalanceText;
        offerHint.Accept = accept;
        offerHint.Refuse = refuse;
        return root;
    }

    /// <summary>A level whose layout cannot be read: say so, and offer the next level or the menu.</summary>
    private static GameObject LoadFailDialog(GameObject canvas, LevelFlow manager)
    {
        var (root, card) = UiKit.Dialog(canvas, "Level Load Fail Dialog", new Vector2(820, 860));
        var middle = new Vector2(0.5f, 0.5f);
        // Two lines: "Level N" over "could not be loaded".
        manager.Dialogs.LoadFailureText = UiKit.Label(card, "Title", "\n", 72, Color.FromHex("#FF8A8A"), new Vector2(0.5f, 0.77f), Vector2.Zero, 780);
        UiKit.Label(card, "Body", "Its layout file is missing or damaged.", 40, UiKit.TextSoft, new Vector2(0.5f, 0.56f), Vector2.Zero, 780);
        UiKit.Button(card, "Next", "Next level", UiKit.Positive, middle, new Vector2(0, -100), new Vector2(560, 140), manager.NextLevel);
        UiKit.Button(card, "Menu", "Main menu", UiKit.Neutral, middle, new Vector2(0, -270), new Vector2(560, 130), manager.GoToMainMenu);
        return root;
    }

    /// <summary>The fail dialog; a <paramref name="level"/>'s also tells the level's score and stars.</summary>
    private static GameObject FailDialog(GameObject canvas, string title, LevelFlow manager, bool level = false, LevelRewatch? rewatch = null)
    {
        // The note takes the room between the words and the buttons, the watch button a row of its own.
        var extra = level ? 150 : 0;
        var watch = rewatch is null ? 0 : WatchRow;
        var up = watch / 2;
        var (root, card) = UiKit.Dialog(canvas, "Level Fail Dialog", new Vector2(820, 820 + extra + watch));
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(card, "Title", title, 90, Color.FromHex("#FF8A8A"), middle, new Vector2(0, 246 + extra / 2 + up), 760);
        UiKit.Label(card, "Body", "The blocks reached the bottom line.", 44, UiKit.TextSoft, middle, new Vector2(0, 115 + extra / 2 + up), 760);
        if (level)
        {
            ResultNote(root, card, manager, clear: false, y: 20 + up);
        }
        UiKit.Button(card, "Replay", "Try again", UiKit.Positive, middle, new Vector2(0, -60 - extra / 2 + up), new Vector2(560, 140), manager.PlayAgain);
        if (rewatch is not null)
        {
            WatchButton(card, rewatch, -60 - extra / 2 + up - 160);
        }
        UiKit.Button(card, "Menu", "Main menu", UiKit.Neutral, middle, new Vector2(0, -230 - extra / 2 + up - watch), new Vector2(560, 130), manager.GoToMainMenu);
        if (level)
        {
            BoardResultRows.AdaptFail(card, up);
        }
        return root;
    }

    /// <summary>A button whose handler plays no click of its own.</summary>
    private static void Clicks(Button button) => button.ClickSound = SoundBank.ButtonClick;
}
