using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

/// <summary>
/// A shot once fired is final: a game left in the middle of a volley comes back with that volley
/// played out, exactly as it would have gone, and never lets the player shoot that turn again.
/// </summary>
public class ShotSaveTests
{
    /// <summary>The bot plays <paramref name="level"/> and fires the shot of turn <paramref name="turn"/>.</summary>
    private static (HeadlessDriver Host, LevelSaveKeeper Keeper) PlayToTheShot(int level, int seed, int turn, string folder)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed, folder);
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Game.Visit = Visit.OfLevel(level);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        var keeper = host.Runtime.Game.Manager!.SaveKeeper!;
        var launcher = host.Runtime.Game.Launcher!;
        host.RunUntil(() => keeper.Turns >= turn - 1 && !launcher.CanPlay, 60 * 60 * 20);
        return (host, keeper);
    }

    /// <summary>The game as it stands when turn <paramref name="turn"/> has just ended, before the board's step, as a save would keep it.</summary>
    private static string AtTheTurnsEnd(HeadlessDriver host, LevelSaveKeeper keeper, int turn)
    {
        host.RunUntil(() => keeper.Turns >= turn, 60 * 60 * 20);
        return keeper.Snapshot(stepDue: true)!.ToText();
    }

    [Theory]
    // a hand-made level, one with steel, bombs and blasters, generated boards of both bands; frames into the volley
    [InlineData(5, 1, 2, 1)]
    [InlineData(27, 4, 3, 30)]
    [InlineData(60, 2, 2, 90)]
    [InlineData(300, 5, 3, 12)]
    public void A_game_left_inside_a_volley_continues_as_the_uninterrupted_game_went(int level, int seed, int turn, int framesIn)
    {
        string expected;
        using (var data = new TempFolder())
        {
            var (host, keeper) = PlayToTheShot(level, seed, turn, data.Path);
            using var _ = host;
            expected = AtTheTurnsEnd(host, keeper, turn);
        }

        using var left = new TempFolder();
        {
            var (host, _) = PlayToTheShot(level, seed, turn, left.Path);
            using var __ = host;
            var shot = LevelSave.Read(host.Runtime.Preferences)!;
            Assert.Equal(SaveMoment.Shot, shot.Moment);
            Assert.Equal(turn - 1, shot.Turn);
            host.StepFrames(framesIn);
        }

        var (again, save) = LevelResumeTests.Continue(left.Path);
        using (again)
        {
            Assert.Equal(SaveMoment.Shot, save.Moment);
            again.StepFrames(1);
            Assert.Equal(expected, AtTheTurnsEnd(again, again.Runtime.Game.Manager!.SaveKeeper!, turn));
            Assert.Contains(again.LogLines.Lines, l => l.StartsWith(LevelSaveKeeper.PlayedOutLine, StringComparison.Ordinal));
            Assert.False(again.Runtime.Application.PlaysAhead);
            // The player did not shoot: the turn was played out for them.
            Assert.Equal(turn, again.Runtime.Game.Manager!.SaveKeeper!.Turns);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_classic_star_is_paid_once_when_the_game_is_left_after_it_and_continued(int seed)
    {
        (int Stars, int Balance) expected;
        using (var data = new TempFolder())
        {
            var (host, keeper, turn) = PlayClassicToAStar(seed, data.Path);
            using var _ = host;
            host.RunUntil(() => keeper.Turns > turn, 60 * 60 * 20);
            expected = (host.Runtime.Game.Classic!.StarsEarned, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
        }

        using var left = new TempFolder();
        int turnLeft;
        {
            var (host, _, turn) = PlayClassicToAStar(seed, left.Path);
            using var __ = host;
            turnLeft = turn;
        }
        using var again = GameHost.Boot(SceneIndex.MainMenu, seed: 99, left.Path);
        var save = LevelSave.Read(again.Runtime.Preferences, LevelSave.ClassicKey)!;
        Assert.Equal(SaveMoment.Shot, save.Moment);
        again.Runtime.Game.Visit = Visit.OfLevel(save.Level, save);
        again.Runtime.Scenes.Load(SceneIndex.Classic);
        again.StepFrames(1);
        var keeperAgain = again.Runtime.Game.Manager!.SaveKeeper!;
        again.RunUntil(() => keeperAgain.Turns > turnLeft, 60 * 60 * 20);

        Assert.Equal(expected, (again.Runtime.Game.Classic!.StarsEarned, PlayerProgress.GetTotalStarGainValu(again.Runtime.Preferences)));
    }

    /// <summary>The bot plays a classic game until a ball has just taken a star; the turn it was taken in.</summary>
    private static (HeadlessDriver Host, LevelSaveKeeper Keeper, int Turn) PlayClassicToAStar(int seed, string folder)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed, folder);
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Scenes.Load(SceneIndex.Classic);
        host.StepFrames(1);
        var keeper = host.Runtime.Game.Manager!.SaveKeeper!;
        var game = host.Runtime.Game.Classic!;
        host.RunUntil(() => game.StarsEarned > 0, 60 * 60 * 60);
        return (host, keeper, keeper.Turns);
    }
}
