using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The end of one classic game, as its result card shows it.</summary>
public readonly record struct ClassicOutcome(int Turn, int Best, bool NewBest, int Stars);

/// <summary>
/// Runs the classic game on its board: a new row enters above the top every turn and comes
/// into view with the board's step; the turn number is the score. The first time the blocks
/// reach the line the level game's rescue is offered; the next time, or when it is refused,
/// the game is over and the result card shows. It runs before the board, so it sees the
/// turn's end before the board takes it.
/// </summary>
[ExecutionOrder(-20)]
public sealed class ClassicGame : Behaviour
{
    /// <summary>
    /// The level number the classic game stands under, which its saves carry; how its board plays
    /// is <see cref="LevelRules.Classic"/>: a drawn board's step, bombs and row blasters find their
    /// line among the drawn cells, and its blocks keep the numbers they are given.
    /// </summary>
    public const int BoardLevel = 50;

    /// <summary>Height of the top row on screen, just under the ceiling, as on generated boards.</summary>
    public const float TopRowY = 3.6f;


    private static readonly NumberLabels TurnLabels = new("");
    private static readonly NumberLabels BestLabels = new("Best ");

    public LevelFlow? Manager;
    public BoardStepper? Board;
    public Text? TurnText;
    public Text? BestText;

    private bool finished;
    private ClassicOutcome outcome;
    // The rows on the board with the pieces each was built into, oldest first: what a save keeps.
    private readonly List<(ClassicRow Row, List<GameObject> Cells)> rows = [];

    /// <summary>The turn in play, from 1: the score.</summary>
    public int Turn { get; private set; }

    /// <summary>Stars collected in this game.</summary>
    public int StarsEarned { get; private set; }

    /// <summary>The rescue has been paid for once; the next time the blocks reach the line the game ends.</summary>
    public bool RescueUsed { get; private set; }

    public bool IsOver => finished;

    /// <summary>The best turn before this game ended (and after, once it has).</summary>
    public int Best { get; private set; }

    protected override void Awake()
    {
        Runtime.Game.Classic = this;
        Runtime.Game.Visit = Runtime.Game.Visit.As(PlayMode.Classic, BoardLevel);
    }

    protected override void Start()
    {
        Runtime.Game.BlocksAdded = [];
        Best = ClassicProgress.GetBest(Preferences);
        BestText?.Value = Best > 0 ? BestLabels.For(Best) : "";
        if (Manager?.SaveKeeper?.Resuming is { IsClassic: true } save)
        {
            // A game taken up again: its rows are built as they were drawn; the keeper then puts each piece's state back.
            Turn = save.ClassicTurn;
            StarsEarned = save.StarsEarned;
            RescueUsed = save.RescueUsed;
            foreach (var row in save.Rows)
            {
                BuildRow(row);
            }
        }
        else
        {
            Turn = 1;
            AddRow();
        }
        ShowTurn();
    }

    /// <summary>
    /// The rows still in play and their pieces in the order they were built; a row none of whose
    /// pieces stands any more is left out from here on.
    /// </summary>
    public IReadOnlyList<ClassicRow> KeptRows(List<GameObject> pieces, Func<GameObject, bool> standing)
    {
        rows.RemoveAll(r => !r.Cells.Exists(c => standing(c)));
        pieces.Clear();
        foreach (var (_, cells) in rows)
        {
            pieces.AddRange(cells);
        }
        return [.. rows.Select(r => r.Row)];
    }

    protected override void Update()
    {
        if (finished || Manager is null)
        {
            return;
        }
        if (Board is { StepDue: true } && !Runtime.Game.LevelClearPending)
        {
            // The turn is over and the board is about to step: the next row comes in with it.
            Turn++;
            Runtime.Game.BlocksAdded.RemoveAll(cell => !cell.IsAlive());
            AddRow();
            ShowTurn();
        }
        if (Runtime.Game.RescueRunning)
        {
            RescueUsed = true;
        }
        else if (RescueUsed && Runtime.Game.LineReachedPending && !Manager.Dialogs.RescueOfferShown)
        {
            // The rescue is offered once a game: this time the line ends it.
            Runtime.Game.LineReachedPending = false;
            Manager.Dialogs.RescueOfferShown = true;
            Runtime.Game.CanTakeInput = false;
            Manager.Dialogs.Fail?.SetActive(true);
            // The game is over: it can no longer be continued.
            Manager.SaveKeeper?.LevelOver();
            Preferences.Save();
            Runtime.Game.Events.FailLevel();
        }
    }

    /// <summary>A game left for the menu, restarted or cut short by quitting ends where it stands: its turn still counts for the best.</summary>
    protected override void OnDestroy()
    {
        if (Turn > 0)
        {
            Finish();
        }
    }

    /// <summary>A star pickup was taken; the balance already holds it.</summary>
    public void StarCollected(int stars) => StarsEarned += stars;

    /// <summary>The game is over: the best is kept when this game beat it. Asking again gives the same answer.</summary>
    public ClassicOutcome Finish()
    {
        if (!finished)
        {
            finished = true;
            var newBest = ClassicProgress.RecordTurn(Preferences, Turn);
            // A record is written at once: it must survive whatever happens next.
            Preferences.Save();
            Best = ClassicProgress.GetBest(Preferences);
            outcome = new ClassicOutcome(Turn, Best, newBest, StarsEarned);
            Log.Write($"Classic game over: turn {Turn}, best {Best}, stars {StarsEarned}");
        }
        return outcome;
    }

    /// <summary>The row of the turn now beginning, one step above the top row, so the step brings it into view.</summary>
    private void AddRow()
    {
        if (Board is null)
        {
            return;
        }
        BuildRow(ClassicRows.Draw(GameRandom, Turn));
    }

    private void BuildRow(ClassicRow row)
    {
        // The board starts at 0 and steps exactly one row per turn: turn t's row sits t - 1 rows above the first.
        var localY = TopRowY + (row.Turn - 1) * GeneratedCells.Step;
        List<GameObject> cells = [];
        // Built as one batch, as templates are: each piece's collider takes its shape before it wakes.
        Runtime.Build(() => cells = ClassicPieces.Build(Runtime, row, Board!.Transform, localY, row.Turn));
        Runtime.Game.BlocksAdded.AddRange(cells);
        rows.Add((row, cells));
    }

    private void ShowTurn() => TurnText?.Value = TurnLabels.For(Turn);
}
