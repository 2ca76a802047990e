/*
 * Checks that a classic game left between turns is saved, offered in the menu and continued
 * exactly, and that its save goes away when the game ends, is replaced or cannot be read.
 * PlayTurns lets the bot play up to a turn's end and then stops it; LeaveClassic does the same and
 * closes the host, leaving only the save. Menu then opens the same folder with a second host, as a
 * later start of the game would. The two hosts share nothing but that folder, so the first must be
 * disposed before the second boots. Frames have to pass between a turn's end and a check of the
 * store, because the save is written only once the board has settled.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

/// <summary>A classic game left between turns goes on later exactly where its last turn started.</summary>
public class ClassicResumeTests
{
    /// <summary>
    /// Frames to wait after a turn's end or a tap on the continue button, enough for the board to
    /// settle and the save to be written.
    /// </summary>
    private const int Frames = 150;

    /// <summary>The bot plays a classic game until <paramref name="turns"/> turns have ended, then the player lets go.</summary>
    private static (HeadlessDriver Host, LevelSaveKeeper Keeper) PlayTurns(int seed, int turns, string folder, int stars = 0)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed, folder);
        PlayerProgress.SetTotalStarValue(host.Runtime.Preferences, stars);
        // The bot is switched on before the classic scene loads, and leaves dialogs alone so that
        // the tests can answer the rescue offer themselves.
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Scenes.Load(SceneIndex.Classic);
        host.StepFrames(1);
        // The keeper belongs to the manager of the scene just loaded, so it can be read only after
        // the load has had its frame.
        var keeper = host.Runtime.Game.Manager!.SaveKeeper!;
        Assert.True(keeper.IsClassic);
        // The limit is 36,000 frames, ten minutes at 60 a second, as later turns have more balls
        // and take longer.
        host.RunUntil(() => keeper.Turns >= turns, 60 * 60 * 10);
        // The turn has just ended and the board is still to step: from here nobody shoots.
        host.Runtime.Game.Manager!.GetComponent<AutoplayBot>()!.Enabled = false;
        return (host, keeper);
    }

    private static HeadlessDriver Menu(string folder)
    {
        // Starts at the splash with consent already given, since the menu is reached from there
        // only by way of the consent check.
        var host = GameHost.Boot(SceneIndex.Splash, dataFolder: folder);
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 60);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Null means that the menu offers nothing to continue.
    /// </summary>
    private static string? ContinueLabel(HeadlessDriver host) => host.Runtime.Find(ContinueOffer.ButtonName)?.GetComponentInChildren<Text>()!.Value;

    private static string Hud(HeadlessDriver host, string name) => host.Runtime.Find(name)!.GetComponentInChildren<Text>()!.Value;

    /// <summary>Leaves a classic game in <paramref name="data"/> after <paramref name="turns"/> turns; returns what the store keeps of it.</summary>
    private static string LeaveClassic(TempFolder data, int seed = 3, int turns = 4)
    {
        // Four ended turns leave the game at turn 5, the number the captions and the dialog text
        // below expect.
        var (host, _) = PlayTurns(seed, turns, data.Path);
        using var __ = host;
        host.StepFrames(Frames);
        // The text is read before the host is disposed on return.
        return host.Runtime.Preferences.GetString(LevelSave.ClassicKey);
    }

    [Theory]
    // early, with few rows; later, with rows worn down and gone, pickups and stars taken
    [InlineData(3, 3)]
    [InlineData(6, 14)]
    [InlineData(1, 25)]
    public void A_classic_game_continued_from_the_menu_plays_on_piece_for_piece_as_the_game_left_would_have(int seed, int turns)
    {
        using var data = new TempFolder();
        string left;
        int turnShown;
        int starsEarned;
        string stock;
        {
            // This block ends the first game completely; only the values declared above it reach
            // the second half.
            var (host, keeper) = PlayTurns(seed, turns, data.Path);
            using var _ = host;
            // Taken before the new row steps in, with the step noted as due. This is the state the
            // store must hold, even though it is written later.
            var atTurnEnd = keeper.Snapshot(stepDue: true)!.ToText();
            // The step brings the next row in; the save is written once the board has settled.
            host.StepFrames(Frames);
            // Taken after the step. The continued game makes that step itself, so it must arrive
            // at this same text and not at the stored one.
            left = keeper.Snapshot(stepDue: false)!.ToText();
            Assert.Equal(atTurnEnd, host.Runtime.Preferences.GetString(LevelSave.ClassicKey));
            // Levels and classic games are kept under separate keys, and a classic game must not
            // write the other.
            Assert.False(host.Runtime.Preferences.HasKey(LevelSave.Key));
            turnShown = host.Runtime.Game.Classic!.Turn;
            starsEarned = host.Runtime.Game.Classic!.StarsEarned;
            stock = host.Runtime.Game.Launcher!.StockText!.Text;
            Assert.Equal(turnShown.ToString(System.Globalization.CultureInfo.InvariantCulture), Hud(host, "Turn"));
        }

        using var again = Menu(data.Path);
        Assert.Equal(ContinueOffer.ClassicCaption(turnShown), ContinueLabel(again));
        // Read before the tap, so that its summary can be compared with the line logged on
        // continuing.
        var save = LevelSave.Read(again.Runtime.Preferences, LevelSave.ClassicKey)!;
        again.Tap(ContinueOffer.ButtonName);
        again.StepFrames(Frames);

        Assert.Equal(SceneIndex.Classic, again.Runtime.Scenes.ActiveBuildIndex);
        Assert.Contains(LevelSaveKeeper.ContinuedLine + save.Summary, again.LogLines.Lines);
        // The log must not report any difference between the save and the board built from it.
        Assert.DoesNotContain(again.LogLines.Lines, l => l.Contains("differs", StringComparison.Ordinal));
        // Every piece (its kind, number, state and place), the stock, the launcher, the rows and the generator.
        Assert.Equal(left, again.Runtime.Game.Manager!.SaveKeeper!.Snapshot(stepDue: false)!.ToText());
        Assert.Equal(turnShown, again.Runtime.Game.Classic!.Turn);
        Assert.Equal(starsEarned, again.Runtime.Game.Classic!.StarsEarned);
        Assert.Equal(turnShown.ToString(System.Globalization.CultureInfo.InvariantCulture), Hud(again, "Turn"));
        Assert.Equal(stock, again.Runtime.Game.Launcher!.StockText!.Text);
    }

    [Fact]
    public void A_continued_game_keeps_its_used_rescue_and_the_next_time_at_the_line_ends_it()
    {
        using var data = new TempFolder();
        {
            // 25 stars are enough to pay for the rescue.
            var (host, _) = PlayTurns(seed: 3, turns: 3, data.Path, stars: 25);
            using var __ = host;
            host.StepFrames(Frames);
            PushToLine(host);
            host.Runtime.Game.Manager!.Dialogs.BuyRescue();
            host.StepSeconds(0.5f);
            Assert.True(host.Runtime.Game.Classic!.RescueUsed);
            // A rescue starts a turn of its own, and it is kept.
            Assert.True(LevelSave.Read(host.Runtime.Preferences, LevelSave.ClassicKey)!.RescueUsed);
        }

        using var again = Menu(data.Path);
        again.Tap(ContinueOffer.ButtonName);
        again.StepFrames(Frames);
        Assert.True(again.Runtime.Game.Classic!.RescueUsed);
        // A new row comes in, and the blocks reach the line again.
        again.Runtime.Game.Events.EndTurn();
        // Lets the new row glide in before the board is pushed, or the glide would still be moving
        // it.
        again.StepFrames(90);
        PushToLine(again);

        // Were the used rescue lost in the save, the offer would open here instead of the fail
        // dialog.
        Assert.True(again.Runtime.Game.Manager!.Dialogs.Fail!.ActiveSelf);
        Assert.False(again.Runtime.Game.Manager!.Dialogs.RescueOffer!.ActiveSelf);
        // The end of the game also takes its save away.
        Assert.False(again.Runtime.Preferences.HasKey(LevelSave.ClassicKey));
    }

    /// <summary>Puts the board where its lowest block stands on the bottom line.</summary>
    private static void PushToLine(HeadlessDriver host)
    {
        var board = host.Runtime.Find("Classic Board")!.Transform;
        // Blocks the bot has just broken may still be children of the board, so those marked for
        // destruction are skipped; otherwise one of them could be taken for the lowest.
        var lowest = board.Children.Where(c => c.GameObject.GetComponent<Block>() is not null && !c.GameObject.IsDestroyPending).Min(c => c.Position.Y);
        board.Position += new Vector3(0, Playfield.BottomLineY - lowest, 0);
        host.StepFrames(3);
    }

    [Theory]
    [InlineData("rescue refused")]
    [InlineData("too few stars for the rescue")]
    public void The_end_of_a_classic_game_deletes_its_save_in_the_same_write(string end)
    {
        using var data = new TempFolder();
        {
            // The star balance starts at 0 here, which the case with too few stars relies on.
            var (host, _) = PlayTurns(seed: 4, turns: 2, data.Path);
            using var __ = host;
            host.StepFrames(Frames);
            Assert.True(host.Runtime.Preferences.HasKey(LevelSave.ClassicKey));
            PushToLine(host);
            var manager = host.Runtime.Game.Manager!;
            // The rescue is offered even when the stars do not suffice; the balance matters only
            // on buying.
            Assert.True(manager.Dialogs.RescueOffer!.ActiveSelf);
            if (end == "rescue refused")
            {
                manager.Dialogs.DeclineRescue();
            }
            else
            {
                // Buying without the stars ends the game just as refusing does, so both cases must
                // reach the result card.
                manager.Dialogs.BuyRescue();
            }
            host.StepFrames(2);
            Assert.True(host.Runtime.Find("Classic Result")!.ActiveSelf);
        }
        // A second start from the same folder shows that the deletion reached the store and the
        // menu has nothing to offer.
        using var again = Menu(data.Path);
        Assert.Null(again.Runtime.Find(ContinueOffer.ButtonName));
    }

    [Fact]
    public void Leaving_by_the_pause_dialogs_main_menu_counts_the_turn_for_the_best_and_keeps_the_game()
    {
        using var data = new TempFolder();
        int turn;
        {
            var (host, _) = PlayTurns(seed: 3, turns: 3, data.Path);
            using var __ = host;
            host.StepFrames(Frames);
            // Read before leaving, because the game goes away with its scene.
            turn = host.Runtime.Game.Classic!.Turn;
            host.Runtime.Game.Manager!.Dialogs.PauseGame();
            host.Runtime.Game.Manager!.GoToMainMenu();
            host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 120);
            host.StepFrames(2);
            // The game is not over, yet its turn already counts for the best.
            Assert.Equal(turn, ClassicProgress.GetBest(host.Runtime.Preferences));
        }
        // The save has to survive leaving: the next start offers the same turn.
        using var menu = Menu(data.Path);
        Assert.Equal(ContinueOffer.ClassicCaption(turn), ContinueLabel(menu));
    }

    [Theory]
    // which game was played last: the menu offers that one
    [InlineData("level", "Continue level 3")]
    [InlineData("classic", "Continue classic, turn 5")]
    public void With_a_level_and_a_classic_game_both_saved_the_menu_offers_the_one_played_last(string last, string caption)
    {
        using var data = new TempFolder();
        // Both cases make the same two saves and differ only in their order, so the caption can
        // depend only on which was played last.
        if (last == "level")
        {
            LeaveClassic(data);
            var (host, _) = LevelResumeTests.PlayTurns(3, 1, 1, data.Path);
            host.StepFrames(70);
            // Disposed by hand, so that the next host does not open the folder while this one
            // still uses it.
            host.Dispose();
        }
        else
        {
            var (host, _) = LevelResumeTests.PlayTurns(3, 1, 1, data.Path);
            host.StepFrames(70);
            host.Dispose();
            LeaveClassic(data);
        }

        using var menu = Menu(data.Path);
        Assert.True(menu.Runtime.Preferences.HasKey(LevelSave.Key));
        Assert.True(menu.Runtime.Preferences.HasKey(LevelSave.ClassicKey));
        Assert.Equal(caption, ContinueLabel(menu));
        menu.Tap(ContinueOffer.ButtonName);
        menu.StepFrames(2);
        Assert.Equal(last == "level" ? SceneIndex.LevelGame : SceneIndex.Classic, menu.Runtime.Scenes.ActiveBuildIndex);
        // The other game stays kept.
        Assert.True(menu.Runtime.Preferences.HasKey(last == "level" ? LevelSave.ClassicKey : LevelSave.Key));
    }

    [Theory]
    [InlineData("Keep")]
    [InlineData("Escape")]
    [InlineData("Start")]
    public void Starting_a_new_classic_game_while_one_is_saved_asks_first(string answer)
    {
        using var data = new TempFolder();
        var left = LeaveClassic(data);
        using var host = Menu(data.Path);
        // With a save present the tap opens the dialog and the scene stays the menu until it is
        // answered.
        host.Tap("Classic");

        var dialog = host.Runtime.Find("Discard Save Dialog");
        Assert.NotNull(dialog);
        Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);
        // Single fails when the dialog has no text of that name or more than one.
        string Text(string name) => dialog!.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == name).Value;
        Assert.Equal("Start a new classic game?", Text("Title"));
        Assert.Equal("Your classic game at turn 5 will be lost.", Text("Body"));

        host.Answer(answer);
        host.StepFrames(3);

        if (answer == "Start")
        {
            Assert.Equal(SceneIndex.Classic, host.Runtime.Scenes.ActiveBuildIndex);
            Assert.Equal(1, host.Runtime.Game.Classic!.Turn);
            // The old save is gone and the new game has not ended a turn yet, so nothing is
            // stored.
            Assert.False(host.Runtime.Preferences.HasKey(LevelSave.ClassicKey));
        }
        else
        {
            Assert.Null(host.Runtime.Find("Discard Save Dialog"));
            Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);
            // Keeping the game, by button or by key, must leave the save's text exactly as it was.
            Assert.Equal(left, host.Runtime.Preferences.GetString(LevelSave.ClassicKey));
        }
    }

    /// <summary>
    /// Each case spoils a good save in one way and names the words the log must give: another
    /// layout version, a number that does not parse ("rows 5" would become "rows x5"), a row with a
    /// field too many, and a pickup off the board.
    /// </summary>
    [Theory]
    [InlineData("layout classic-rows-1", "layout classic-rows-0", "the classic game has changed since it was saved")]
    [InlineData("rows ", "rows x", "\"x")]
    [InlineData("row 1 ", "row 1 99 ", "expected \"row\"")]
    [InlineData("pickup", "99", "not a row of the classic game")]
    public void A_classic_save_that_cannot_be_taken_up_is_dropped_and_the_menu_goes_on(string from, string to, string reason)
    {
        using var data = new TempFolder();
        LeaveClassic(data);
        using (var host = Menu(data.Path))
        {
            var text = host.Runtime.Preferences.GetString(LevelSave.ClassicKey);
            // Here "pickup" only names the case and is not text to look for in the save.
            if (from == "pickup")
            {
                // A row whose extra-ball pickup stands outside the board.
                var lines = text.Split('\n');
                var at = Array.FindIndex(lines, l => l.StartsWith("row ", StringComparison.Ordinal));
                var fields = lines[at].Split(' ');
                // The third field of a row line is the pickup's column; 99 still reads as a
                // number, so only the check of the row's content can refuse it.
                fields[2] = to;
                lines[at] = string.Join(' ', fields);
                text = string.Join('\n', lines);
            }
            else
            {
                // Without this check a pattern that no longer occurs would leave the save intact,
                // and the failure further down would be hard to explain.
                Assert.Contains(from, text);
                text = text.Replace(from, to, StringComparison.Ordinal);
            }
            host.Runtime.Preferences.SetString(LevelSave.ClassicKey, text);
            // Written out explicitly, because the next host reads the spoiled text from the
            // folder.
            host.Runtime.Preferences.Save();
        }
        using var menu = Menu(data.Path);
        Assert.Null(menu.Runtime.Find(ContinueOffer.ButtonName));
        // One line has to hold both the notice and the reason, so an unrelated message cannot
        // satisfy the test.
        Assert.Contains(menu.LogLines.Lines, l => l.StartsWith(LevelSaveKeeper.DroppedLine, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(menu.Runtime.Preferences.HasKey(LevelSave.ClassicKey));
        // With the save dropped there is nothing to lose, so the game starts at once and no dialog
        // asks.
        menu.Tap("Classic");
        menu.StepFrames(2);
        Assert.Equal(SceneIndex.Classic, menu.Runtime.Scenes.ActiveBuildIndex);
    }
}
