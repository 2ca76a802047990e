using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The outcome of one level played by the bot; <paramref name="Loaded"/> is false when its layout could not be read.</summary>
public readonly record struct LevelResult(int Level, bool Cleared, int Turns, int Score, int StarsAdded, int Frames, bool Loaded = true)
{
    public static LevelResult NotLoaded(int level) => new(level, false, 0, 0, 0, 0, Loaded: false);

    public override string ToString() => Loaded
        ? $"level {Level}: {(Cleared ? "cleared" : "failed")}, turns {Turns}, score {Score}, stars added {StarsAdded}"
        : $"level {Level}: could not load";
}

/// <summary>Plays levels headless with the bot, as fast as the machine allows, one result per level.</summary>
public static class AutoplayRunner
{
    /// <summary>A level that neither clears nor fails in this much game time counts as failed.</summary>
    public const int FrameBudget = 60 * 60 * 20;

    public static LevelResult PlayLevel(IHost host, int level, int frameBudget = FrameBudget)
    {
        AutoplayBot.IsOn = true;
        AutoplayBot.HandlesDialogs = false;
        AppController.Levels = level;
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.Tick();
        var manager = GamePlayManager.Instance!;
        if (manager.LevelNotLoaded)
        {
            return LevelResult.NotLoaded(level);
        }
        var starsBefore = PlayerPreManager.GetTotalStarGainValu(host.Runtime.Preferences);
        var turns = 0;
        var cleared = false;
        var frames = 0;
        for (; frames < frameBudget; frames++)
        {
            host.Tick();
            if (BallLauncher.IsBlockMoveDownFound)
            {
                turns++;
            }
            if (manager.LevelClearDb is { ActiveSelf: true })
            {
                cleared = true;
                break;
            }
            if (manager.LineRemovePanelOb is { ActiveSelf: true } || manager.LevelFailDb is { ActiveSelf: true })
            {
                break;
            }
        }
        // The turn that cleared the board is a turn too, though the board never stepped after it.
        if (cleared)
        {
            turns++;
        }
        return new LevelResult(level, cleared, turns, manager.CurrentScore, PlayerPreManager.GetTotalStarGainValu(host.Runtime.Preferences) - starsBefore, frames);
    }
}
