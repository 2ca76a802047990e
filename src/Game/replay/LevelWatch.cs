using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Follows one visit of the level game frame by frame and tells how it went: the turns, the
/// score, the stars it added, and whether it was cleared or failed. Every run that prints a
/// level line counts by it, so a recording and its replay count alike.
/// </summary>
public sealed class LevelWatch
{
    private readonly Runtime runtime;
    private readonly LevelFlow manager;
    private readonly int starsBefore;
    private int turns;

    /// <summary>Starts watching the level in play, once its scene has loaded.</summary>
    public LevelWatch(Runtime runtime, LevelFlow manager, int level)
    {
        this.runtime = runtime;
        this.manager = manager;
        Level = level;
        starsBefore = PlayerProgress.GetTotalStarGainValu(runtime.Preferences);
        runtime.Game.Events.TurnEnded += () =>
        {
            if (!Ended && manager.IsAlive())
            {
                turns++;
            }
        };
    }

    public int Level { get; }

    public bool Cleared { get; private set; }

    /// <summary>The level was cleared or failed; nothing after this frame counts.</summary>
    public bool Ended { get; private set; }

    /// <summary>
    /// Call after every frame. The rescue offer ends the level when <paramref name="rescueEnds"/>
    /// (nobody is there to answer it); otherwise only the fail dialog after it does.
    /// </summary>
    public void AfterFrame(bool rescueEnds)
    {
        if (Ended || !manager.IsAlive())
        {
            return;
        }
        if (manager.Dialogs.Clear is { ActiveSelf: true })
        {
            Cleared = true;
            Ended = true;
        }
        else if (manager.Dialogs.Fail is { ActiveSelf: true } || rescueEnds && manager.Dialogs.RescueOffer is { ActiveSelf: true })
        {
            Ended = true;
        }
    }

    /// <summary>The level line so far; <paramref name="frames"/> is what the caller counted.</summary>
    public LevelResult Result(int frames) =>
        // The turn that cleared the board is a turn too, though the board never stepped after it.
        new(Level, Cleared, turns + (Cleared ? 1 : 0), manager.CurrentScore, PlayerProgress.GetTotalStarGainValu(runtime.Preferences) - starsBefore, frames)
        {
            Unfinished = !Ended,
        };
}
