using System.Numerics;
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
/// </summary>
[ExecutionOrder(-100)]
public sealed class LevelSaveKeeper : Behaviour
{
    // Each write is logged as it begins and once it is done: a crash between the two may leave either.
    public const string SavingLine = "Level saving: ";
    public const string SavedLine = "Level saved: ";
    public const string DeletingLine = "Level save deleting: ";
    public const string ContinuedLine = "Level continued: ";
    public const string DroppedLine = "Saved game dropped: ";
    public const string DeletedLine = "Level save deleted: ";
    public const string NoticeTitle = "Your saved game could not be continued";

    /// <summary>The saved game the next visit of the level scene takes up: the menu's Continue sets it.</summary>
    public static LevelSave? Resume;

    private readonly List<GameObject> pieces = [];
    private GamePlayManager? manager;
    private GameOverScripts? board;
    private ClassicGame? classic;
    private IReadOnlyList<ClassicRow> rowsNoted = [];
    private LevelSave? resuming;
    private readonly TurnNote note = new();
    // A note waits to be written; one taken at a turn end waits for the board's step to be over.
    private bool pending;
    private bool stepSeen;
    private string layout = "";
    private string startRandom = "";
    private bool collected;
    private bool stepWasDue;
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
        manager = GetComponent<GamePlayManager>();
        classic = GetComponent<ClassicGame>();
        Keeps = IsClassic
            ? Scenes.ActiveBuildIndex == SceneIndex.Classic && Input.Playback is null
            : Scenes.ActiveBuildIndex == SceneIndex.LevelGame && !BoardRun.Active && Input.Playback is null
                && AppController.Levels is >= 1 and <= GamePlayManager.LastLevel;
        resuming = Resume;
        Resume = null;
        // A level watched again takes up the save it was continued from, though it keeps none.
        var mayResume = Keeps || LevelRewatch.IsWatching;
        if (resuming is not null && (!mayResume || resuming.IsClassic != IsClassic || resuming.Level != AppController.Levels))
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
            var what = IsClassic ? "classic game started" : "level " + AppController.Levels.ToString(System.Globalization.CultureInfo.InvariantCulture) + " started";
            Log.Write(DeletingLine + what);
            Preferences.DeleteKey(StoreKey);
            Preferences.Save();
            Log.Write(DeletedLine + what);
        }
        startRandom = GameRandom.State;
    }

    protected override void Update()
    {
        if (collected)
        {
            // Before anything else of the frame: a turn end raised between frames is seen before the board takes it.
            NoteTurnEnd();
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
            var level = LevelRules.For(Scenes.ActiveBuildIndex, AppController.Levels).IsHandMade ? GamePlayManager.LevelInstance : manager?.AutoCreatLevel;
            board = level.IsAlive() ? level!.GetComponent<GameOverScripts>() : null;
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
            layout = LevelReplay.LayoutOf(AppController.Levels);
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
        NoteTurnEnd();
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
        stepSeen |= board.canmoveLerp || GameOverScripts.IsobjecMove;
        if (LevelEnding || Failing)
        {
            // The step brought a block to the line, or the board is clear: the last save stands.
            pending = false;
        }
        else if ((stepSeen || !note.StepDue) && !BallLauncher.IsBlockMoveDownFound && !board.canmoveLerp && !GameOverScripts.IsobjecMove)
        {
            pending = false;
            Write(FromNote());
        }
    }

    /// <summary>A turn has just ended (the launcher raised the board's step): note the game as it stands.</summary>
    private void NoteTurnEnd()
    {
        if (!Keeps || over || manager is null || board is null)
        {
            return;
        }
        var stepDue = BallLauncher.IsBlockMoveDownFound;
        if (stepDue && !stepWasDue && !LevelEnding && !Failing)
        {
            turns++;
            Note(stepDue: true);
            pending = true;
            stepSeen = false;
        }
        stepWasDue = stepDue;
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
        manager!.cheforlevelclear || GamePlayManager.IslevelClear || manager.LevelFailDb is { ActiveSelf: true } || manager.LevelNotLoaded;

    private bool Failing =>
        GamePlayManager.IsLevelFail || manager!.checkforlevelFailboll || GamePlayManager.IsLineRemoveBol || manager.LineRemovePanelOb is { ActiveSelf: true };

    private string LevelOverText => IsClassic ? "classic game over" : "level " + AppController.Levels.ToString(System.Globalization.CultureInfo.InvariantCulture) + " over";

    private void Write(LevelSave save)
    {
        Log.Write(SavingLine + save.Summary);
        Preferences.SetString(save.StoreKey, save.ToText());
        Preferences.SetString(LevelSave.LastKey, save.Mode);
        Preferences.Save();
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
            if (child.GetComponent<Block>() is not null || child.GetComponent<PlusBolls>() is not null
                || child.GetComponent<linerScript>() is not null || child.GetComponent<SolidSteelDestoryScript>() is not null)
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

    /// <summary>
    /// Notes the game as it stands into buffers kept for the visit: a turn end costs no allocation.
    /// The save itself is made from the note once it is to be written.
    /// </summary>
    private void Note(bool stepDue)
    {
        var m = manager!;
        var b = board!;
        var launcher = BallLauncher.Instance;
        if (classic is not null)
        {
            // The classic board grows every turn: its pieces are the rows' still in play.
            rowsNoted = classic.KeptRows(pieces, Standing);
            note.ClassicTurn = classic.Turn;
            note.StarsEarned = classic.StarsEarned;
            note.RescueUsed = classic.RescueUsed;
        }
        if (note.Pieces.Length != pieces.Count)
        {
            note.Pieces = new PieceSave[pieces.Count];
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            note.Pieces[i] = !Standing(piece)
                ? new PieceSave(piece.Name, false)
                : piece.GetComponent<Block>() is { } block
                    ? new PieceSave(piece.Name, true, block.scoreValue, block.IsNotSteel, block.PictureIndex, block.chekforblokColid,
                        block.NumberShown, block.Picture?.Name ?? "", piece.Transform.Position)
                    : new PieceSave(piece.Name, true, Position: piece.Transform.Position);
        }
        note.Falling.Clear();
        // An extra ball falls only while a pickup's ball is on its way.
        if (GamePlayManager.isBallsPlusHit)
        {
            foreach (var ball in Runtime.FindComponents<PlusBollDestoryScript>())
            {
                if (Standing(ball.GameObject))
                {
                    note.Falling.Add(new FallingBallSave(ball.Transform.Position, ball.Fall));
                }
            }
        }
        GameRandom.CopyState(note.Random);
        var fill = m.StarBar?.FillAmount ?? 0;
        note.Turn = turns;
        note.Score = m.CurrentScore;
        note.StarFill = fill;
        for (var i = 0; i < note.StarsLit.Length; i++)
        {
            note.StarsLit[i] = i < m.ThreeStar.Length && m.ThreeStar[i] is { ActiveSelf: true };
        }
        note.StarsAwarded = m.AvenStartChek || fill >= 1;
        note.BlockCount = GamePlayManager.a;
        note.Stock = launcher?.m_BallsAmount ?? 1;
        note.Launcher = launcher?.Transform.Position ?? default;
        note.AimStart = launcher?.m_StartPosition ?? default;
        note.AimEnd = launcher?.m_EndPosition ?? default;
        note.Board = b.Transform.Position;
        note.Gliding = b.canmoveLerp;
        note.GlideTimer = b.timer;
        note.GlideTarget = b.nextPos;
        note.GlideStep = b.YPos;
        note.StepDue = stepDue;
        note.ExtraBallDue = BallLauncher.IsPlusGreenBoolDestory;
        note.ExtraBallFalling = GamePlayManager.isBallsPlusHit;
    }

    private LevelSave FromNote() => new()
    {
        Mode = IsClassic ? LevelSave.ClassicMode : LevelSave.LevelMode,
        ClassicTurn = note.ClassicTurn,
        StarsEarned = note.StarsEarned,
        RescueUsed = note.RescueUsed,
        Rows = IsClassic ? [.. rowsNoted] : [],
        Level = AppController.Levels,
        Layout = layout,
        Turn = note.Turn,
        StartRandom = startRandom,
        Random = GameRandom.FormatState(note.Random),
        Score = note.Score,
        StarFill = note.StarFill,
        StarsLit = [.. note.StarsLit],
        StarsAwarded = note.StarsAwarded,
        BlockCount = note.BlockCount,
        Stock = note.Stock,
        Launcher = note.Launcher,
        AimStart = note.AimStart,
        AimEnd = note.AimEnd,
        Board = note.Board,
        Gliding = note.Gliding,
        GlideTimer = note.GlideTimer,
        GlideTarget = note.GlideTarget,
        GlideStep = note.GlideStep,
        StepDue = note.StepDue,
        ExtraBallDue = note.ExtraBallDue,
        ExtraBallFalling = note.ExtraBallFalling,
        Falling = [.. note.Falling],
        Pieces = [.. note.Pieces],
    };

    private LevelSave Capture(bool stepDue)
    {
        Note(stepDue);
        return FromNote();
    }

    /// <summary>The game at a turn end, as the next save will keep it.</summary>
    private sealed class TurnNote
    {
        public PieceSave[] Pieces = [];
        public readonly List<FallingBallSave> Falling = [];
        public readonly int[] Random = new int[Salvo.Engine.GameRandom.StateLength];
        public readonly bool[] StarsLit = new bool[3];
        public int Turn;
        public int ClassicTurn;
        public int StarsEarned;
        public bool RescueUsed;
        public int Score;
        public float StarFill;
        public bool StarsAwarded;
        public int BlockCount;
        public int Stock;
        public Vector3 Launcher;
        public Vector3 AimStart;
        public Vector3 AimEnd;
        public Vector3 Board;
        public bool Gliding;
        public float GlideTimer;
        public Vector3 GlideTarget;
        public float GlideStep;
        public bool StepDue;
        public bool ExtraBallDue;
        public bool ExtraBallFalling;
    }

    /// <summary>Puts the saved game back on the board that was just built again from its start.</summary>
    private void TakeUp(LevelSave save)
    {
        var m = manager!;
        var b = board!;
        if (save.Pieces.Count != pieces.Count || !save.Pieces.Select(p => p.Kind).SequenceEqual(pieces.Select(p => p.Name)))
        {
            Drop(IsClassic ? "the classic board is not the one saved" : $"the board of level {save.Level} is not the one saved");
            return;
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var state = save.Pieces[i];
            if (!state.Alive)
            {
                // Out of play at once: a piece already gone must not test the line or take a hit in this frame.
                piece.SetActive(false);
                GameObject.Destroy(piece);
            }
            else if (piece.GetComponent<Block>() is { } block)
            {
                block.TakeUp(state.Number, state.Plain, state.Picture, state.Failed);
            }
        }
        b.Transform.Position = save.Board;
        b.canmoveLerp = save.Gliding;
        b.timer = save.GlideTimer;
        b.nextPos = save.GlideTarget;
        b.YPos = save.GlideStep;

        m.RestoreScore(save.Score);
        m.StarBar?.FillAmount = save.StarFill;
        for (var i = 0; i < save.StarsLit.Length && i < m.ThreeStar.Length; i++)
        {
            if (save.StarsLit[i])
            {
                m.ThreeStar[i]?.SetActive(true);
            }
        }
        m.AvenStartChek = save.StarsAwarded;
        m.checkforgeting3starbol = false;
        if (save.BlockCount > 0)
        {
            // The bar counts its steps in the blocks the level began with, gone ones included.
            GamePlayManager.a = save.BlockCount;
            m.CancelInvoke(nameof(GamePlayManager.method));
        }

        BallLauncher.Instance?.TakeUp(save.Launcher, save.Stock, save.AimStart, save.AimEnd);
        BallLauncher.IsPlusGreenBoolDestory = save.ExtraBallDue;
        GamePlayManager.isBallsPlusHit = save.ExtraBallFalling;
        foreach (var ball in save.Falling)
        {
            var falling = GameObject.Instantiate(BoardPieces.FallingBall, ball.Position);
            falling.GetComponent<PlusBollDestoryScript>()!.Fall = ball.Fall;
        }
        // The turn has just ended: the board takes its step as it did then.
        BallLauncher.IsBlockMoveDownFound = save.StepDue;
        stepWasDue = save.StepDue;
        turns = save.Turn;
        GameRandom.Restore(save.Random);
        startRandom = save.StartRandom;

        var again = Capture(save.StepDue);
        Log.Write(ContinuedLine + again.Summary);
        if (again.Check != save.Check)
        {
            Log.Warning("The level continued differs from the one saved");
        }
    }

    private void Drop(string why)
    {
        Log.Write(DroppedLine + why);
        StoreNotice.Show(Runtime, NoticeTitle, IsClassic ? "A new classic game starts" : "The level starts again from its beginning");
        Preferences.DeleteKey(StoreKey);
        Preferences.Save();
        if (IsClassic)
        {
            // Its rows were built from the save: a fresh game is the only board that fits.
            Keeps = false;
            Scenes.Load(SceneIndex.Classic);
        }
    }
}
