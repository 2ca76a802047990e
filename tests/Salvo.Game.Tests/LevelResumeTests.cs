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
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        var keeper = host.Runtime.Game.Manager!.SaveKeeper!;
        host.RunUntil(() => keeper.Turns >= turn, 60 * 60 * 10);
        // The turn has just ended and the board is still to step: from here nobody shoots.
        host.Runtime.Game.Manager!.GetComponent<AutoplayBot>()!.Enabled = false;
        return (host, keeper);
    }

    /// <summary>Boots the game again on <paramref name="folder"/> and takes up the saved game as the menu's Continue does.</summary>
    internal static (HeadlessDriver Host, LevelSave Save) Continue(string folder)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed: 99, folder);
        var save = LevelSave.Read(host.Runtime.Preferences)!;
        host.Runtime.Game.Visit = Visit.OfLevel(save.Level, save);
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
            var keeper = again.Runtime.Game.Manager!.SaveKeeper!;
            Assert.Equal(left, keeper.Snapshot(stepDue: false)!.ToText());
            Assert.Contains(LevelSaveKeeper.ContinuedLine + save.Summary, again.LogLines.Lines);
            Assert.DoesNotContain(again.LogLines.Lines, l => l.Contains("differs", StringComparison.Ordinal));
            // What the player sees: the score and the stock.
            Assert.Equal(save.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Runtime.Game.Manager!.Score.ScoreText!.Value);
            Assert.Equal("x" + save.Stock, again.Runtime.Game.Launcher!.StockText!.Text);
        }
    }

    // Level 10 keeps the numbers written in its layout; the blocks start high and walk down a row a turn.
    private const string HighBoard = "#3 .  .  #2 .  .  .  .";

    /// <summary>Ends a turn as the launcher does and lets the board step and settle.</summary>
    private static void EndTurnAndSettle(BoardFixture fixture)
    {
        fixture.EndTurn();
        fixture.Host.StepFrames(70);
    }

    private static LevelSave? Stored(BoardFixture fixture) => LevelSave.Read(fixture.Host.Runtime.Preferences);

    [Fact]
    public void Every_turn_end_is_written_until_the_step_that_brings_a_block_to_the_line()
    {
        using var data = new TempFolder();
        using var fixture = BoardFixture.Start(10, HighBoard, dataFolder: data.Path);
        var turn = 0;
        while (fixture.Manager.Dialogs.RescueOffer is not { ActiveSelf: true } && turn < 30)
        {
            EndTurnAndSettle(fixture);
            turn++;
            if (fixture.Manager.Dialogs.RescueOffer is not { ActiveSelf: true })
            {
                Assert.Equal(turn, Stored(fixture)!.Turn);
            }
        }

        Assert.True(turn > 2, "the board should take a few turns to reach the line");
        // The fatal step is kept as it stands, at the offer: no turn before it to play again.
        var atTheOffer = Stored(fixture)!;
        Assert.Equal(SaveMoment.Offer, atTheOffer.Moment);
        Assert.Equal(turn, atTheOffer.Turn);
        Assert.Equal(turn, fixture.Host.LogLines.Lines.Count(l => l.Contains(LevelSaveKeeper.SavedLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_game_left_at_the_rescue_offer_continues_at_the_offer()
    {
        using var data = new TempFolder();
        int turns;
        using (var fixture = BoardFixture.Start(10, HighBoard, dataFolder: data.Path))
        {
            while (fixture.Manager.Dialogs.RescueOffer is not { ActiveSelf: true } && fixture.Manager.SaveKeeper!.Turns < 30)
            {
                EndTurnAndSettle(fixture);
            }
            turns = fixture.Manager.SaveKeeper!.Turns;
        }

        using var again = BoardFixture.Continue(10, HighBoard, data.Path);
        again.Host.StepFrames(40);
        Assert.DoesNotContain(again.Host.LogLines.Lines, l => l.Contains(LevelSaveKeeper.DroppedLine, StringComparison.Ordinal));
        Assert.Equal(SaveMoment.Offer, Stored(again)!.Moment);
        Assert.True(again.Manager.Dialogs.RescueOffer!.ActiveSelf);
        Assert.Equal(turns, again.Manager.SaveKeeper!.Turns);
    }

    [Fact]
    public void A_rescue_paid_for_and_left_before_it_ran_runs_on_continue_at_no_second_price()
    {
        using var data = new TempFolder();
        // A block high above the rows the rescue clears, so the level goes on after it.
        var board = "#5 .  .  .  .  .  .  .\n" + string.Concat(Enumerable.Repeat(".  .  .  .  .  .  .  .\n", 4)) + ".  .  .  #2 .  .  .  .";
        using (var fixture = BoardFixture.Start(10, board, stars: 10, dataFolder: data.Path))
        {
            while (fixture.Manager.Dialogs.RescueOffer is not { ActiveSelf: true } && fixture.Manager.SaveKeeper!.Turns < 30)
            {
                EndTurnAndSettle(fixture);
            }
            fixture.Manager.Dialogs.BuyRescue();
            // Left at once: the rescue has not cleared a row yet.
            Assert.Equal(SaveMoment.RescuePaid, Stored(fixture)!.Moment);
        }

        using var again = BoardFixture.Continue(10, board, data.Path);
        again.Host.StepSeconds(0.5f);
        Assert.Equal(0, PlayerProgress.GetTotalStarGainValu(again.Host.Runtime.Preferences));
        Assert.False(again.Manager.Dialogs.RescueOffer!.ActiveSelf);
        Assert.False(again.Manager.Dialogs.Fail!.ActiveSelf);
        Assert.Equal(SaveMoment.TurnEnd, Stored(again)!.Moment);
    }

    [Fact]
    public void A_full_star_bar_pays_once_however_often_the_game_is_left_and_continued()
    {
        using var data = new TempFolder();
        const string Board = "#9 #9 .  .  .  .  .  .";
        using (var fixture = BoardFixture.Start(10, Board, stars: 4, dataFolder: data.Path))
        {
            EndTurnAndSettle(fixture);
            FillTheBar(fixture);
        }
        for (var visit = 0; visit < 3; visit++)
        {
            // The turn is played again from its start, the bar fills again, and the game is left once more.
            using var again = BoardFixture.Continue(10, Board, data.Path);
            FillTheBar(again);
            Assert.True(Stored(again)!.StarsAwarded);
        }
        using var last = BoardFixture.Continue(10, Board, data.Path);
        Assert.Equal(4 + 3, PlayerProgress.GetTotalStarGainValu(last.Host.Runtime.Preferences));

        static void FillTheBar(BoardFixture f)
        {
            f.Manager.Score.StarBar!.FillAmount = 1;
            f.Host.StepFrames(3);
        }
    }

    [Theory]
    [InlineData("cleared")]
    [InlineData("failed, rescue refused")]
    [InlineData("failed, too few stars for the rescue")]
    public void The_end_of_a_level_deletes_its_save_in_the_same_write(string end)
    {
        using var data = new TempFolder();
        using var fixture = BoardFixture.Start(10, HighBoard, dataFolder: data.Path);
        EndTurnAndSettle(fixture);
        Assert.NotNull(Stored(fixture));

        if (end == "cleared")
        {
            foreach (var block in fixture.Blocks)
            {
                fixture.HitUntilBroken(block);
            }
            fixture.Host.RunUntil(() => fixture.Manager.Dialogs.Clear is { ActiveSelf: true }, 120);
        }
        else
        {
            fixture.Host.RunUntil(() =>
            {
                EndTurnAndSettle(fixture);
                return fixture.Manager.Dialogs.RescueOffer is { ActiveSelf: true };
            }, 40);
            if (end.Contains("refused", StringComparison.Ordinal))
            {
                fixture.Manager.Dialogs.DeclineRescue();
            }
            else
            {
                fixture.Manager.Dialogs.BuyRescue();
            }
            Assert.True(fixture.Manager.Dialogs.Fail!.ActiveSelf);
        }
        fixture.Host.StepFrames(1);

        Assert.False(fixture.Host.Runtime.Preferences.HasKey(LevelSave.Key));
        Assert.False(fixture.Host.Runtime.Preferences.HasPendingChanges);
        Assert.Contains(fixture.Host.LogLines.Lines, l => l.Contains(LevelSaveKeeper.DeletedLine + "level 10 over", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rescue_bought_is_a_turn_start_of_its_own()
    {
        using var data = new TempFolder();
        // A block high above the rows the rescue clears, so the level goes on after it.
        using var fixture = BoardFixture.Start(10, "#5 .  .  .  .  .  .  .\n" + string.Concat(Enumerable.Repeat(".  .  .  .  .  .  .  .\n", 4)) + ".  .  .  #2 .  .  .  .", stars: 10, dataFolder: data.Path);
        fixture.Host.RunUntil(() =>
        {
            EndTurnAndSettle(fixture);
            return fixture.Manager.Dialogs.RescueOffer is { ActiveSelf: true };
        }, 40);
        var beforeTheLine = Stored(fixture)!;

        fixture.Manager.Dialogs.BuyRescue();
        fixture.Host.StepSeconds(0.5f);

        var afterRescue = Stored(fixture)!;
        // The turn that brought the blocks to the line was kept at the offer; the rescue ends it.
        Assert.Equal(SaveMoment.Offer, beforeTheLine.Moment);
        Assert.Equal(SaveMoment.TurnEnd, afterRescue.Moment);
        Assert.Equal(beforeTheLine.Turn, afterRescue.Turn);
        Assert.False(afterRescue.StepDue);
        Assert.True(afterRescue.Pieces.Count(p => p.Alive) < beforeTheLine.Pieces.Count(p => p.Alive));
    }

    public static TheoryData<string> NotKept => ["a board from a code", "the hundred-balls mode", "a replay"];

    [Theory]
    [MemberData(nameof(NotKept))]
    public void Code_boards_the_hundred_balls_mode_and_replays_neither_write_nor_delete_the_saved_game(string what)
    {
        using var data = new TempFolder();
        var replayFile = data.File("level.replay");
        if (what == "a replay")
        {
            using var recorder = GameHost.Boot(SceneIndex.MainMenu, seed: 2);
            AutoplayRunner.RecordLevel(recorder.Host, 5, replayFile);
        }
        var (first, _) = PlayTurns(3, 1, 1, data.Path);
        first.StepFrames(70);
        var kept = first.Runtime.Preferences.GetString(LevelSave.Key);
        first.Dispose();
        Assert.StartsWith("salvo level save", kept, StringComparison.Ordinal);

        using var host = GameHost.Boot(SceneIndex.MainMenu, seed: 3, dataFolder: data.Path);
        switch (what)
        {
            case "a board from a code":
                host.Runtime.Game.Visit = Visit.OfBoard(BoardCode.Of(300, 5u));
                AutoplayRunner.PlayLevel(host.Host, 300, frameBudget: 60 * 40);
                break;
            case "the hundred-balls mode":
                HundredBallsRunner.Play(host.Host, 60 * 40);
                break;
            default:
                AutoplayRunner.PlayReplay(host.Host, LevelReplay.Load(replayFile));
                break;
        }

        Assert.Equal(kept, host.Runtime.Preferences.GetString(LevelSave.Key));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Contains(LevelSaveKeeper.SavedLine, StringComparison.Ordinal) || l.Contains(LevelSaveKeeper.DeletedLine, StringComparison.Ordinal));
    }

    // A save's text and its lines: 1 the version, 8 the stars, 10 the stock, 13 the extra balls,
    // 14 the falling ball, 15 the piece count, 16 and 17 the pieces.
    private static string SaveText() => new LevelSave
    {
        Level = 3,
        Layout = LevelReplay.LayoutOf(3),
        Turn = 2,
        StartRandom = new GameRandom(1).State,
        Random = new GameRandom(2).State,
        Score = 40,
        StarFill = 0.5f,
        StarsLit = [true, false, false],
        BlockCount = 12,
        Stock = 5,
        Falling = [new FallingBallSave(System.Numerics.Vector3.One, 0.25f)],
        Pieces = [new PieceSave("Block", true, 3, Sprite: "block"), new PieceSave("Ball", false)],
    }.ToText();

    // What is changed, into what (null: the text ends just before it), and the reason given.
    public static TheoryData<string, string?, string> Damaged => new()
    {
        { "stars 3f000000 100 0", "stars 3f000000 10 0", "line 8: expected three stars" },
        { "stars 3f000000", "stars zzzzzzzz", "\"zzzzzzzz\" is not a number" },
        // The numbers of the stars are read once every line is found, after the ranges are checked.
        { "stars 3f000000 100 0\nblocks 12\nstock 5", "stars zzzzzzzz 100 0\nblocks 12\nstock 0", "the stock, the block count or the turn is out of range" },
        { "\nrandom ", "\nrandom x ", "the random state cannot be read" },
        { "extra 0 0 1", "extra 0 0 65", "line 14: 65 falling balls" },
        { "moment turn", "moment later", "line 13: \"later\" is not a moment of a turn" },
        { "pieces 2", "pieces 10001", "line 16: 10001 pieces" },
        { "piece Ball 0", "piece Ball 2", "line 18: not a piece of the board" },
        { "piece Ball 0", "pieces Ball 0", "line 18: expected \"piece\"" },
        { "launcher ", null, "line 11: expected \"launcher\"" },
        // Past its last line a text reads on as empty, and the line named stays its last.
        { "\nlauncher ", null, "line 10: expected \"launcher\"" },
        // Every number has the range a real game reaches. A level's stock is its 80 balls and one for each pickup of its board, here two pieces.
        { "stock 5", "stock 83", "the stock, the block count or the turn is out of range" },
        { "stock 5", "stock 2147483647", "the stock, the block count or the turn is out of range" },
        { "turn 2", "turn 100001", "the stock, the block count or the turn is out of range" },
        { "blocks 12", "blocks 10001", "the stock, the block count or the turn is out of range" },
        { "score 40", "score 1000000001", "the score 1000000001 is out of range" },
        { "score 40", "score -10", "the score -10 is out of range" },
        { "piece Block 1 3 ", "piece Block 1 2000001 ", "line 17: the number 2000001 is out of range" },
        { "piece Block 1 3 ", "piece Block 1 -1 ", "line 17: the number -1 is out of range" },
        // Nothing may follow the last piece but the text's last line break.
        { "piece Ball 0\n", "piece Ball 0\nmore\n", "line 19: more follows the last piece of the board" },
        { "piece Ball 0\n", "piece Ball 0\n\n", "line 19: more follows the last piece of the board" },
    };

    // A classic save's text: 15 the classic line, 16 the row count, 17 its row.
    private static string ClassicSaveText() => new LevelSave
    {
        Mode = LevelSave.ClassicMode,
        Level = ClassicGame.BoardLevel,
        Layout = ClassicRows.Layout,
        Turn = 3,
        ClassicTurn = 4,
        StarsEarned = 1,
        StartRandom = new GameRandom(1).State,
        Random = new GameRandom(2).State,
        Score = 60,
        Stock = 4,
        Rows = [new ClassicRow(4, [CellKind.Pickup, CellKind.Plain, .. Enumerable.Repeat(CellKind.Empty, ClassicRows.Columns - 2)], [0, 8, .. new int[ClassicRows.Columns - 2]], 0, -1)],
        Pieces = [new PieceSave("Pickup", false), new PieceSave("Block", true, 8, Sprite: "block")],
    }.ToText();

    public static TheoryData<string, string, string> DamagedClassic => new()
    {
        // One ball to start with and one pickup a turn: after 4 turns, 5 balls, and one to spare for the next turn's row.
        { "stock 4", "stock 7", "the stock, the block count or the turn is out of range" },
        { "stock 4", "stock 100000", "the stock, the block count or the turn is out of range" },
        // The turn Continue goes on with is one past it: the highest turn still leaves room.
        { "classic 4 1 0", "classic 2147483647 1 0", "line 16: the classic game is out of range" },
        { "classic 4 1 0", "classic 100001 1 0", "line 16: the classic game is out of range" },
        { "classic 4 1 0", "classic 0 1 0", "line 16: the classic game is out of range" },
        // At most one star a turn.
        { "classic 4 1 0", "classic 4 6 0", "line 16: the classic game is out of range" },
        { "rows 1", "rows 1001", "line 16: the classic game is out of range" },
        { "row 4 ", "row 6 ", "line 17: not a row of the classic game" },
        { "row 4 ", "row 0 ", "line 17: not a row of the classic game" },
        // A row's numbers are its turn's, or twice it.
        { " 0,8,0", " 0,9,0", "line 17: not a row of the classic game" },
    };

    [Theory]
    [MemberData(nameof(DamagedClassic))]
    public void A_classic_save_out_of_the_range_of_a_real_game_is_refused(string from, string to, string reason)
    {
        var text = ClassicSaveText();
        Assert.Equal(text, LevelSave.Parse(text).ToText());
        Assert.Contains(from, text, StringComparison.Ordinal);

        var e = Assert.Throws<LevelSaveException>(() => LevelSave.Parse(text.Replace(from, to, StringComparison.Ordinal)));

        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void A_save_text_longer_than_any_saved_game_is_refused_before_it_is_read()
    {
        var text = SaveText();
        var padded = text + new string('\n', LevelSave.MaxTextLength - text.Length);
        Assert.Contains("more follows the last piece", Assert.Throws<LevelSaveException>(() => LevelSave.Parse(padded)).Message, StringComparison.Ordinal);

        var e = Assert.Throws<LevelSaveException>(() => LevelSave.Parse(padded + "\n"));

        Assert.Equal($"{LevelSave.MaxTextLength + 1} characters, more than a saved game holds ({LevelSave.MaxTextLength})", e.Message);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_save_text_that_is_damaged_is_refused_naming_the_line_and_what_is_wrong(string from, string? to, string reason)
    {
        var text = SaveText();
        Assert.Equal(text, LevelSave.Parse(text).ToText());
        Assert.Contains(from, text, StringComparison.Ordinal);
        var damaged = to is null ? text[..text.IndexOf(from, StringComparison.Ordinal)] : text.Replace(from, to, StringComparison.Ordinal);

        var e = Assert.Throws<LevelSaveException>(() => LevelSave.Parse(damaged));

        Assert.Equal(reason, e.Message);
    }
}
