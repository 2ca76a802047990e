using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The level object's turn end: every frame it first checks whether the board is clear,
/// then, when the launcher has signalled the end of a turn, glides the board one row down.
/// </summary>
public sealed class BoardStepper : Behaviour
{
    public const float TemplateStep = LevelRules.HandMadeStep;
    public const float GeneratedStep = LevelRules.DrawnStep;


    public bool IsHundredBalls;

    /// <summary>
    /// The classic game's board: it is never clear (a new row comes every turn), and a step that
    /// starts during a glide goes one whole row further than the last one's target, so the rows
    /// that keep entering at the top stay on the grid.
    /// </summary>
    public bool IsEndless;
    public GameObject?[] Cells = [];
    public List<GameObject> collectedCells = [];
    public bool cellsCollected;
    public int counter;
    public GameObject? HeadBallObject;
    public bool Gliding;
    public float timer;
    public float YPos;
    public Vector3 nextPos;

    private GonePrefix gone;
    private bool stepDue;
    private bool stepInProgress;

    /// <summary>The turn has ended and this board has not yet begun its step.</summary>
    public bool StepDue
    {
        get => stepDue;
        set => stepDue = value;
    }

    protected override void OnEnable() => Runtime.Game.Events.TurnEnded += OnTurnEnded;

    protected override void OnDisable() => Runtime.Game.Events.TurnEnded -= OnTurnEnded;

    private void OnTurnEnded() => stepDue = true;

    protected override void Start()
    {
        cellsCollected = false;
        collectedCells = [];
        Invoke(CollectGeneratedBlocks, 0.3f);
        HeadBallObject = GameObject.Find(ObjectNames.HeadBall);
    }

    protected override void Update()
    {
        CheckLevelClear();
        StepWhenDue();
        // The step is over once the board stands at its new place and its blocks are awake again.
        if (stepInProgress && !Gliding && !Runtime.Game.BoardStepping)
        {
            stepInProgress = false;
            Runtime.Game.Events.FinishStep();
        }
    }

    /// <summary>Collects the generated blocks the clear check watches.</summary>
    public void CollectGeneratedBlocks()
    {
        if (LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level).IsDrawn)
        {
            foreach (var cell in Runtime.Game.BlocksAdded)
            {
                if (cell.IsAlive() && cell.GetComponent<Block>() is not null)
                {
                    collectedCells.Add(cell);
                }
            }
        }
        if (collectedCells.Count >= 1)
        {
            Cells = [.. collectedCells];
        }
        cellsCollected = true;
    }

    public void CheckLevelClear()
    {
        counter = 0;
        if (IsEndless)
        {
            return;
        }
        if (!LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level).IsHandMade || IsHundredBalls)
        {
            if (!cellsCollected)
            {
                return;
            }
            // One block still standing settles it for this frame.
            counter = gone.Count(Cells);
            if (counter < Cells.Length)
            {
                return;
            }
            Log.Write("game over ");
        }
        else
        {
            foreach (var entry in Cells)
            {
                if (entry is null || entry.Transform.ChildCount == 0)
                {
                    counter++;
                }
            }
            if (counter != Cells.Length)
            {
                return;
            }
        }
        Runtime.Game.CanTakeInput = false;
        Runtime.Game.LevelClearPending = true;
        if (Runtime.Game.RescueRunning && HeadBallObject.IsAlive())
        {
            Runtime.Game.ChainCount = HeadBallObject!.Transform.ChildCount;
        }
    }

    public void StepWhenDue()
    {
        if (stepDue && !Runtime.Game.LevelClearPending)
        {
            Log.Debug(StepLine(stepDue, Runtime.Game.LevelClearPending));
            stepDue = false;
            stepInProgress = true;
            YPos = LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level).Step;
            var p = IsEndless && Gliding ? nextPos : Transform.Position;
            Gliding = true;
            nextPos = new Vector3(p.X, p.Y - YPos, 0);
            Runtime.Game.BoardStepping = true;
        }
        Glide(YPos);
    }

    /// <summary>The glide: each frame covers a growing share of what is left, so the board eases into place.</summary>
    public void Glide(float ypos)
    {
        if (!Gliding)
        {
            return;
        }
        if (timer < 1)
        {
            timer += Time.DeltaTime * 1.2f;
            var current = Transform.Position;
            Transform.Position = current + (nextPos - current) * System.Math.Clamp(timer, 0f, 1f);
        }
        else
        {
            Gliding = false;
            timer = 0;
            Transform.Position = nextPos;
        }
    }

    /// <summary>An immediate step of 0.9, without a glide.</summary>
    public void StepAtOnce()
    {
        YPos = TemplateStep;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - 0.9f, 0);
        Runtime.Game.BoardStepping = true;
    }

    // The step's debug line; its text never changes within a step, so it is built once per combination.
    private string StepLine(bool moveFound, bool clear)
    {
        var balls = Preferences.GetInt(PlayerProgress.BallsKey);
        if (balls == 0)
        {
            return moveFound
                ? clear ? "True : :0 : True" : "True : :0 : False"
                : clear ? "False : :0 : True" : "False : :0 : False";
        }
        return $"{moveFound} : :{balls} : {clear}";
    }
}
