using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One classic game played by the bot.</summary>
public readonly record struct ClassicResult(int Turn, int Best, int Stars, bool Stuck, int Frames)
{
    public override string ToString() => Stuck
        ? $"classic: stuck, turn {Turn}"
        : $"classic: turn {Turn}, best {Best}, stars {Stars}";
}

/// <summary>Plays one classic game headless with the bot, to its result card, answering the rescue offer as a player would.</summary>
public static class ClassicRunner
{
    /// <summary>Game time after which a game still going counts as over: far beyond any game the bot plays.</summary>
    public const int FrameBudget = 60 * 60 * 240;

    public static ClassicResult Play(IHost host, int frameBudget = FrameBudget)
    {
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        var runtime = host.Runtime;
        runtime.Time.TimeScale = 1;
        runtime.Scenes.Load(SceneIndex.Classic);
        host.Tick();
        var manager = runtime.Game.Manager!;
        var game = runtime.Game.Classic!;
        var clock = new TurnClock();
        var frames = 0;
        for (; frames < frameBudget; frames++)
        {
            host.Tick();
            runtime.Audio.ClearPending();
            clock.AfterFrame(runtime, SceneIndex.Classic);
            if (clock.IsStuck)
            {
                return new ClassicResult(game.Turn, game.Best, game.StarsEarned, true, frames);
            }
            if (game.IsOver)
            {
                break;
            }
            if (manager.Dialogs.RescueOffer is { ActiveSelf: true } && !runtime.Game.RescueRunning)
            {
                AutoplayBot.AnswerRescueOffer(manager, runtime.Preferences);
            }
        }
        var outcome = game.Finish();
        return new ClassicResult(outcome.Turn, outcome.Best, outcome.Stars, false, frames);
    }
}
