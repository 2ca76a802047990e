using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The level flow of one visit of a game scene: puts the level's board in place, shows the clear
/// dialog once the board is clear and the balls are home, and moves on (the next level, the same
/// one again, the menu). The score and the star bar are <see cref="LevelScore"/>'s, the dialogs
/// over the board <see cref="ResultDialogs"/>'.
/// </summary>
public sealed class LevelFlow : Behaviour
{
    public const int LastTemplateLevel = LevelRules.LastHandMadeLevel;
    public const int LastLevel = LevelRules.LastLevel;
    public const float TemplateHeight = 1.5f;
    public const float NextTemplateHeight = 1.3f;

    /// <summary>Score at which the hundred-balls mode is won.</summary>
    public const int HundredBallsTarget = 1500;

    private static readonly NumberLabels Plain = new("");

    public AudioClip? ClickSound;
    public AudioClip? BombSound;
    public AudioClip? HitSound;

    /// <summary>The hundred-balls mode's head ball, with its chain.</summary>
    public GameObject? HeadBallObject;

    /// <summary>The generated board's object, switched on for generated levels.</summary>
    public GameObject? GeneratedBoard;

    /// <summary>The material every block's collider takes.</summary>
    public PhysicsMaterial2D? BlockMaterial;
    public Sprite[] SquareBlockSprites = [];
    public Sprite[] BlockSprites = [];
    public Sprite? BomSparMaterial;
    public BallLauncher? Launcher;

    /// <summary>Keeps the level game between turns, so a game left in the middle goes on later.</summary>
    public LevelSaveKeeper? SaveKeeper;

    private LevelScore? score;
    private ResultDialogs? dialogs;

    private bool hundredTargetReached;
    private bool blockCountKept;

    /// <summary>The clear dialog has been shown for this board.</summary>
    public bool ClearShown { get; set; }

    public int CurrentScore => Score.CurrentScore;

    /// <summary>The score and the star bar, beside the flow on its object.</summary>
    public LevelScore Score => score ??= GetComponent<LevelScore>() ?? GameObject.AddComponent<LevelScore>();

    /// <summary>The dialogs over the board, beside the flow on its object.</summary>
    public ResultDialogs Dialogs => dialogs ??= GetComponent<ResultDialogs>() ?? GameObject.AddComponent<ResultDialogs>();

    /// <summary>The level's layout could not be read: there is no board, only the dialog that says so.</summary>
    public bool LevelNotLoaded { get; private set; }

    private Ball? HeadBall => HeadBallObject.IsAlive() ? HeadBallObject!.GetComponent<Ball>() : null;

    protected override void Awake()
    {
        Runtime.Game.Manager = this;
    }

    protected override void Start()
    {
        Runtime.Game.Events.BlockHit += PlayHitSound;
        Runtime.Game.Events.BlockBroken += PlayBreakSound;
        Dialogs.RescueOfferShown = false;
        ClearShown = false;
        Runtime.Game.LevelClearPending = false;
        Runtime.Game.LineReachedPending = false;
        if (Runtime.Game.Visit.Level == 0)
        {
            Runtime.Game.Visit = Runtime.Game.Visit.AtLevel(1);
        }
        SpawnLevel();
        if (LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level).IsHandMade)
        {
            Runtime.Game.BoardBlockCount = 0;
            if (Runtime.Game.LevelBoard.IsAlive() && Runtime.Game.LevelBoard!.GetComponent<BoardStepper>() is { } board)
            {
                foreach (var container in board.Cells)
                {
                    Runtime.Game.BoardBlockCount += container?.Transform.ChildCount ?? 0;
                }
            }
        }
        else
        {
            Invoke(CountGeneratedBlocks, 1.2f);
        }
    }

    public void SpawnLevel()
    {
        if (Scenes.ActiveBuildIndex == SceneIndex.HundredBalls)
        {
            Runtime.Game.Visit = Runtime.Game.Visit.As(PlayMode.HundredBalls, Visit.HundredBalls.Level);
        }
        var rules = LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level);
        if (rules.IsHandMade)
        {
            Runtime.Game.LevelBoard = PlaceTemplate(Runtime.Game.Visit.Level, TemplateHeight);
            if (Runtime.Game.LevelBoard is null)
            {
                LevelNotLoaded = true;
                Dialogs.ShowLoadFailure(Runtime.Game.Visit.Level);
            }
        }
        else if (rules.Kind != LevelKind.None)
        {
            // A board from a code is drawn from its own seed: the same board, numbers and all, for everyone.
            if (Runtime.Game.Visit.Board is { } code)
            {
                GameRandom.Reseed(code.GeneratorSeed);
            }
            GeneratedBoard?.SetActive(true);
        }
    }

    /// <summary>A game taken up again brings its own block count: the generated board's is not counted again.</summary>
    public void KeepBlockCount() => blockCountKept = true;

    /// <summary>The generated board has been collected: count its blocks.</summary>
    private void CountGeneratedBlocks()
    {
        if (!blockCountKept && GeneratedBoard?.GetComponent<BoardStepper>() is { } board)
        {
            Runtime.Game.BoardBlockCount = board.Cells.Length;
        }
    }

    protected override void Update()
    {
        if (LevelNotLoaded)
        {
            // Nothing to shoot at: keep the launcher still behind the dialog, whatever reopens input.
            Runtime.Game.CanTakeInput = false;
        }
        Score.ShowBar();
        ShowClearOnceBallsAreHome();
        if (Scenes.ActiveBuildIndex == SceneIndex.HundredBalls)
        {
            CheckHundredTarget();
        }
        Dialogs.OfferRescueWhenLineReached();
        Score.PayFullBarOnce();
    }

    /// <summary>The board is clear and the volley is over (the hundred-balls mode has none): the level is won.</summary>
    private void ShowClearOnceBallsAreHome()
    {
        var launcher = Launcher;
        if (!Runtime.Game.LevelClearPending || ClearShown ||
            (Runtime.Game.BallsFired != Preferences.GetInt(PlayerProgress.BallsKey) && launcher is not null and { CanPlay: false }))
        {
            return;
        }
        if (Scenes.ActiveBuildIndex != SceneIndex.HundredBalls)
        {
            Dialogs.Clear?.SetActive(true);
        }
        Runtime.Game.LevelClearPending = false;
        ClearShown = true;
        Dialogs.ClearLevelText?.Value = Plain.For(Runtime.Game.Visit.Level);
        if (Runtime.Game.Visit.PlaysBoard)
        {
            BoardRun.RecordScore(Runtime.Game.Visit, Preferences, CurrentScore);
        }
        else
        {
            PlayerProgress.SetLevelNumber(Preferences, PlayerProgress.GetLevelNumber(Preferences) + 1);
            Runtime.Game.LevelClearedSinceMenu = true;
        }
        SaveKeeper?.LevelOver();
        // A level won is written at once: it must survive whatever happens next.
        Preferences.Save();
        launcher?.CallBallsHome();
        HeadBall?.GatherAtStart();
        Runtime.Game.Events.ClearLevel();
    }

    private void CheckHundredTarget()
    {
        Score.HundredScoreText?.Value = Plain.For(CurrentScore);
        if (CurrentScore < HundredBallsTarget || hundredTargetReached)
        {
            return;
        }
        hundredTargetReached = true;
        Dialogs.HundredTarget?.SetActive(true);
        PlayerProgress.SetStarGainValu(Preferences, 3);
        Score.PayStars();
        Preferences.Save();
        Runtime.Game.CanTakeInput = false;
        Launcher?.CallBallsHome();
        HeadBall?.GatherAtStart();
        Runtime.Game.Events.ClearLevel();
    }

    public void NextLevel()
    {
        Click();
        if (Runtime.Game.Visit.PlaysBoard)
        {
            // A board from a code has no next level: back to the menu it was started from.
            Runtime.Game.Visit = Runtime.Game.Visit.EndBoard();
            Scenes.Load(SceneIndex.MainMenu);
            return;
        }
        Runtime.Game.Visit = Runtime.Game.Visit.AtLevel(Runtime.Game.Visit.Level + 1);
        if (Runtime.Game.LevelBoard.IsAlive())
        {
            if (!LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level).IsHandMade)
            {
                if (Runtime.Game.Visit.Level > LastLevel)
                {
                    Scenes.Load(SceneIndex.MainMenu);
                }
                else
                {
                    GeneratedBoard?.SetActive(true);
                }
            }
            else if (Resources.Load(Plain.For(Runtime.Game.Visit.Level)) is not null)
            {
                GameObject.Destroy(Runtime.Game.LevelBoard!);
                Runtime.Game.LevelBoard = PlaceTemplate(Runtime.Game.Visit.Level, NextTemplateHeight);
            }
        }
        Runtime.Game.LevelClearPending = false;
        Dialogs.Clear?.SetActive(false);
        Invoke(LoadNextLevel, 0.1f);
    }

    private void LoadNextLevel()
    {
        Scenes.Load(SceneIndex.LevelGame);
        Runtime.Game.CanTakeInput = false;
        Runtime.Game.BoardBlockCount = 0;
    }

    /// <summary>The same scene again, from its start.</summary>
    public void PlayAgain()
    {
        Click();
        // Input opens when the scene has started again, as after any load.
        Scenes.Load(Scenes.ActiveBuildIndex);
        Time.TimeScale = 1;
    }

    public void GoToMainMenu()
    {
        Click();
        Scenes.Load(SceneIndex.MainMenu);
        Runtime.Game.LevelClearPending = false;
        Runtime.Game.LineReachedPending = false;
        Time.TimeScale = 1;
    }

    public void PlayHundredBallsAgain()
    {
        Click();
        Scenes.Load(SceneIndex.HundredBalls);
    }

    /// <summary>Hundred-balls mode: calls every ball back to the head ball while they are out.</summary>
    public void CallBallsDown()
    {
        if (Runtime.Game.CanTakeInput || HeadBallObject is null)
        {
            return;
        }
        Runtime.Game.BallsRecalling = true;
        HeadBall?.GatherAtStart();
        Invoke(FinishBallsDown, 0.3f);
    }

    private void FinishBallsDown()
    {
        Runtime.Game.ChainCount = HeadBallObject?.Transform.ChildCount ?? 0;
        Runtime.Game.CanTakeInput = true;
        Runtime.Game.BallsRecalling = false;
        // The turn is over: the board steps one row down, as after a volley of the level game.
        Runtime.Game.Events.EndTurn();
        Preferences.Save();
    }

    private void PlayHitSound(Block block) => PlayAtFlow(HitSound);

    private void PlayBreakSound(Block block)
    {
        if (block.IsBomb)
        {
            PlayAtFlow(BombSound);
        }
    }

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

    private void Click() => PlayAtFlow(ClickSound);

    private void PlayAtFlow(AudioClip? clip)
    {
        if (clip is not null)
        {
            Audio.PlayClipAtPoint(clip, Transform.Position);
        }
    }
}
