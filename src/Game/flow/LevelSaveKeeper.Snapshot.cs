/*
 * Copies the running game into one reusable note and builds a LevelSave from it. At a turn end
 * Note runs alone, before the board's step, and LateUpdate has FromNote build the save once the
 * step is over, so the save holds the board as it stood before moving. Capture does both at once,
 * for a shot, an offer, a snapshot or the check after a save is taken up. They all share the one
 * note and rowsNoted, so a later call replaces what an earlier one noted.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The save keeper's note of the game as it stands at a turn end, and the save made of it.</summary>
public sealed partial class LevelSaveKeeper
{
    /// <summary>
    /// Notes the game as it stands into buffers kept for the visit: a turn end costs no allocation.
    /// The save itself is made from the note once it is to be written.
    /// </summary>
    private void Note(bool stepDue)
    {
        // The manager and the board must be set by now; the board is only found in the first
        // Update.
        var m = manager!;
        var b = board!;
        var launcher = Runtime.Game.Launcher;
        if (classic is not null)
        {
            // The classic board grows every turn: its pieces are the rows' still in play.
            rowsNoted = classic.KeptRows(pieces, Standing);
            note.ClassicTurn = classic.Turn;
            note.StarsEarned = classic.StarsEarned;
            note.RescueUsed = classic.RescueUsed;
        }
        // The array is replaced only when the number of pieces has changed, as it can in a classic
        // game.
        if (note.Pieces.Length != pieces.Count)
        {
            note.Pieces = new PieceSave[pieces.Count];
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // A piece that is gone still gets an entry, with its name and false, because TakeUp
            // matches names and states by place. A paid star carries PaidMark as its number, from
            // which TakeUp sets Paid again.
            note.Pieces[i] = !Standing(piece)
                ? new PieceSave(piece.Name, false)
                : piece.GetComponent<Block>() is { } block
                    ? new PieceSave(piece.Name, true, block.scoreValue, block.IsNotSteel, block.PictureIndex, block.lineReached,
                        block.NumberShown, block.Picture?.Name ?? "", piece.Transform.Position)
                    : piece.GetComponent<StarPickup>() is { Paid: true }
                        ? new PieceSave(piece.Name, true, StarPickup.PaidMark, Position: piece.Transform.Position)
                        : new PieceSave(piece.Name, true, Position: piece.Transform.Position);
        }
        note.Falling.Clear();
        // An extra ball falls only while a pickup's ball is on its way.
        if (Runtime.Game.ExtraBallOnItsWay)
        {
            foreach (var ball in Runtime.FindComponents<FallingExtraBall>())
            {
                if (Standing(ball.GameObject))
                {
                    note.Falling.Add(new FallingBallSave(ball.Transform.Position, ball.Fall));
                }
            }
        }
        // The numbers are copied now, so draws made before the save is written do not change it.
        GameRandom.CopyState(note.Random);
        var fill = m.Score.StarBar?.FillAmount ?? 0;
        note.Turn = turns;
        note.Score = m.CurrentScore;
        note.StarFill = fill;
        for (var i = 0; i < note.StarsLit.Length; i++)
        {
            note.StarsLit[i] = i < m.Score.BarStars.Length && m.Score.BarStars[i] is { ActiveSelf: true };
        }
        // A full bar counts as paid even if BarPaid is not yet set: a fill of 1 gives true, 0.6
        // with BarPaid false gives false. TakeUp puts this value back into BarPaid.
        note.StarsAwarded = m.Score.BarPaid || fill >= 1;
        note.BlockCount = Runtime.Game.BoardBlockCount;
        // Without a launcher the stock is noted as 1 and the three positions as zero.
        note.Stock = launcher?.Stock ?? 1;
        note.Launcher = launcher?.Transform.Position ?? default;
        note.AimStart = launcher?.AimStart ?? default;
        note.AimEnd = launcher?.AimEnd ?? default;
        note.Board = b.Transform.Position;
        note.Gliding = b.Gliding;
        note.GlideTimer = b.timer;
        note.GlideTarget = b.nextPos;
        note.GlideStep = b.YPos;
        // The caller decides this: true at a turn end, when the step is still to come. TakeUp
        // hands it to the board, and LateUpdate holds a note with true back until the step is
        // over.
        note.StepDue = stepDue;
        note.ExtraBallDue = Runtime.Game.ExtraBallDue;
        note.ExtraBallFalling = Runtime.Game.ExtraBallOnItsWay;
    }

    /// <summary>
    /// The lists are copied out of the note; a save sharing them would change under lastWritten at
    /// the next Note. Moment is not set here, so callers add it.
    /// </summary>
    private LevelSave FromNote() => new()
    {
        Mode = IsClassic ? LevelSave.ClassicMode : LevelSave.LevelMode,
        ClassicTurn = note.ClassicTurn,
        StarsEarned = note.StarsEarned,
        RescueUsed = note.RescueUsed,
        Rows = IsClassic ? [.. rowsNoted] : [],
        Level = Runtime.Game.Visit.Level,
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

    /// <summary>
    /// This overwrites a note still waiting for the step, so SaveTheShot and SaveTheOffer clear
    /// pending first.
    /// </summary>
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
        /// <summary>
        /// A slot with no star behind it in BarStars is noted as unlit.
        /// </summary>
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
}
