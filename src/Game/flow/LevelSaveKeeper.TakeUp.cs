using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The save keeper's way back: a saved game put on the board built again, or dropped with its reason.</summary>
public sealed partial class LevelSaveKeeper
{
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
            else if (piece.GetComponent<StarPickup>() is { } star)
            {
                star.Paid = state.Number == StarPickup.PaidMark;
            }
        }
        b.Transform.Position = save.Board;
        b.Gliding = save.Gliding;
        b.timer = save.GlideTimer;
        b.nextPos = save.GlideTarget;
        b.YPos = save.GlideStep;

        m.Score.Restore(save.Score);
        m.Score.StarBar?.FillAmount = save.StarFill;
        for (var i = 0; i < save.StarsLit.Length && i < m.Score.BarStars.Length; i++)
        {
            if (save.StarsLit[i])
            {
                m.Score.BarStars[i]?.SetActive(true);
            }
        }
        m.Score.BarPaid = save.StarsAwarded;
        m.Score.BarFull = false;
        if (save.BlockCount > 0)
        {
            // The bar counts its steps in the blocks the level began with, gone ones included.
            Runtime.Game.BoardBlockCount = save.BlockCount;
            m.KeepBlockCount();
        }

        Runtime.Game.Launcher?.TakeUp(save.Launcher, save.Stock, save.AimStart, save.AimEnd);
        Runtime.Game.ExtraBallDue = save.ExtraBallDue;
        Runtime.Game.ExtraBallOnItsWay = save.ExtraBallFalling;
        foreach (var ball in save.Falling)
        {
            var falling = GameObject.Instantiate(BoardPieces.FallingBall, ball.Position);
            falling.GetComponent<FallingExtraBall>()!.Fall = ball.Fall;
        }
        // The turn has just ended: the board takes its step as it did then.
        board!.StepDue = save.StepDue;
        turns = save.Turn;
        GameRandom.Restore(save.Random);
        startRandom = save.StartRandom;

        var again = Capture(save.StepDue) with { Moment = save.Moment };
        Log.Write(ContinuedLine + again.Summary);
        if (again.Check != save.Check)
        {
            Log.Warning("The level continued differs from the one saved");
        }
        lastWritten = save;
        TakeUpMoment(save);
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
