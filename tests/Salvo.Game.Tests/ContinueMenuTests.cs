/*
 * Boots the game headless several times over one temporary data folder, so that what one boot
 * leaves in the preferences is what the next boot's menu reads. LeaveLevel3 plays and disposes a
 * game to put a save there, and Menu then boots from the splash scene until the main menu is up.
 * The tests look at the offer to continue, at saves whose text was altered, and at the question
 * asked before another level starts. Hosts on the same folder follow one another and are disposed
 * in between.
 */
using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

/// <summary>The main menu offers the level left in the middle, and asks before another level gives it up.</summary>
public class ContinueMenuTests
{
    private static HeadlessDriver Menu(string folder, int unlocked = 5)
    {
        // Starting at the splash scene takes the path a player takes; the two preferences are
        // written before the frames that lead on to the menu.
        var host = GameHost.Boot(SceneIndex.Splash, dataFolder: folder);
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        host.Runtime.Preferences.SetInt(PlayerProgress.LevelKey, unlocked);
        host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 60);
        host.StepFrames(2);
        return host;
    }

    /// <summary>A folder holding a game of level 3 left after its first turn.</summary>
    private static string LeaveLevel3(TempFolder data)
    {
        var (host, _) = LevelResumeTests.PlayTurns(3, 1, 1, data.Path);
        host.StepFrames(70);
        // Read before the host is disposed; callers parse this text or alter it.
        var text = host.Runtime.Preferences.GetString(LevelSave.Key);
        host.Dispose();
        return text;
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("Enter")]
    public void Continue_shows_the_level_left_and_takes_the_player_back_to_it(string how)
    {
        using var data = new TempFolder();
        // This boot on a folder without a save shows the tagline and no button, which gives
        // meaning to the opposite checks after the save exists.
        using (var fresh = Menu(data.Path))
        {
            Assert.Null(fresh.Runtime.Find(ContinueOffer.ButtonName));
            Assert.NotNull(fresh.Runtime.Find("Tagline"));
        }
        var saved = LevelSave.Parse(LeaveLevel3(data));

        using var host = Menu(data.Path);
        Assert.Equal("Continue level 3", host.Runtime.Find(ContinueOffer.ButtonName)!.GetComponentInChildren<Text>()!.Value);
        // The button takes the tagline's place under the title.
        Assert.Null(host.Runtime.Find("Tagline"));

        if (how == "tap")
        {
            host.Tap(ContinueOffer.ButtonName);
        }
        else
        {
            // The keyboard's first choice on the home screen is the way back into the level.
            host.PressKey(Key.Enter);
            host.StepFrames(1);
        }
        host.StepFrames(2);
        Assert.Equal(SceneIndex.LevelGame, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(3, host.Runtime.Game.Visit.Level);
        Assert.Contains(LevelSaveKeeper.ContinuedLine + saved.Summary, host.LogLines.Lines);
    }

    /// <summary>
    /// Each pair is a plain text replacement, so digits land in front of what was there: a line
    /// "turn 2" would become "turn 999992", and the layout's name gains a leading 0.
    /// </summary>
    public static TheoryData<string, string, string> Unreadable => new()
    {
        // what is changed, into what, and the reason logged
        { "salvo level save 2", "salvo level save 3", "a saved game of version 3; this game reads version 2" },
        { "layout hand-made-", "layout hand-made-0", "level 3 has changed since the game was saved" },
        { "salvo level save 2", "garbage", "not a saved game of this game" },
        { "stock 80", "stock many", "\"many\" is not a number" },
        // A stock no game can reach would build every ball at the first shot.
        { "stock 80", "stock 2147483647", "the stock, the block count or the turn is out of range" },
        { "\nturn ", "\nturn 99999", "the stock, the block count or the turn is out of range" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_save_that_cannot_be_taken_up_is_dropped_with_a_log_line_and_a_notice(string from, string to, string reason)
    {
        using var data = new TempFolder();
        var text = LeaveLevel3(data);
        // Replace returns the text unchanged when it finds nothing, and the case would then run on
        // a good save.
        Assert.Contains(from, text, StringComparison.Ordinal);
        using (var spoil = GameHost.Boot(SceneIndex.MainMenu, dataFolder: data.Path))
        {
            spoil.Runtime.Preferences.SetString(LevelSave.Key, text.Replace(from, to, StringComparison.Ordinal));
        }

        using var host = Menu(data.Path);
        Assert.Contains(LevelSaveKeeper.DroppedLine + reason, host.LogLines.Lines);
        Assert.Null(host.Runtime.Find(ContinueOffer.ButtonName));
        Assert.False(host.Runtime.Preferences.HasKey(LevelSave.Key));
        Assert.Equal(LevelSaveKeeper.NoticeTitle, host.Runtime.Find(StoreNotice.ObjectName)!.GetComponentInChildren<Text>()!.Value);
        // The menu goes on as ever.
        host.Tap("Play");
        Assert.True(host.Runtime.Find("Level Selection")!.ActiveSelf);
    }

    [Theory]
    [InlineData("Keep")]
    [InlineData("Escape")]
    [InlineData("Start")]
    public void Choosing_a_level_while_a_game_is_saved_asks_first(string answer)
    {
        using var data = new TempFolder();
        LeaveLevel3(data);
        using var host = Menu(data.Path);
        host.Tap("Play");
        host.StepSeconds(0.5f);
        // Level 2 is not the saved level 3, so starting it would give the save up.
        host.Tap("2");

        var dialog = host.Runtime.Find("Discard Save Dialog");
        Assert.NotNull(dialog);
        Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal("Your game in level 3 will be lost.", dialog!.Transform.GetChild(0).GameObject.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Body").Value);

        host.Answer(answer);
        host.StepFrames(2);

        // Keep and Escape share the other branch: both must close the dialog and leave the save
        // alone.
        if (answer == "Start")
        {
            Assert.Equal(SceneIndex.LevelGame, host.Runtime.Scenes.ActiveBuildIndex);
            Assert.Equal(2, host.Runtime.Game.Visit.Level);
            // Two frames into level 2 the old save is gone and no new one has taken its key.
            Assert.False(host.Runtime.Preferences.HasKey(LevelSave.Key));
        }
        else
        {
            Assert.Null(host.Runtime.Find("Discard Save Dialog"));
            // The level selection stays open under it, and the game is kept.
            Assert.True(host.Runtime.Find("Level Selection")!.ActiveSelf);
            Assert.True(host.Runtime.Preferences.HasKey(LevelSave.Key));
        }
    }
}
