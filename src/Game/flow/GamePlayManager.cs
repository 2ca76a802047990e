using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Runs one visit of a game scene: puts the level's board in place, keeps the score and the
/// star bar, plays the block sounds, and shows the pause, clear, rescue and fail dialogs
/// whose buttons call its public methods.
/// </summary>
public sealed class GamePlayManager : Behaviour
{
    public const int LastTemplateLevel = LevelRules.LastHandMadeLevel;
    public const int LastLevel = LevelRules.LastLevel;
    public const int RescuePrice = 10;
    public const float TemplateHeight = 1.5f;
    public const float NextTemplateHeight = 1.3f;

    private static readonly NumberLabels Plain = new("");

    public static GamePlayManager? Instance;

    /// <summary>The template instance of the level on the board.</summary>
    public static GameObject? LevelInstance;

    public static bool IslevelClear;
    public static bool IsLevelFail;

    /// <summary>The line-removal rescue is running.</summary>
    public static bool IsLineRemoveBol;

    /// <summary>An extra ball is on its way; no other pickup can be collected.</summary>
    public static bool isBallsPlusHit;

    /// <summary>Block count of the level: the denominator of the star bar step.</summary>
    public static int a;

    public AudioClip? buttonClickSound;
    public AudioClip? boombDesotrySound;
    public AudioClip? bollhitblocksound;
    public GameObject? PauseDb;
    public GameObject? LevelClearDb;
    public GameObject? LevelFailDb;
    public GameObject? LineRemovePanelOb;
    public GameObject? bollsObj;
    public GameObject? For100bollsClearDB;
    public GameObject? AutoCreatLevel;
    public PhysicsMaterial2D? materialcollider;
    public Text? SCoreTex;
    public Text? LevelCountText;
    public Text? LevelFailTextCount;
    public Text? RemovelineDBTextCounter;
    public Text? TexCounterForLevl3;
    public Text? CurrentGetStarTex;
    public GameObject? StareLineObjectSlider;
    public GameObject?[] ThreeStar = new GameObject?[3];
    public GameObject? boxdestroyobj;

    /// <summary>Shown instead of the board when the level's layout cannot be read.</summary>
    public GameObject? LoadFailDialog;
    public Text? LoadFailText;
    public Sprite[] SqareBlock_colorFullSprite_GPM = [];
    public Sprite[] MYBLOCK_iMAGE = [];
    public Sprite? BomSparMaterial;
    public BallLauncher? ballLauncherScripts;
    public bool checkforgeting3starbol;
    public bool AvenStartChek;
    public bool checkforlevelFailboll;
    public bool cheforlevelclear;

    private int Score;
    private int CurrentStarValu;
    private bool hundredTargetReached;
    private Image? starBar;

    /// <summary>The star bar: the image on child 0 of its holder.</summary>
    public Image? StarBar => starBar ??= StareLineObjectSlider is { } holder && holder.Transform.ChildCount > 0
        ? holder.Transform.GetChild(0).GameObject.GetComponent<Image>()
        : null;

    public int CurrentScore => Score;

    /// <summary>Stars this visit added to the balance: the full star bar's, the hundred-balls target's.</summary>
    public int StarsAdded { get; private set; }

    /// <summary>Keeps the level game between turns, so a game left in the middle goes on later.</summary>
    public LevelSaveKeeper? saveKeeper;

    /// <summary>The score of a game taken up again.</summary>
    public void RestoreScore(int score)
    {
        Score = score;
        SCoreTex?.Value = Plain.For(Score);
    }

    /// <summary>A dialog is up over the board: pause, rescue offer, fail, clear or the hundred-balls target.</summary>
    public bool DialogOpen =>
        PauseDb is { ActiveSelf: true } || LineRemovePanelOb is { ActiveSelf: true } || LevelFailDb is { ActiveSelf: true }
        || LevelClearDb is { ActiveSelf: true } || For100bollsClearDB is { ActiveSelf: true };

    /// <summary>Score at which the hundred-balls mode is won.</summary>
    public const int HundredBallsTarget = 1500;

    /// <summary>The level's layout could not be read: there is no board, only the dialog that says so.</summary>
    public bool LevelNotLoaded { get; private set; }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start()
    {
        checkforlevelFailboll = false;
        cheforlevelclear = false;
        IslevelClear = false;
        IsLevelFail = false;
        if (AppController.Levels == 0)
        {
            AppController.Levels = 1;
        }
        SpawnLevel();
        if (LevelRules.For(Scenes.ActiveBuildIndex, AppController.Levels).IsHandMade)
        {
            a = 0;
            if (LevelInstance.IsAlive() && LevelInstance!.GetComponent<GameOverScripts>() is { } board)
            {
                foreach (var container in board.chieldArray)
                {
                    a += container?.Transform.ChildCount ?? 0;
                }
            }
        }
        else
        {
            Invoke(nameof(method), 1.2f);
        }
        if (Scenes.ActiveBuildIndex != SceneIndex.HundredBalls)
        {
            RemovelineDBTextCounter?.Value = Plain.For(PlayerPreManager.GetTotalStarGainValu(Preferences));
        }
    }

    public void SpawnLevel()
    {
        if (Scenes.ActiveBuildIndex == SceneIndex.HundredBalls)
        {
            AppController.Levels = 50;
        }
        var rules = LevelRules.For(Scenes.ActiveBuildIndex, AppController.Levels);
        if (rules.IsHandMade)
        {
            LevelInstance = PlaceTemplate(AppController.Levels, TemplateHeight);
            if (LevelInstance is null)
            {
                ShowLoadFailure(AppController.Levels);
            }
        }
        else if (rules.Kind != LevelKind.None)
        {
            // A board from a code is drawn from its own seed: the same board, numbers and all, for everyone.
            if (BoardRun.Current is { } code)
            {
                GameRandom.Reseed(code.GeneratorSeed);
            }
            AutoCreatLevel?.SetActive(true);
        }
    }

    /// <summary>The generated board has been collected: count its blocks.</summary>
    public void method()
    {
        if (AutoCreatLevel?.GetComponent<GameOverScripts>() is { } board)
        {
            a = board.chieldArray.Length;
        }
    }

    protected override void Update()
    {
        if (LevelNotLoaded)
        {
            // Nothing to shoot at: keep the launcher still behind the dialog, whatever reopens input.
            AppController.canTakeInput = false;
        }
        CurrentGetStarTex?.Value = Plain.For(PlayerPreManager.GetTotalStarGainValu(Preferences));

        if (StarBar is { } bar)
        {
            if (bar.FillAmount == 0)
            {
                ThreeStar[0]?.SetActive(true);
            }
            if (bar.FillAmount >= 0.491f)
            {
                ThreeStar[1]?.SetActive(true);
            }
            if (bar.FillAmount == 1)
            {
                ThreeStar[2]?.SetActive(true);
                // The bar stays full for the rest of the level: the award is stored once, not every frame.
                if (PlayerPreManager.GetStarGainValu(Preferences) != 3)
                {
                    PlayerPreManager.SetStarGainValu(Preferences, 3);
                }
                checkforgeting3starbol = true;
            }
        }

        var launcher = ballLauncherScripts;
        // The hundred-balls mode has no launcher, so no volley to wait for.
        if (IslevelClear && !cheforlevelclear &&
            (BallLauncher.totalBallShootCounter == Preferences.GetInt(PlayerPreManager.BallsKey) || launcher is null or { m_CanPlay: true }))
        {
            if (Scenes.ActiveBuildIndex != SceneIndex.HundredBalls)
            {
                LevelClearDb?.SetActive(true);
            }
            IslevelClear = false;
            cheforlevelclear = true;
            LevelCountText?.Value = Plain.For(AppController.Levels);
            if (BoardRun.Active)
            {
                BoardRun.RecordScore(Preferences, Score);
            }
            else
            {
                PlayerPreManager.SetLevelNumber(Preferences, PlayerPreManager.GetLevelNumber(Preferences) + 1);
                RateUsMoment.LevelClearedSinceMenu = true;
            }
            saveKeeper?.LevelOver();
            // A level won is written at once: it must survive whatever happens next.
            Preferences.Save();
            launcher?.ReturnAllBallsToNewStartPosition();
            HeadBall?.GatherAtStart();
        }

        if (Scenes.ActiveBuildIndex == SceneIndex.HundredBalls)
        {
            TexCounterForLevl3?.Value = Plain.For(Score);
            if (Score >= HundredBallsTarget && !hundredTargetReached)
            {
                hundredTargetReached = true;
                For100bollsClearDB?.SetActive(true);
                PlayerPreManager.SetStarGainValu(Preferences, 3);
                TotalStarValue();
                Preferences.Save();
                AppController.canTakeInput = false;
                launcher?.ReturnAllBallsToNewStartPosition();
                HeadBall?.GatherAtStart();
            }
        }

        if (IsLevelFail && !checkforlevelFailboll)
        {
            AppController.canTakeInput = false;
            LineRemovePanelOb?.SetActive(true);
            boxdestroyobj?.SetActive(true);
            checkforlevelFailboll = true;
            IsLevelFail = false;
            LevelFailTextCount?.Value = Plain.For(AppController.Levels);
        }

        if (checkforgeting3starbol && !AvenStartChek)
        {
            TotalStarValue();
            checkforgeting3starbol = false;
            AvenStartChek = true;
        }
    }

    public void TotalStarValue()
    {
        // A board from a code is played for its own best; the player's stars come from the levels.
        if (BoardRun.Active)
        {
            return;
        }
        CurrentStarValu = PlayerPreManager.GetStarGainValu(Preferences);
        PlayerPreManager.SetTotalStarValue(Preferences, PlayerPreManager.GetTotalStarGainValu(Preferences) + CurrentStarValu);
        StarsAdded += CurrentStarValu;
    }

    public void Score_Fun(int Point)
    {
        Score += Point;
        SCoreTex?.Value = Plain.For(Score);
    }

    public void BallhitBlockSoundFun() => PlayAtManager(bollhitblocksound);

    public void boombDestorySoundFun() => PlayAtManager(boombDesotrySound);

    public void GamePuseFun()
    {
        AppController.canTakeInput = false;
        Click();
        PauseDb?.SetActive(true);
        Time.TimeScale = 0;
    }

    public void ContineFun()
    {
        Click();
        PauseDb?.SetActive(false);
        AppController.canTakeInput = false;
        Time.TimeScale = 1;
        Invoke(nameof(TakeInputInvoke), 1f);
    }

    public void TakeInputInvoke()
    {
        AppController.canTakeInput = true;
    }

    public void NextLevelFun()
    {
        Click();
        if (BoardRun.Active)
        {
            // A board from a code has no next level: back to the menu it was started from.
            BoardRun.End();
            Scenes.Load(SceneIndex.MainMenu);
            return;
        }
        AppController.Levels += 1;
        if (LevelInstance.IsAlive())
        {
            if (!LevelRules.For(Scenes.ActiveBuildIndex, AppController.Levels).IsHandMade)
            {
                if (AppController.Levels > LastLevel)
                {
                    Scenes.Load(SceneIndex.MainMenu);
                }
                else
                {
                    AutoCreatLevel?.SetActive(true);
                }
            }
            else if (Resources.Load(Plain.For(AppController.Levels)) is not null)
            {
                GameObject.Destroy(LevelInstance);
                LevelInstance = PlaceTemplate(AppController.Levels, NextTemplateHeight);
            }
        }
        IslevelClear = false;
        LevelClearDb?.SetActive(false);
        Invoke(nameof(loadScene), 0.1f);
    }

    public void loadScene()
    {
        Scenes.Load(SceneIndex.LevelGame);
        AppController.canTakeInput = false;
        a = 0;
    }

    public void ReplayFun()
    {
        Click();
        Scenes.Load(Scenes.ActiveBuildIndex);
        AppController.canTakeInput = true;
        Time.TimeScale = 1;
    }

    public void GoToMainMenu()
    {
        Click();
        Scenes.Load(SceneIndex.MainMenu);
        IslevelClear = false;
        IsLevelFail = false;
        Time.TimeScale = 1;
    }

    public void forhundredlevelReplay()
    {
        Click();
        Scenes.Load(SceneIndex.HundredBalls);
    }

    /// <summary>The rescue: 10 stars clear the blocks in the line-removal area.</summary>
    public void RemoveLineFun()
    {
        if (PlayerPreManager.GetTotalStarGainValu(Preferences) >= RescuePrice)
        {
            boxdestroyobj?.SetActive(true);
            IsLineRemoveBol = true;
            Block.WakeAll(Runtime);
            cheforlevelclear = false;
            PlayerPreManager.SetTotalStarValue(Preferences, PlayerPreManager.GetTotalStarGainValu(Preferences) - RescuePrice);
            // Stars spent are written at once, so a crash cannot give them back or take them twice.
            Preferences.Save();
            Invoke(nameof(funcomplete), 0.2f);
        }
        else
        {
            IsLevelFail = false;
            LineRemovePanelOb?.SetActive(false);
            fun();
            LevelFailDb?.SetActive(true);
            BoardRun.RecordScore(Preferences, Score);
            cheforlevelclear = false;
            saveKeeper?.LevelOver();
            Preferences.Save();
        }
    }

    public void fun()
    {
        checkforlevelFailboll = true;
        IsLineRemoveBol = false;
    }

    public void funcomplete()
    {
        saveKeeper?.RescueOver();
        AppController.canTakeInput = true;
        LineRemovePanelOb?.SetActive(false);
        IsLineRemoveBol = false;
        boxdestroyobj?.SetActive(false);
        checkforlevelFailboll = false;
        cheforlevelclear = false;
        IsLevelFail = false;
    }

    public void NotBuyStarFun()
    {
        LineRemovePanelOb?.SetActive(false);
        LevelFailDb?.SetActive(true);
        BoardRun.RecordScore(Preferences, Score);
        saveKeeper?.LevelOver();
        Preferences.Save();
    }

    public void boxdestoryinvoke()
    {
        boxdestroyobj?.SetActive(false);
    }

    /// <summary>Hundred-balls mode: calls every ball back to the head ball while they are out.</summary>
    public void BollsDownFun()
    {
        if (AppController.canTakeInput || bollsObj is null)
        {
            return;
        }
        AppController.PushClick = true;
        HeadBall?.GatherAtStart();
        Invoke(nameof(funCount), 0.3f);
    }

    public void funCount()
    {
        AppController.bollsCount = bollsObj?.Transform.ChildCount ?? 0;
        AppController.canTakeInput = true;
        AppController.PushClick = false;
        // The turn is over: the board steps one row down, as after a volley of the level game.
        BallLauncher.IsBlockMoveDownFound = true;
        Preferences.Save();
    }

    private Ball? HeadBall => bollsObj.IsAlive() ? bollsObj!.GetComponent<Ball>() : null;

    /// <summary>Places the level's template; null, with a log line, when its layout cannot be read.</summary>
    private GameObject? PlaceTemplate(int level, float height)
    {
        var template = Resources.Load(Plain.For(level));
        if (template is null)
        {
            Log.Write($"Level {level} could not be loaded: the game has no template for it");
            return null;
        }
        try
        {
            return GameObject.Instantiate(template, new Vector3(Transform.Position.X, height, 0));
        }
        catch (LevelLoadException e)
        {
            Log.Write($"Level {level} could not be loaded: {e.Message}");
            return null;
        }
    }

    private void ShowLoadFailure(int level)
    {
        LevelNotLoaded = true;
        AppController.canTakeInput = false;
        LoadFailText?.Value = $"Level {Plain.For(level)}\ncould not be loaded";
        LoadFailDialog?.SetActive(true);
        Application.ReportLoadFailure(LevelResult.NotLoaded(level).ToString());
    }

    private void Click() => PlayAtManager(buttonClickSound);

    private void PlayAtManager(AudioClip? clip)
    {
        if (clip is not null)
        {
            Audio.PlayClipAtPoint(clip, Transform.Position);
        }
    }
}
