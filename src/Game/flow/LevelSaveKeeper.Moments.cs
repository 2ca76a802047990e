using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The save keeper's moments inside a turn. A shot once fired is final: the save that says so is
/// written before the first ball leaves, and a game continued from it plays the shot out unseen.
/// What a turn pays (the full bar's stars, a classic star, a rescue) is written with the save that
/// knows it was paid, in one write, so no quit can pay it twice; and a block at the line is a state
/// the game comes back to, not a turn to play again.
/// </summary>
public sealed partial class LevelSaveKeeper
{
    public const string PlayedOutTitle = "Your last shot was played out";
    public const string PlayedOutBody = "The board is as that shot left it.";
    public const string PlayedOutLine = "Shot played out: ";
    public const string ShotSavedLine = "Shot saved: ";

    // The save written last, which the turn's payments amend.
    private LevelSave? lastWritten;

    // A game continued just after its shot plays that shot out, unseen, until the turn's end.
    private bool playingOut;

    private void ListenForMoments()
    {
        var events = Runtime.Game.Events;
        events.ShotFired += (_, _) => SaveTheShot();
        events.StarBarFilled += () => Amend(save => save with { StarsAwarded = true });
        events.LineReached += SaveTheOffer;
        events.TurnEnded += EndPlayOut;
        events.LevelCleared += EndPlayOut;
        events.LevelFailed += EndPlayOut;
    }

    private bool Keeping => Keeps && !over && collected && manager is not null && board is not null;

    /// <summary>The volley is leaving: the game as it stands, with the shot, is written at once.</summary>
    private void SaveTheShot()
    {
        if (!Keeping || playingOut || LevelEnding || Failing)
        {
            return;
        }
        // Whatever waited for the board's step is in this save too.
        pending = false;
        var save = Capture(stepDue: false) with { Moment = SaveMoment.Shot };
        Log.Write(ShotSavedLine + save.Summary);
        Write(save);
    }

    /// <summary>A block has reached the line: the game is kept at the offer.</summary>
    private void SaveTheOffer()
    {
        if (!Keeping)
        {
            return;
        }
        EndPlayOut();
        pending = false;
        Write(Capture(stepDue: false) with { Moment = SaveMoment.Offer });
    }

    /// <summary>The rescue is paid for: the save says so in the same write as the balance it took.</summary>
    public void RescuePaid() => Amend(save => save with { Moment = SaveMoment.RescuePaid });

    /// <summary>A classic star has been added to the balance: the save knows it is paid, in the same write.</summary>
    public void StarPaid(StarPickup star)
    {
        var at = pieces.IndexOf(star.GameObject);
        Amend(save => at < 0 || at >= save.Pieces.Count ? save with { StarsEarned = save.StarsEarned + StarPickup.Stars }
            : save with
            {
                StarsEarned = save.StarsEarned + StarPickup.Stars,
                Pieces = [.. save.Pieces.Select((p, i) => i == at ? p with { Number = StarPickup.PaidMark } : p)],
            });
    }

    // Writes the last save again, changed, with whatever the caller has set in the store since.
    private void Amend(Func<LevelSave, LevelSave> change)
    {
        if (!Keeping || lastWritten is null)
        {
            return;
        }
        Write(change(lastWritten));
    }

    /// <summary>What a save taken up at one of the turn's moments still has to do.</summary>
    private void TakeUpMoment(LevelSave save)
    {
        switch (save.Moment)
        {
            case SaveMoment.Shot when Runtime.Game.Launcher is { } launcher:
                playingOut = true;
                Application.PlaysAhead = true;
                launcher.ReplayShot();
                break;
            case SaveMoment.Offer:
                // The blocks stand at the line as they did: the offer is up again.
                Runtime.Game.LineReachedPending = true;
                break;
            case SaveMoment.RescuePaid:
                manager!.Dialogs.RunPaidRescue();
                break;
        }
    }

    private void EndPlayOut()
    {
        if (!playingOut)
        {
            return;
        }
        playingOut = false;
        Application.PlaysAhead = false;
        Log.Write(PlayedOutLine + "level " + Runtime.Game.Visit.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StoreNotice.Show(Runtime, PlayedOutTitle, PlayedOutBody);
    }

    protected override void OnDestroy() => Application.PlaysAhead &= !playingOut;
}
