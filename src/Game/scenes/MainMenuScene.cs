/*
 * Builds the main menu scene in code: camera, backdrop, looping music, one canvas with the home
 * screen, and the panels and dialogs laid over it. Build is the entry point, handed out through
 * Definition; it calls one builder per panel and then links what they return, since the home
 * screen's buttons open panels created after it. Components such as MainMenuButtons, SettingsPanel
 * and LevelPager carry the behaviour, and the code here only places objects, hooks listeners and
 * fills fields. Creation order matters, because later children of the canvas show over earlier
 * ones and several links are made by searching the finished tree.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Scene 1, the main menu: the consent dialog on first launch, then the home screen (play, the
/// hundred-balls mode, the classic mode, music, theme, rate, more games, privacy, exit)
/// and the level selection, 25 levels a page.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Used for the rows as well: a page is Columns × Columns tiles, so 5 gives 25. Changing it
    /// also means changing the "1–25" text and checking that the grid still fits the card.
    /// </summary>
    public const int Columns = 5;
    public const float ButtonSize = 150f;
    /// <summary>
    /// Distance between the centres of neighbouring tiles; with 150-wide tiles it leaves a gap of
    /// 22.
    /// </summary>
    public const float ButtonStep = 172f;

    /// <summary>The home screen's frame: the background image that screen fitting resizes.</summary>
    public static readonly Vector2 FrameSize = new(960, 1500);

    /// <summary>
    /// Each read makes a new definition, but nothing is built until the Build delegate in it is
    /// called.
    /// </summary>
    public static SceneDefinition Definition => new(SceneIndex.MainMenu, SceneIndex.MainMenuName, Build);

    /// <summary>
    /// Used both as an anchor and as the base for offsets: x grows to the right and y upwards from
    /// the parent's centre.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The row of the day's board and of boards from a code, under the modes.</summary>
    private const float BoardRowY = -275f;

    /// <summary>
    /// Works in three passes: world objects first, then the canvas with its panels, then the links
    /// between them. A new panel has to be created before the line that hands it to a button or to
    /// the quit list.
    /// </summary>
    private static void Build(Runtime runtime)
    {
        var camera = SceneCamera.Add(runtime, Playfield.CameraSize, MenuArt.NightSky);
        var background = new GameObject(runtime, "Background");
        background.Transform.LocalScale = new Vector3(60, 60, 1);
        var backgroundRenderer = background.AddComponent<SpriteRenderer>();
        backgroundRenderer.Sprite = MenuArt.NightBackground;
        // Far below the usual orders, so that sprites with a higher order draw in front of the
        // backdrop.
        backgroundRenderer.SortingOrder = -1000;

        var music = new GameObject(runtime, ObjectNames.BagMusic);
        var source = music.AddComponent<AudioSource>();
        source.Clip = SoundBank.Music;
        source.Loop = true;
        // The cast forces a floating-point division; between whole numbers, a setting below the
        // maximum would be cut to 0 and play silent.
        source.Volume = GameSettings.MusicVolume(runtime.Preferences) / (float)GameSettings.MaxVolume;
        music.AddComponent<MusicPlayer>();

        var canvas = UiKit.Canvas(runtime, "Menu", 0);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // Laid out to follow the width; screen fitting switches to the height on wider screens.
        scaler.MatchWidthOrHeight = 0;
        // Added before any button exists, because the builders below pass its methods as click
        // listeners.
        var menu = canvas.AddComponent<MainMenuButtons>();
        menu.ButtonClickSound = SoundBank.ButtonClick;
        var quit = canvas.AddComponent<QuitQuestion>();
        canvas.AddComponent<RateUsMoment>();

        // Holds the home screen only; the panels are siblings created after it on the canvas,
        // which puts them in front.
        var screen = new GameObject("Screen", canvas.Transform, isUi: true);
        screen.RectTransform!.Stretch();
        // Built ahead of the home screen because the Settings button takes settings.Open as its
        // listener.
        var settings = BuildSettingsPanel(canvas);
        var home = BuildHome(screen, menu, settings, backgroundRenderer.GameObject, out var frame);
        var levels = BuildLevelPanel(canvas);
        // Fills the link BuildHome had to leave open, as the level panel did not exist yet. The
        // search takes the first PanelOpener under home, which is meant to be the one on Play, so
        // a second one placed earlier in the tree would receive the panel instead.
        home.GetComponentInChildren<PanelOpener>(includeInactive: true)!.Panel = levels;
        // The Exit button already listens to menu.ToggleExitQuestion. That works because the
        // listener is bound to menu itself, so the dialog can be filled in afterwards, as long as
        // it is set before the first click.
        menu.ExitQuestion = BuildExitDialog(canvas, menu);
        var exit = menu.ExitQuestion;
        var discard = ContinueMenu.BuildDialog(canvas);
        // Each entry pairs an object with the action that closes it. The order of the entries is
        // deliberate: the calls to Add put discard, more games, settings, levels and exit one
        // after another, and the calls to Insert further down put the policy and the rating dialog
        // ahead of them.
        quit.ClosesFirst.Add((discard.GameObject, discard.Close));
        var moreGames = MoreGamesPanel.Place(canvas);
        home.GetComponentInChildren<MoreGames>(includeInactive: true)!.Panel = moreGames;
        quit.ClosesFirst.Add((moreGames.GameObject, moreGames.Close));
        quit.ClosesFirst.Add((settings.GameObject, settings.Close));
        // The level panel comes back inactive, so the search has to include inactive objects to
        // find its LevelSelection.
        quit.ClosesFirst.Add((levels, levels.GetComponentInChildren<LevelSelection>(includeInactive: true)!.GoToMainMenu));
        quit.ClosesFirst.Add((exit, menu.ToggleExitQuestion));
        quit.AskToQuit = menu.ToggleExitQuestion;
        // The button is found by its name among the children of home, so BuildHome must have run
        // and a rename has to be made here too. The exclamation marks only silence the compiler: a
        // missing child or Button is not checked for.
        BoardMenu.AddDialog(canvas, quit, home.Transform.Find("Enter Code")!.GameObject.GetComponent<Button>()!);

        // The consent screen decides which of the two shows when it is enabled, once the scene is built.
        var gate = screen.AddComponent<ConsentScreen>();
        // The gate is attached to the screen object, which stays active, and not to home or the
        // consent dialog, which both start switched off.
        gate.isConsent = true;
        gate.consentObj = BuildConsent(canvas, gate);
        gate.consentNext = home;
        // BuildConsent returns its root inactive too, so neither of the two is visible until the
        // gate picks one.
        home.SetActive(false);

        // Last, so the policy shows over the consent screen as well as over the home screen.
        var policy = BuildPrivacyPanel(canvas);
        // Reaches the Privacy icon on the home screen and the button component on the consent
        // card. Both sit under inactive objects by now, hence includeInactive, and both must exist
        // already, so a PrivacyButton created after this loop would get no panel.
        foreach (var button in canvas.GetComponentsInChildren<PrivacyButton>(includeInactive: true))
        {
            button.policyPanel = policy;
        }
        // Index 0 rather than Add, because the policy can lie over the other panels and so has to
        // come before them in the list.
        quit.ClosesFirst.Insert(0, (policy.GameObject, policy.Close));
        // The pattern matches only when there is a HouseAds with a rating dialog; otherwise the
        // list stays as it is. Being inserted after the policy, the dialog ends up at index 0 and
        // the policy at index 1.
        if (HouseAds.Of(runtime) is { RateUsDialog: { } rateUs })
        {
            quit.ClosesFirst.Insert(0, (rateUs.GameObject, rateUs.Close));
        }

        // Needs the camera, the scaler and the frame together, so it is set up once all three
        // exist.
        var fitting = canvas.AddComponent<CameraMultiResolution>();
        fitting.IsMainScreen = true;
        fitting.gmPlayCamera = camera;
        fitting.canvas1 = scaler;
        fitting.bgimage = frame;
    }

    /// <summary>
    /// Returns the home screen still active, with the frame handed out for screen fitting. The
    /// panels opened by Play and More Games, and the one for the Privacy icon, are left unset for
    /// Build to fill.
    /// </summary>
    private static GameObject BuildHome(GameObject screen, MainMenuButtons menu, SettingsPanel settings, GameObject background, out Image frame)
    {
        var home = new GameObject("Home", screen.Transform, isUi: true);
        home.RectTransform!.Stretch();

        // The card is partly transparent, so the day or night backdrop shows through. As
        // decoration it takes no clicks, like the other images and labels here with RaycastTarget
        // off.
        frame = UiKit.Image(home, "Frame", UiKit.CardSprite, UiKit.Card.WithAlpha(0.55f), Middle, Vector2.Zero, FrameSize);
        frame.RaycastTarget = false;

        // The top row: the star balance on the right; the left is kept for the rewarded video.
        var top = new Vector2(1, 1);
        // An empty rectangle that only reserves the place; MainMenuAds.AddTo receives it below
        // together with the balance label.
        var rewards = UiKit.Rect(home, "Rewards Slot", new Vector2(0, 1), new Vector2(200, -95), new Vector2(320, 120)).GameObject;
        UiKit.Image(home, "Balance Star", UiKit.StarSprite, UiKit.Gold, top, new Vector2(-250, -95), new Vector2(72, 72)).RaycastTarget = false;
        var balance = UiKit.Label(home, "Balance", "0", 64, UiKit.Gold, top, new Vector2(-120, -95), 160);
        // Left-aligned so the number starts beside the star and grows away from it: the label runs
        // from -200 to -40 off the right edge, and the star ends at -214.
        balance.Alignment = TextAlignment.Left;
        balance.RaycastTarget = false;

        UiKit.Label(home, "Title", "SALVO", 180, UiKit.TextMain, Middle, new Vector2(0, 605), 880);
        var tagline = UiKit.Label(home, "Tagline", "Aim. Release. Break them all.", 48, UiKit.TextSoft, Middle, new Vector2(0, 450), 880);
        tagline.Bold = false;
        ContinueMenu.AddTo(home, tagline.GameObject);

        var play = UiKit.Button(home, "Play", "Play", UiKit.Positive, Middle, new Vector2(0, 250), new Vector2(640, 170));
        // The opener sits on the button itself, so the button is created without an action and
        // gets its listener afterwards.
        var show = play.GameObject.AddComponent<PanelOpener>();
        play.AddListener(show.OpenPanel);
        play.ClickSound = SoundBank.ButtonClick;
        home.AddComponent<KeyboardMenu>().Default = play;

        UiKit.Button(home, "Hundred Balls", "100 Balls", UiKit.Primary, Middle, new Vector2(0, 60), new Vector2(640, 150), menu.PlayHundredBalls);

        var classic = UiKit.Button(home, "Classic", "Classic mode", Color.White, Middle, new Vector2(0, -120), new Vector2(640, 150), menu.PlayClassic);
        // The button was created with a white tint, which leaves the colours of the sprite set
        // here unchanged. The menu gets the button and both sprites, so it has what it needs to
        // swap the picture.
        var classicImage = classic.GetComponent<Image>()!;
        classicImage.Sprite = MenuArt.Classic;
        menu.ClassicButton = classic.GameObject;
        menu.ClassicSprite = MenuArt.Classic;
        menu.ComingSoonSprite = MenuArt.ComingSoon;
        ClassicBestLabel.AddTo(classic);

        BuildRoundButtons(home, background);

        // Settings and Exit share the bottom row.
        var settingsButton = UiKit.Button(home, "Settings", "Settings", UiKit.Neutral, Middle, new Vector2(-235, -650), new Vector2(420, 120), settings.Open);
        settingsButton.ClickSound = SoundBank.ButtonClick;
        UiKit.Button(home, "Exit", "Exit", UiKit.Neutral, Middle, new Vector2(235, -650), new Vector2(420, 120), menu.ToggleExitQuestion);
        // At -275 the row sits in the space between Classic, whose lower edge is at -195, and the
        // round buttons, whose tops are at -365.
        BoardMenu.AddRow(home, BoardRowY);
        // Last, so its "no video" popup covers the home screen.
        MainMenuAds.AddTo(home, rewards, balance);
        return home;
    }

    /// <summary>The row of round buttons, each with its caption underneath: music, theme, rate, more games, privacy.</summary>
    private static void BuildRoundButtons(GameObject home, GameObject background)
    {
        // Centres 180 apart with buttons 140 wide leave gaps of 40. The outer edges reach ±430,
        // inside the frame's ±480, so a sixth button would need a tighter spacing.
        float[] xs = [-360, -180, 0, 180, 360];
        var row = -435f;
        var musicButton = Icon(home, "Music", "♪", MenuArt.MusicOn, xs[0], row, out var musicCaption);
        var musicScript = musicButton.GameObject.AddComponent<MusicButton>();
        musicScript.PlaySprite = MenuArt.MusicOn;
        musicScript.PauseSprite = MenuArt.MusicOff;
        musicButton.AddListener(musicScript.MusicOff);
        musicButton.ClickSound = SoundBank.ButtonClick;
        // Music and theme have two texts that follow the picture: the caption underneath and the
        // glyph inside the button. Both lists are keyed by the sprites given to the script above,
        // so a new sprite needs an entry in each.
        CaptionOf(musicButton, musicCaption, (MenuArt.MusicOn, "Music on"), (MenuArt.MusicOff, "Music off"));
        Glyph(musicButton, (MenuArt.MusicOn, "♪"), (MenuArt.MusicOff, "✕"));

        var theme = Icon(home, "Theme", "☾", MenuArt.ThemeNight, xs[1], row, out var themeCaption);
        var themeScript = theme.GameObject.AddComponent<ThemeButton>();
        // The theme script gets the world backdrop as well as its own button pictures, which is
        // why Build passes the background object all the way down here.
        themeScript.IsDayNightObj = background;
        themeScript.DaySprite = MenuArt.DayBackground;
        themeScript.NightSprite = MenuArt.NightBackground;
        themeScript.btnDaySprite = MenuArt.ThemeDay;
        themeScript.btnNightSprite = MenuArt.ThemeNight;
        themeScript.ButtonClickSound = SoundBank.ButtonClick;
        theme.AddListener(themeScript.SwitchTheme);
        CaptionOf(theme, themeCaption, (MenuArt.ThemeNight, "Night"), (MenuArt.ThemeDay, "Day"));
        Glyph(theme, (MenuArt.ThemeNight, "☾"), (MenuArt.ThemeDay, "☀"));

        // Rate, More Games and Privacy keep one picture, so their captions stay at the name Icon
        // gives them and the out value is dropped.
        var rate = Icon(home, "Rate", "★", MenuArt.Rate, xs[2], row, out _);
        rate.AddListener(rate.GameObject.AddComponent<RateUs>().Clicked);
        rate.ClickSound = SoundBank.ButtonClick;

        var more = Icon(home, "More Games", "+", MenuArt.More, xs[3], row, out _);
        more.AddListener(more.GameObject.AddComponent<MoreGames>().Clicked);
        more.ClickSound = SoundBank.ButtonClick;

        var privacy = Icon(home, "Privacy", "i", MenuArt.Privacy, xs[4], row, out _);
        var privacyButton = privacy.GameObject.AddComponent<PrivacyButton>();
        // Only the address is set here; the panel for the policy is assigned by the loop in Build.
        privacyButton.privacyPolicyUrl = GameLinks.Of(home.Runtime).PrivacyPolicyUrl;
        privacy.AddListener(privacyButton.OpenPolicy);
        privacy.ClickSound = SoundBank.ButtonClick;
    }

    /// <summary>The level selection: a card over the home screen with 25 level buttons and the page buttons.</summary>
    private static GameObject BuildLevelPanel(GameObject canvas)
    {
        var root = new GameObject("Level Selection", canvas.Transform, isUi: true);
        root.RectTransform!.Stretch();
        root.AddComponent<KeyboardMenu>();
        // Covers the whole screen behind the card. Its RaycastTarget is not switched off, unlike
        // that of the decorations, so a click beside the card lands here and not on a home button.
        var dim = root.AddComponent<Image>();
        dim.Sprite = UiKit.Plain;
        dim.Color = UiKit.Dim;
        var card = UiKit.Image(root, "Card", UiKit.CardSprite, UiKit.Card, Middle, Vector2.Zero, new Vector2(960, 1400)).GameObject;
        UiKit.Label(card, "Title", "Choose a level", 80, UiKit.TextMain, new Vector2(0.5f, 1), new Vector2(0, -110), 900);
        var pageLabel = card.AddComponent<LevelPageLabel>();
        pageLabel.Label = UiKit.Label(card, "Page Levels", "1–25", 44, UiKit.TextSoft, new Vector2(0.5f, 1), new Vector2(0, -200), 600);

        var back = card.AddComponent<LevelSelection>();
        back.ButtonSound = SoundBank.ButtonClick;

        // A square of 5 × 172 = 860, which fits the 960-wide card. It is the parent of the tiles,
        // so moving this one object moves the whole page.
        var page = UiKit.Rect(card, "Page", Middle, Vector2.Zero, new Vector2(ButtonStep * Columns, ButtonStep * Columns));
        page.AnchoredPosition = Vector2.Zero;
        var scroller = page.GameObject.AddComponent<LevelPager>();
        scroller.RestX = 0;
        // Positions to the left and right of rest. At 1300 the near edge of the 860-wide page is
        // 870 from the centre, well past the card's edge at 480.
        scroller.NextX = -1300;
        scroller.PreviousX = 1300;
        var buttons = new GameObject?[Columns * Columns];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = LevelButton(page.GameObject, i);
        }
        // The same array goes to the pager and, below, to the level selection, in reading order
        // from the top left. It is handed over after the loop, when every slot is filled.
        scroller.LevelButtonArray = buttons;
        pageLabel.First = buttons[0]!.GetComponent<LevelTile>();
        back.LevelButtonArray = buttons;

        var bottom = new Vector2(0.5f, 0);
        // The pager must exist before these buttons, since they listen to its methods, and the
        // buttons before its PreviousButton and NextButton fields, so the pager is completed in
        // two steps.
        var prev = UiKit.Button(card, "Previous Page", "←", UiKit.Primary, bottom, new Vector2(-330, 150), new Vector2(170, 150), scroller.PreviousPage);
        var next = UiKit.Button(card, "Next Page", "→", UiKit.Primary, bottom, new Vector2(330, 150), new Vector2(170, 150), scroller.NextPage);
        prev.ClickSound = SoundBank.ButtonClick;
        next.ClickSound = SoundBank.ButtonClick;
        scroller.PreviousButton = prev.GameObject;
        scroller.NextButton = next.GameObject;
        back.PreviousButton = prev.GameObject;
        back.NextButton = next.GameObject;
        UiKit.Button(card, "Back", "Back", UiKit.Neutral, bottom, new Vector2(0, 150), new Vector2(380, 130), back.GoToMainMenu);
        // Hidden until Play opens it; code that searches the canvas has to include inactive
        // objects to reach the tiles.
        root.SetActive(false);
        return root;
    }

    /// <summary>A level button named by its number on the first page: its label is child 0, its lock child 1.</summary>
    private static GameObject LevelButton(GameObject page, int index)
    {
        // Tiles run left to right, then down. Index 7 gives column 2 and row 1, so it lies at (0,
        // 172) and is named "8"; index 0 lies at (-344, 344).
        var column = index % Columns;
        var row = index / Columns;
        // Subtracting half of the last index centres the grid on the page. The 2f matters for an
        // even count: 4 columns would centre on 1.5, where whole-number division would give 1 and
        // shift the grid. Rows are subtracted the other way round because y grows upwards.
        var position = new Vector2((column - (Columns - 1) / 2f) * ButtonStep, ((Columns - 1) / 2f - row) * ButtonStep);
        // The object name is fixed here and formatted independently of the system's language; the
        // visible number starts empty and is a separate text.
        var name = (index + 1).ToString(CultureInfo.InvariantCulture);
        var image = UiKit.Image(page, name, UiKit.ButtonSprite, Color.FromHex("#3A4A8C"), Middle, position, new Vector2(ButtonSize, ButtonSize));
        var number = UiKit.Label(image.GameObject, "Number", "", 64, UiKit.TextMain, Middle, Vector2.Zero, ButtonSize - 16);
        number.RaycastTarget = false;
        var padlock = UiKit.Image(image.GameObject, "Lock", UiKit.ButtonSprite, Color.FromHex("#161930"), Middle, Vector2.Zero, new Vector2(LevelTile.LockWidth, LevelTile.LockHeight));
        padlock.RaycastTarget = false;
        // The shackle spans -8 to 40 and the body -37 to 9. The body is created second, so it
        // covers the shackle's lower end and the two read as one padlock.
        UiKit.Image(padlock.GameObject, "Shackle", MenuArt.LockShackle, Color.White, Middle, new Vector2(0, 16), new Vector2(48, 48)).RaycastTarget = false;
        UiKit.Image(padlock.GameObject, "Body", MenuArt.LockBody, Color.White, Middle, new Vector2(0, -14), new Vector2(62, 46)).RaycastTarget = false;

        var script = image.GameObject.AddComponent<LevelTile>();
        script.BoldNumber = true;
        script.buttonSound = SoundBank.ButtonClick;
        image.GameObject.AddComponent<Button>().AddListener(script.Open);
        // Added after the number and the lock, so that those keep their places as child 0 and
        // child 1.
        LevelStarsBadge.AddTo(image.GameObject, ButtonSize);
        return image.GameObject;
    }

    /// <summary>
    /// The texts are anchored at fractions of the card's height and the buttons are offset from its
    /// centre, so a change of card height moves the two groups apart or together. In the 640-high
    /// card the body's centre is about 410 from the bottom and Quit's top edge is at 325.
    /// </summary>
    private static GameObject BuildExitDialog(GameObject canvas, MainMenuButtons menu)
    {
        var (root, card) = UiKit.Dialog(canvas, "Exit Dialog", new Vector2(820, 640));
        UiKit.Label(card, "Title", "Leave the game?", 72, UiKit.TextMain, new Vector2(0.5f, 0.8f), Vector2.Zero, 760);
        UiKit.Label(card, "Body", "Your progress is kept.", 44, UiKit.TextSoft, new Vector2(0.5f, 0.64f), Vector2.Zero, 760).Bold = false;
        UiKit.Button(card, "Quit", "Quit", UiKit.Positive, Middle, new Vector2(0, -60), new Vector2(520, 130), menu.Quit);
        // The same toggle as the Exit button on the home screen: this button can only be clicked
        // while the dialog is open, so here the toggle closes it.
        UiKit.Button(card, "Stay", "Keep playing", UiKit.Neutral, Middle, new Vector2(0, -220), new Vector2(520, 120), menu.ToggleExitQuestion);
        return root;
    }

    /// <summary>
    /// The settings: a row each, its name on the left and its control on the right (a stepper
    /// for the volumes, a switch for the rest, the window size going round its choices).
    /// </summary>
    private static SettingsPanel BuildSettingsPanel(GameObject canvas)
    {
        // The panel component is created before the rows because they listen to its methods; each
        // row then returns its Text, which is stored in the panel as the place for that setting's
        // value.
        var (root, card) = UiKit.Dialog(canvas, "Settings Panel", new Vector2(940, 1340));
        var panel = root.AddComponent<SettingsPanel>();
        UiKit.Label(card, "Title", "Settings", 80, UiKit.TextMain, new Vector2(0.5f, 1), new Vector2(0, -95), 860);
        // Small, under the title, where no banner reaches: what a player quotes when reporting a problem.
        var version = UiKit.Label(card, "Version", $"Version {GameVersion.Text}", 40, UiKit.TextSoft, new Vector2(0.5f, 1), new Vector2(0, -176), 860);
        version.Bold = false;
        version.RaycastTarget = false;

        // Seven rows run from 410 down to -370 in steps of 130. The last one ends at -425 and
        // Close begins at -475, so an eighth row needs a taller card or a smaller step.
        var y = 410f;
        const float RowStep = 130f;
        panel.MusicValue = Stepper(card, "Music", y, panel.MusicDown, panel.MusicUp);
        // The assignment is itself the argument: y is lowered first and the row gets the new
        // value, here 280. The order of these lines is therefore the order on screen, and a row
        // removed from the middle closes its own gap.
        panel.EffectsValue = Stepper(card, "Sound effects", y -= RowStep, panel.EffectsDown, panel.EffectsUp);
        panel.FastForwardValue = Switch(card, "Auto speed-up", y -= RowStep, panel.ToggleFastForward);
        panel.PaletteValue = Switch(card, "Colour-blind palette", y -= RowStep, panel.TogglePalette);
        panel.MotionValue = Switch(card, "Reduced motion", y -= RowStep, panel.ToggleMotion);
        panel.WindowValue = Switch(card, "Window size", y -= RowStep, panel.NextWindowSize);
        panel.FullScreenValue = Switch(card, "Full screen", y -= RowStep, panel.ToggleFullScreen);

        var close = UiKit.Button(card, "Close", "Close", UiKit.Positive, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(460, 130), panel.Close);
        close.ClickSound = SoundBank.ButtonClick;
        return panel;
    }

    /// <summary>
    /// The name takes the space from -440 to 40, clear of the controls, which begin at 95 in both
    /// kinds of row.
    /// </summary>
    private static Text RowName(GameObject card, string name, float y)
    {
        var label = UiKit.Label(card, name, name, 44, UiKit.TextMain, Middle, new Vector2(-200, y), 480);
        label.Alignment = TextAlignment.Left;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A volume row: down, the value, up.</summary>
    private static Text Stepper(GameObject card, string name, float y, Action down, Action up)
    {
        // The two buttons and the value between them fill 95 to 425, the same span as the button
        // of a Switch row, so the right-hand column lines up. The value has 100 units, with 5 to
        // spare on each side.
        RowName(card, name, y);
        var less = UiKit.Button(card, name + " Down", "–", UiKit.Primary, Middle, new Vector2(150, y), new Vector2(110, 110), down);
        var more = UiKit.Button(card, name + " Up", "+", UiKit.Primary, Middle, new Vector2(370, y), new Vector2(110, 110), up);
        less.ClickSound = SoundBank.ButtonClick;
        more.ClickSound = SoundBank.ButtonClick;
        var value = UiKit.Label(card, name + " Value", "10", 52, UiKit.TextMain, Middle, new Vector2(260, y), 100);
        value.RaycastTarget = false;
        return value;
    }

    /// <summary>A row whose one button shows the setting and changes it.</summary>
    private static Text Switch(GameObject card, string name, float y, Action onClick)
    {
        RowName(card, name, y);
        var button = UiKit.Button(card, name + " Switch", "Off", UiKit.Neutral, Middle, new Vector2(260, y), new Vector2(330, 110), onClick);
        button.ClickSound = SoundBank.ButtonClick;
        // The value shown is the button's own text, so the panel changes what the button says by
        // writing to the returned Text.
        return button.GetComponentInChildren<Text>(includeInactive: true)!;
    }

    /// <summary>The consent dialog of the first launch: one box to tick, the policy to read, and accept.</summary>
    private static GameObject BuildConsent(GameObject canvas, ConsentScreen gate)
    {
        var root = new GameObject("Consent", canvas.Transform, isUi: true);
        root.RectTransform!.Stretch();
        root.AddComponent<KeyboardMenu>();
        var card = UiKit.Image(root, "Card", UiKit.CardSprite, UiKit.Card, Middle, Vector2.Zero, new Vector2(940, 1240)).GameObject;
        UiKit.Label(card, "Title", "Welcome to Salvo", 76, UiKit.TextMain, new Vector2(0.5f, 1), new Vector2(0, -120), 860);
        var body = UiKit.Label(card, "Body", "Your progress is kept on this computer.\nThe game may show ads; our privacy policy\nsays what data they use and why.", 40, UiKit.TextSoft, new Vector2(0.5f, 1), new Vector2(0, -330), 860);
        body.Bold = false;
        // The label was given only a width, so its height is set here to hold the three lines; a
        // longer text needs more.
        body.Rect.SizeDelta = new Vector2(860, 170);

        // The PrivacyButton is added to the card, not to this button, while the arguments are
        // being evaluated. The next line fetches it again to set the address, and the loop in
        // Build later gives it the panel.
        var policy = UiKit.Button(card, "Privacy Policy", "Read the privacy policy", UiKit.Neutral, Middle, new Vector2(0, 90), new Vector2(620, 110), card.AddComponent<PrivacyButton>().OpenPolicy);
        card.GetComponent<PrivacyButton>()!.privacyPolicyUrl = GameLinks.Of(card.Runtime).PrivacyPolicyUrl;
        policy.ClickSound = SoundBank.ButtonClick;

        var accept = UiKit.Button(card, "Accept", "Accept and play", UiKit.Positive, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(620, 150), gate.Accept);
        // Starts disabled to agree with the tick, which starts hidden below. ConsentCheckBox gets
        // both objects, so the two starting states must be changed together.
        accept.Interactable = false;

        var box = UiKit.Image(card, "Age Box", UiKit.ButtonSprite, Color.FromHex("#2B3052"), Middle, new Vector2(-330, -120), new Vector2(96, 96));
        var mark = UiKit.Label(box.GameObject, "Check", "✓", 72, UiKit.Positive, Middle, Vector2.Zero, 90);
        mark.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        var toggle = box.GameObject.AddComponent<ConsentCheckBox>();
        toggle.myToggle = mark.GameObject;
        toggle.accepted = accept;
        var boxButton = box.GameObject.AddComponent<Button>();
        boxButton.AddListener(toggle.ToggleClicked);
        boxButton.ClickSound = SoundBank.ButtonClick;
        var label = UiKit.Label(card, "Age Text", "I am 16 or older and I accept\nthe privacy policy", 38, UiKit.TextMain, Middle, new Vector2(90, -120), 640);
        label.Alignment = TextAlignment.Left;
        label.Rect.SizeDelta = new Vector2(640, 110);
        // Only the box carries a Button, and the text lets clicks through, so clicking the words
        // does not tick it.
        label.RaycastTarget = false;
        // Shown by the gate when consent is still to be asked for.
        root.SetActive(false);
        return root;
    }

    /// <summary>The policy that comes with the game: a page of it at a time, with the page buttons and Close.</summary>
    private static PrivacyPanel BuildPrivacyPanel(GameObject canvas)
    {
        var (root, card) = UiKit.Dialog(canvas, "Privacy Panel", new Vector2(960, 1400));
        var panel = root.AddComponent<PrivacyPanel>();
        UiKit.Label(card, "Title", "Privacy policy", 72, UiKit.TextMain, new Vector2(0.5f, 1), new Vector2(0, -95), 860);
        var body = UiKit.Label(card, "Policy Text", "", PolicyFontSize, UiKit.TextMain, Middle, new Vector2(0, 84), PolicyWidth);
        body.Bold = false;
        body.Alignment = TextAlignment.Left;
        // Allows 1.3 × 46 = 59.8 units per line, so the box follows LinesPerPage and the font
        // size, but the card does not. With 15 lines it would be 897 high and end near -365, just
        // above the page buttons at -390; 16 lines would run into them.
        body.Rect.SizeDelta = new Vector2(PolicyWidth, PrivacyPolicy.LinesPerPage * PolicyFontSize * 1.3f);
        body.RaycastTarget = false;
        panel.Body = body;

        var bottom = new Vector2(0.5f, 0);
        var previous = UiKit.Button(card, "Policy Back", "← Back", UiKit.Primary, bottom, new Vector2(-300, 250), new Vector2(260, 120), panel.PreviousPage);
        var next = UiKit.Button(card, "Policy Next", "Next →", UiKit.Primary, bottom, new Vector2(300, 250), new Vector2(260, 120), panel.NextPage);
        previous.ClickSound = SoundBank.ButtonClick;
        next.ClickSound = SoundBank.ButtonClick;
        panel.PreviousButton = previous;
        panel.NextButton = next;
        var number = UiKit.Label(card, "Policy Page", "1 / 1", 44, UiKit.TextSoft, bottom, new Vector2(0, 250), 300);
        number.RaycastTarget = false;
        panel.PageNumber = number;
        var close = UiKit.Button(card, "Policy Close", "Close", UiKit.Positive, bottom, new Vector2(0, 100), new Vector2(460, 120));
        // The button closes the panel through this component, while the entry in ClosesFirst calls
        // the panel's Close; a change to how the panel closes has to consider both ways.
        var closer = close.GameObject.AddComponent<CloseDialogButton>();
        closer.db = root;
        close.AddListener(closer.clicked);
        close.ClickSound = SoundBank.ButtonClick;
        return panel;
    }

    /// <summary>
    /// Used for the label and for the height of its box, so the two change together.
    /// </summary>
    private const float PolicyFontSize = 46f;

    // About as wide as the policy's longest lines, so the text sits in the middle of its card.
    private const float PolicyWidth = 800f;

    /// <summary>
    /// Makes a round button with its caption centred 105 below, 35 under the button's edge. The
    /// caption is a sibling, not a child, so a search inside the button finds only the glyph; at
    /// 170 wide it stays within the 180 spacing of the row.
    /// </summary>
    private static Button Icon(GameObject parent, string name, string glyph, Sprite sprite, float x, float y, out Text caption)
    {
        var button = UiKit.Button(parent, name, glyph, Color.White, Middle, new Vector2(x, y), new Vector2(140, 140));
        button.GetComponent<Image>()!.Sprite = sprite;
        caption = UiKit.Label(parent, name + " Caption", name, 30, UiKit.TextSoft, Middle, new Vector2(x, y - 105), 170);
        caption.Bold = false;
        caption.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Ties the pairs to the text inside the button, found by searching its children.
    /// </summary>
    private static void Caption(Button button, params (Sprite, string)[] captions)
    {
        var caption = button.GameObject.AddComponent<SpriteCaption>();
        caption.Image = button.GetComponent<Image>();
        caption.Label = button.GetComponentInChildren<Text>();
        caption.Captions = captions;
    }

    /// <summary>
    /// Takes the label explicitly because the caption lies outside the button. A button given both
    /// this and Glyph carries two SpriteCaption components, so fetching a single one by type is
    /// ambiguous.
    /// </summary>
    private static void CaptionOf(Button button, Text label, params (Sprite, string)[] captions)
    {
        var caption = button.GameObject.AddComponent<SpriteCaption>();
        caption.Image = button.GetComponent<Image>();
        caption.Label = label;
        caption.Captions = captions;
    }

    private static void Glyph(Button button, params (Sprite, string)[] glyphs) => Caption(button, glyphs);
}
