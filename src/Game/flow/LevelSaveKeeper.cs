using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Keeps a level of the level game in the store between turns, so a game left in the middle (by
/// the menu, by closing the window, by a crash) goes on later from the start of its last turn.
/// At every turn end it notes the game as it stands, just before the board's step; once the step
/// is over without bringing a block to the line it writes that note in one go. A level's end
/// deletes it. A visit started from the menu's Continue builds the same board again from the
/// generator's state at the level's start and takes up every piece's state by its place.
/// A classic game is kept the same way in an entry of its own: its rows are built again as they
/// were drawn, and its pieces taken up in the order they were built.
/// Code boards, the day's board, the hundred-balls mode and replays are not kept.
/// It hears the turn's end and the board's step as events; it runs first in a frame only so that
/// its first frame collects the board, and puts a saved game back, before anything has played.
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class LevelSaveKeeper : Behaviour
{
    // Each write is logged as it begins and once it is done: a crash between the two may leave either.
    public const string SavingLine = "Level saving: ";
    public const string SavedLine = "Level saved: ";
    public const string DeletingLine = "Level save deleting: ";
    public const string ContinuedLine = "Level continued: ";
    public const string DroppedLine = "Saved game dropped: ";
    public const string DeletedLine = "Level save deleted: ";
    public const string NoticeTitle = "Your saved game could not be continued";

    private readonly List<GameObject> pieces = [];
    private LevelFlow? manager;
    private BoardStepper? board;
    private ClassicGame? classic;
    private IReadOnlyList<ClassicRow> rowsNoted = [];
    private LevelSave? resuming;
    private readonly TurnNote note = new();
    // A note waits to be written; one taken at a turn end waits for the board's step to be over.
    private bool pending;
    // The board's step after the noted turn end is over.
    private bool stepOver;
    private string layout = "";
    private string startRandom = "";
    private bool collected;
    private bool rescueOver;
    private bool over;
    private bool deletionToTell;
    private int turns;

    /// <summary>This visit is kept in the store.</summary>
    public bool Keeps { get; private set; }

    /// <summary>The saved game this visit takes up, until its first frame has put it back.</summary>
    public LevelSave? Resuming => resuming;

    /// <summary>This visit is the classic game.</summary>
    public bool IsClassic => classic is not null;

    private string StoreKey => IsClassic ? LevelSave.ClassicKey : LevelSave.Key;

    /// <summary>Turns ended in this level so far.</summary>
    public int Turns => turns;

    /// <summary>The game as it stands now, as a save would keep it (null while there is no board).</summary>
    public LevelSave? Snapshot(bool stepDue) => collected && board is not null ? Capture(stepDue) : null;

    protected override void Start()
    {
        manager = GetComponent<LevelFlow>();
        classic = GetComponent<ClassicGame>();
        Keeps = IsClassic
            ? Scenes.ActiveBuildIndex == SceneIndex.Classic && Input.Playback is null
            : Scenes.ActiveBuildIndex == SceneIndex.LevelGame && !Runtime.Game.Visit.PlaysBoard && Input.Playback is null
                && Runtime.Game.Visit.Level is >= 1 and <= LevelFlow.LastLevel;
        // The visit's save is taken up once: the next level, or this one played again, starts afresh.
        resuming = Runtime.Game.Visit.Resume;
        Runtime.Game.Visit = Runtime.Game.Visit with { Resume = null };
        // A level watched again takes up the save it was continued from, though it keeps none.
        var mayResume = Keeps || LevelRewatch.IsWatching(Runtime);
        if (resuming is not null && (!mayResume || resuming.IsClassic != IsClassic || resuming.Level != Runtime.Game.Visit.Level))
        {
            resuming = null;
        }
        if (resuming is { IsClassic: false })
        {
            // The board is built from here on: from the same numbers, it is the same board.
            GameRandom.Restore(resuming.StartRandom);
        }
        else if (resuming is null && Keeps && Preferences.HasKey(StoreKey))
        {
            // Another level, or this one from its start: the game left before is given up.
            var what = IsClassic ? "classic game started" : "level " + Runtime.Game.Visit.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " started";
            Log.Write(DeletingLine + what);
            Preferences.DeleteKey(StoreKey);
            Preferences.Save();
            Log.Write(DeletedLine + what);
        }
        startRandom = GameRandom.State;
        Runtime.Game.Events.TurnEnded += NoteTurnEnd;
        Runtime.Game.Events.BoardStepped += () => stepOver = true;
        ListenForMoments();
    }

    protected override void Update()
    {
        if (collected)
        {
            return;
        }
        // First frame: every piece of the board has been set up, nothing has played yet.
        collected = true;
        if (classic is not null)
        {
            board = classic.Board;
        }
        else
        {
            var level = LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level).IsHandMade ? Runtime.Game.LevelBoard : manager?.GeneratedBoard;
            board = level.IsAlive() ? level!.GetComponent<BoardStepper>() : null;
        }
        if (manager is null || board is null || manager.LevelNotLoaded)
        {
            Keeps = false;
            return;
        }
        if (classic is not null)
        {
            rowsNoted = classic.KeptRows(pieces, Standing);
            layout = ClassicRows.Layout;
        }
        else
        {
            Collect(board.Transform, pieces);
            layout = LevelReplay.LayoutOf(Runtime.Game.Visit.Level);
        }
        if (resuming is { } save)
        {
            resuming = null;
            TakeUp(save);
        }
    }

    protected override void LateUpdate()
    {
        if (deletionToTell && !Preferences.HasPendingChanges)
        {
            deletionToTell = false;
            Log.Write(DeletedLine + LevelOverText);
        }
        if (!Keeps || over || manager is null || board is null)
        {
            return;
        }
        if (rescueOver)
        {
            rescueOver = false;
            if (!LevelEnding)
            {
                Note(stepDue: false);
                pending = true;
            }
        }
        if (!pending)
        {
            return;
        }
        if (LevelEnding || Failing)
        {
            // The step brought a block to the line, or the board is clear: the last save stands.
            pending = false;
        }
        else if ((stepOver || !note.StepDue) && !board.StepDue)
        {
            pending = false;
            Write(FromNote());
        }
    }

    /// <summary>A turn has just ended, and the board has not yet begun its step: note the game as it stands.</summary>
    private void NoteTurnEnd()
    {
        if (!Keeps || over || manager is null || board is null)
        {
            return;
        }
        if (!LevelEnding && !Failing)
        {
            turns++;
            Note(stepDue: true);
            pending = true;
            stepOver = false;
        }
    }

    /// <summary>The level is over, cleared or failed: its save goes, in the caller's write.</summary>
    public void LevelOver()
    {
        pending = false;
        if (!Keeps || over)
        {
            return;
        }
        over = true;
        if (Preferences.HasKey(StoreKey))
        {
            Log.Write(DeletingLine + LevelOverText);
            Preferences.DeleteKey(StoreKey);
            // The caller writes it with the level's result, in one go; the log tells once it is written.
            deletionToTell = true;
        }
    }

    /// <summary>A rescue has cleared the bottom rows and play goes on: a turn starts here too.</summary>
    public void RescueOver() => rescueOver = true;

    private bool LevelEnding =>
        manager!.ClearShown || Runtime.Game.LevelClearPending || manager.Dialogs.Fail is { ActiveSelf: true } || manager.LevelNotLoaded;

    private bool Failing =>
        Runtime.Game.LineReachedPending || manager!.Dialogs.RescueOfferShown || Runtime.Game.RescueRunning || manager.Dialogs.RescueOffer is { ActiveSelf: true };

    private string LevelOverText => IsClassic ? "classic game over" : "level " + Runtime.Game.Visit.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " over";

    private void Write(LevelSave save)
    {
        Log.Write(SavingLine + save.Summary);
        Preferences.SetString(save.StoreKey, save.ToText());
        Preferences.SetString(LevelSave.LastKey, save.Mode);
        Preferences.Save();
        lastWritten = save;
        if (Preferences.IsReadOnly || Preferences.HasPendingChanges)
        {
            Log.Debug("Level save not written yet: " + save.Summary);
            return;
        }
        Log.Write(SavedLine + save.Summary);
    }

    /// <summary>The board's pieces in their order: every object that carries a piece's behaviour, not looking inside one.</summary>
    private static void Collect(Transform parent, List<GameObject> into)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            if (child.GetComponent<Block>() is not null || child.GetComponent<ExtraBallPickup>() is not null
                || child.GetComponent<LineBlaster>() is not null || child.GetComponent<SolidAtLine>() is not null)
            {
                into.Add(child);
            }
            else
            {
                Collect(child.Transform, into);
            }
        }
    }

    private static bool Standing(GameObject piece) => piece.IsAlive() && !piece.IsDestroyPending && piece.ActiveSelf;

}
