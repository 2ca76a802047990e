/*
 * Plays through the screens around board codes: the menu's Daily button, the dialog for typing a
 * code, and the clear and fail dialogs of a board. Each test boots a headless game, works it by
 * taps and keys, steps a few frames so the screen catches up, then reads the texts of named
 * objects and the game's Visit. Time comes from a clock that the test sets, because the daily
 * board depends on the UTC date. Preferences and Visit are written before the scene that reads
 * them is loaded.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class BoardScreensTests
{
    /// <summary>
    /// The daily code of this date is 42TF-6QNG-180A, the code typed throughout these tests.
    /// </summary>
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    /// <summary>
    /// Time stands still until a test assigns Now, so stepping frames never changes the date by
    /// itself.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Opens the menu a second time after recording consent and replacing the clock, so that the
    /// menu under test is built with both in place. Without a clock of its own a test gets 25
    /// December 2026, a minute before midnight UTC.
    /// </summary>
    private static HeadlessDriver Menu(FixedClock? clock = null)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu);
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        host.Runtime.Application.Clock = clock ?? new FixedClock(new DateTimeOffset(2026, 12, 25, 23, 59, 0, TimeSpan.Zero));
        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(3);
        return host;
    }

    /// <summary>
    /// Reads the first Text on the named object or below it, and names the object in the error when
    /// it is missing.
    /// </summary>
    private static string Shown(HeadlessDriver host, string name) =>
        (host.Runtime.Find(name) ?? throw new InvalidOperationException($"no {name} on screen")).GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void Daily_shows_the_days_date_and_best_and_plays_the_days_board()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 25, 23, 59, 30, TimeSpan.Zero));
        using var host = Menu(clock);
        Assert.Equal("Daily · 25 Dec\nNot played yet", Shown(host, "Daily"));

        // The best is stored under the date, which is why it is gone from the label when the day
        // changes below.
        host.Runtime.Preferences.SetInt(BoardRun.DailyBestKey(Christmas), 420);
        host.StepFrames(1);
        Assert.Equal("Daily · 25 Dec\nBest 420", Shown(host, "Daily"));

        // Past midnight (UTC) it is the next day's board, not yet played.
        clock.Now = clock.Now.AddMinutes(1);
        host.StepFrames(1);
        Assert.Equal("Daily · 26 Dec\nNot played yet", Shown(host, "Daily"));

        // The menu was opened on the 25th but tapped on the 26th, and the board is that of the
        // moment of the tap.
        host.Tap("Daily");
        host.StepFrames(2);
        var day = Christmas.AddDays(1);
        Assert.Equal(SceneIndex.LevelGame, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(BoardCode.Daily(day), host.Runtime.Game.Visit.Board);
        Assert.Equal(day, host.Runtime.Game.Visit.Day);
        Assert.Equal(BoardCode.Daily(day).Level, host.Runtime.Game.Visit.Level);
        Assert.Equal("Daily board · 26 Dec", host.Runtime.Find("Level")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Case, spaces and dashes do not matter to the parser. They are left out of the count as well,
    /// so 42TF-6QNG-180A-7 is said to have 13 characters.
    /// </summary>
    public static TheoryData<string, string?> Typed => new()
    {
        // what the player types, and the reason the dialog gives (null: the board starts)
        { "42tf 6qng-180a", null },
        { "42TF6QNG180A", null },
        { "", "Type a board code" },
        { "42TF-6QNG", "A board code has 12 characters, not 8" },
        { "42TF-6QNG-180U", "\"U\" is not used in board codes" },
        { "42TF-6QNG-181A", "That code has a typing mistake in it" },
        { "42TF-6QNG-180A-7", "A board code has 12 characters, not 13" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Enter_code_plays_the_board_typed_or_says_in_the_dialog_what_is_wrong(string typed, string? reason)
    {
        using var host = Menu();
        host.Tap("Enter Code");
        host.Type(typed);
        host.StepFrames(1);
        host.Tap("Play Code");
        host.StepFrames(2);

        if (reason is null)
        {
            Assert.Equal(SceneIndex.LevelGame, host.Runtime.Scenes.ActiveBuildIndex);
            Assert.Equal(BoardCode.TryParse("42TF-6QNG-180A", out var code, out _) ? code : default, host.Runtime.Game.Visit.Board);
            // The clock stands on 25 December, so this is the very board that Daily would start.
            // Entered as a code it carries no day and is titled by its code.
            Assert.Null(host.Runtime.Game.Visit.Day);
            Assert.Equal("Board 42TF-6QNG-180A", host.Runtime.Find("Level")!.GetComponent<Text>()!.Value);
            return;
        }
        Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);
        // A refused code must leave no board behind in Visit, or the next level started would play
        // it.
        Assert.Null(host.Runtime.Game.Visit.Board);
        Assert.Equal(reason, host.Runtime.Find("Reason")!.GetComponent<Text>()!.Value);
        // Typing again puts the reason away: it was about the code as it stood.
        host.Type("x");
        host.StepFrames(1);
        Assert.Equal("", host.Runtime.Find("Reason")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_box_groups_what_is_typed_takes_characters_back_and_pastes_the_first_line_of_the_clipboard()
    {
        using var host = Menu();
        host.Tap("Enter Code");
        // Drops a bar at the end of the field's text, so that the comparisons see only the typed
        // characters and their dashes.
        string Field() => host.Runtime.Find("Code Field")!.GetComponent<Text>()!.Value.TrimEnd('|');

        host.Type("42tf6qng1");
        host.StepFrames(1);
        Assert.Equal("42TF-6QNG-1", Field());

        // Removing the 1 takes its dash along: the dashes are worked out from the symbols and are
        // not characters of their own.
        host.PressKey(Key.Backspace);
        host.StepFrames(1);
        Assert.Equal("42TF-6QNG", Field());

        // A held Backspace goes on by itself after a moment, to the empty box and no further.
        host.HoldKey(Key.Backspace);
        // Just short of the repeat delay only the press itself has counted, so one symbol is gone.
        // The second stepped next is enough for the remaining seven.
        host.StepSeconds(BoardCodeEntry.RepeatAfter - 0.05f);
        Assert.Equal("42TF-6QN", Field());
        host.StepSeconds(1);
        host.ReleaseKey(Key.Backspace);
        host.StepFrames(1);
        Assert.Equal("", Field());

        // The leading spaces and the second line must both be left out of the box.
        host.Runtime.Application.Clipboard.SetText("  42TF-6QNG-180A\nplay this one!");
        host.PressKey(Key.Paste);
        host.StepFrames(1);
        Assert.Equal("42TF-6QNG-180A", Field());

        // A long paste stops where a code could no longer be, a few characters past its end.
        host.Runtime.Application.Clipboard.SetText(new string('7', 500));
        host.PressKey(Key.Paste);
        host.StepFrames(1);
        // The limit is on symbols, so the dashes put in for display are removed before counting.
        Assert.Equal(BoardCodeEntry.MaxSymbols, Field().Replace("-", "", StringComparison.Ordinal).Length);
    }

    [Fact]
    public void Enter_plays_the_code_and_Escape_or_Close_leaves_the_dialog_without_leaving_the_menu()
    {
        using var host = Menu();
        host.Tap("Enter Code");
        host.Type("42TF");
        host.StepFrames(1);
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.Null(host.Runtime.Find("Board Code Dialog"));
        // Escape is used up by the dialog and must not reach the menu as a request to quit.
        Assert.False(host.Runtime.QuitRequested);
        Assert.NotNull(host.Runtime.Find("Home"));

        // What was typed is still there when the dialog comes back.
        host.Tap("Enter Code");
        host.Tap("Close");
        Assert.Null(host.Runtime.Find("Board Code Dialog"));
        host.Tap("Enter Code");
        // Completes the 42TF typed before the Escape. The text has by then outlived two closings,
        // one by key and one by button.
        host.Type("-6QNG-180A");
        host.StepFrames(1);
        host.PressKey(Key.Enter);
        host.StepFrames(3);
        Assert.Equal(SceneIndex.LevelGame, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal("42TF-6QNG-180A", host.Runtime.Game.Visit.Board.ToString());
    }

    [Fact]
    public void Both_buttons_are_reached_from_the_keyboard()
    {
        using var host = Menu();
        var keys = host.Runtime.Find("Home")!.GetComponent<KeyboardMenu>()!;
        var seen = new List<string>();
        // The limit of 20 presses ends the loop if the button can never be focused. Enter then
        // opens no dialog and the last assertion fails, instead of the test hanging.
        for (var i = 0; i < 20 && keys.Focus?.Name != "Enter Code"; i++)
        {
            host.PressKey(Key.Tab);
            host.StepFrames(1);
            seen.Add(keys.Focus?.Name ?? "");
        }
        Assert.Contains("Daily", seen);
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.NotNull(host.Runtime.Find("Board Code Dialog"));
    }

    /// <summary>
    /// Starts a board as the menu would, with or without a day, and plays on for a second and a
    /// half so that the level is under way.
    /// </summary>
    private static HeadlessDriver BoardLevel(BoardCode code, DateOnly? day = null)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu);
        host.StepFrames(1);
        host.Runtime.Game.Visit = Visit.OfBoard(code, day);
        host.Runtime.LoadScene(SceneIndex.LevelGame);
        host.StepSeconds(1.5f);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boards_clear_and_fail_dialogs_show_its_code_its_best_and_copy_the_code(bool cleared)
    {
        var code = BoardCode.Of(300, 12345u);
        using var host = BoardLevel(code);
        // The stored best of 70 is above the 50 scored below, so the dialog has to show the old
        // best and not the new score.
        host.Runtime.Preferences.SetInt(BoardRun.BoardBestKey(code), 70);
        var manager = host.Runtime.Game.Manager!;
        manager.Score.Add(50);
        if (cleared)
        {
            host.Runtime.Game.LevelClearPending = true;
        }
        else
        {
            // Reaching the line first brings the offer of a rescue. It needs its frames to appear,
            // and only declining it leads to the fail dialog.
            host.Runtime.Game.LineReachedPending = true;
            host.StepFrames(2);
            manager.Dialogs.DeclineRescue();
        }
        host.StepFrames(2);
        var dialog = cleared ? "Level Clear Dialog" : "Level Fail Dialog";
        Assert.NotNull(host.Runtime.Find(dialog));
        Assert.Equal(code.ToString(), host.Runtime.Find("Board Code")!.GetComponent<Text>()!.Value);
        Assert.Equal("Best 70", host.Runtime.Find("Board Best")!.GetComponent<Text>()!.Value);
        // A board has no next level and no number of its own to show.
        Assert.Null(host.Runtime.Find("Next"));
        Assert.Null(host.Runtime.Find("Level Number"));

        host.Tap("Copy Code");
        Assert.Equal(code.ToString(), host.Runtime.Application.Clipboard.GetText());
        Assert.Equal(BoardResult.CopiedText, Shown(host, "Copy Code"));
        // Steps just past the time the confirmation stays up, after which the button has its usual
        // text again.
        host.StepSeconds(BoardResult.CopiedSeconds + 0.1f);
        Assert.Equal(BoardResult.CopyText, Shown(host, "Copy Code"));

        // Played again and beaten, the best is this game's, and the dialog says so.
        host.Tap("Replay");
        host.StepSeconds(1.5f);
        // The replay starts from zero: the best becomes 90, not 140 with the first game's 50
        // added.
        host.Runtime.Game.Manager!.Score.Add(90);
        host.Runtime.Game.LevelClearPending = true;
        host.StepFrames(3);
        Assert.Equal("New best: 90", host.Runtime.Find("Board Best")!.GetComponent<Text>()!.Value);
        Assert.Equal(90, host.Runtime.Preferences.GetInt(BoardRun.BoardBestKey(code)));
    }

    [Fact]
    public void The_days_board_is_named_by_its_date_and_an_ordinary_level_keeps_its_dialogs()
    {
        using (var host = BoardLevel(BoardCode.Daily(Christmas), Christmas))
        {
            host.Runtime.Game.LevelClearPending = true;
            host.StepFrames(3);
            Assert.Equal("Daily board · 25 Dec", host.Runtime.Find("Title")!.GetComponent<Text>()!.Value);
            Assert.Equal(BoardCode.Daily(Christmas).ToString(), host.Runtime.Find("Board Code")!.GetComponent<Text>()!.Value);
        }
        // An ordinary level is the counterpart: it keeps its next button and level number and
        // shows nothing of a board.
        using (var host = GameHost.Boot(SceneIndex.LevelGame))
        {
            host.StepFrames(40);
            host.Runtime.Game.LevelClearPending = true;
            host.StepFrames(3);
            Assert.NotNull(host.Runtime.Find("Next"));
            Assert.NotNull(host.Runtime.Find("Level Number"));
            Assert.Null(host.Runtime.Find("Board Row"));
            Assert.Null(host.Runtime.Find("Board Best"));
        }
    }
}
