using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

/// <summary>A level left between turns goes on later exactly where its last turn started.</summary>
public class LevelResumeTests
{
    /// <summary>The bot plays <paramref name="level"/> until <paramref name="turn"/> turns have ended, then the player lets go.</summary>
    internal static (HeadlessDriver Host, LevelSaveKeeper Keeper) PlayTurns(int level, int seed, int turn, string folder)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed, folder);
        AutoplayBot.IsOn = true;
        AutoplayBot.HandlesDialogs = false;
        AppController.Levels = level;
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        var keeper = GamePlayManager.Instance!.saveKeeper!;
        host.RunUntil(() => keeper.Turns >= turn, 60 * 60 * 10);
        // The turn has just ended and the board is still to step: from here nobody shoots.
        GamePlayManager.Instance.GetComponent<AutoplayBot>()!.Enabled = false;
        return (host, keeper);
    }

    /// <summary>Boots the game again on <paramref name="folder"/> and takes up the saved game as the menu's Continue does.</summary>
    internal static (HeadlessDriver Host, LevelSave Save) Continue(string folder)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed: 99, folder);
        var save = LevelSave.Read(host.Runtime.Preferences)!;
        LevelSaveKeeper.Resume = save;
        AppController.Levels = save.Level;
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        return (host, save);
    }

    [Theory]
    // a hand-made level; one with steel, bombs and blasters; generated boards of both bands
    [InlineData(3, 1, 1)]
    [InlineData(27, 4, 3)]
    [InlineData(60, 2, 2)]
    [InlineData(300, 5, 4)]
    public void A_game_continued_plays_on_exactly_as_the_game_left_would_have(int level, int seed, int turn)
    {
        using var data = new TempFolder();
        const int Frames = 150;
        string left;
        string saved;
        {
            var (host, keeper) = PlayTurns(level, seed, turn, data.Path);
            using var _ = host;
            var atTurnEnd = keeper.Snapshot(stepDue: true)!.ToText();
            // The step, the steel turning, the glide, and the save written once the board has settled.
            host.StepFrames(Frames);
            left = keeper.Snapshot(stepDue: false)!.ToText();
            saved = host.Runtime.Preferences.GetString(LevelSave.Key);
            Assert.Equal(atTurnEnd, saved);
            Assert.Contains(host.LogLines.Lines, l => l.StartsWith(LevelSaveKeeper.SavedLine + $"level {level}, turn {turn},", StringComparison.Ordinal));
        }

        var (again, save) = Continue(data.Path);
        using (again)
        {
            again.StepFrames(Frames);
            var keeper = GamePlayManager.Instance!.saveKeeper!;
            Assert.Equal(left, keeper.Snapshot(stepDue: false)!.ToText());
            Assert.Contains(LevelSaveKeeper.ContinuedLine + save.Summary, again.LogLines.Lines);
            Assert.DoesNotContain(again.LogLines.Lines, l => l.Contains("differs", StringComparison.Ordinal));
            // What the player sees: the score and the stock.
            Assert.Equal(save.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), GamePlayManager.Instance.SCoreTex!.Value);
            Assert.Equal("x" + save.Stock, BallLauncher.Instance!.m_BallsText!.Text);
        }
    }
}
