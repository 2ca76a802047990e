using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

public class ReplayTests
{
    /// <summary>
    /// Two levels with different seeds, so that the match does not hang on one lucky board.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(60, 3)]
    public void A_level_played_again_from_its_tape_ends_as_it_did(int level, int seed)
    {
        using var data = new TempFolder();
        var file = data.File("level.replay");
        string recorded;
        using (var host = GameHost.Boot(SceneIndex.MainMenu, seed))
        {
            recorded = AutoplayRunner.RecordLevel(host.Host, level, file).ToString();
        }

        var replay = LevelReplay.Load(file);
        // Seeded differently from the recording, so an equal result has to come from the random
        // state kept in the file and not from the host's seed.
        using var again = GameHost.Boot(SceneIndex.MainMenu, seed: 99);
        var replayed = AutoplayRunner.PlayReplay(again.Host, replay).ToString();

        Assert.Equal(recorded, replay.Result);
        Assert.Equal(recorded, replayed);
        // At least one turn must have been played; two runs that both did nothing would be equal
        // as well.
        Assert.Matches(@"^level \d+: (cleared|failed), turns [1-9]", recorded);
    }

    [Fact]
    public void The_days_board_plays_again_on_its_day_and_its_line_is_read_with_or_without_the_date()
    {
        var day = new DateOnly(2026, 12, 25);
        var code = BoardCode.Daily(day);
        using var data = new TempFolder();
        var file = data.File("board.replay");
        using (var host = GameHost.Boot(SceneIndex.MainMenu, seed: 4))
        {
            // Set before recording, because the board code and the date written to the file come
            // from the visit.
            host.Runtime.Game.Visit = Visit.OfBoard(code, day);
            AutoplayRunner.RecordLevel(host.Host, code.Level, file);
        }

        var replay = LevelReplay.Load(file);
        Assert.Equal(code, replay.Board);
        Assert.Equal(day, replay.Day);
        using (var again = GameHost.Boot(SceneIndex.MainMenu, seed: 99))
        {
            var replayed = AutoplayRunner.PlayReplay(again.Host, replay);
            // The test gives this host no visit of its own: playing the replay sets it, and the
            // result line is built from it.
            Assert.Equal(replay.Result, BoardRun.ResultLine(again.Runtime.Game.Visit, replayed));
            Assert.StartsWith("daily 2026-12-25: board ", replay.Result, StringComparison.Ordinal);
        }

        var text = File.ReadAllText(file);
        // The line break is part of the text, so the replacements below act on the whole line and
        // not on the start of a longer one.
        var line = $"board {code} 2026-12-25\n";
        Assert.Contains(line, text, StringComparison.Ordinal);
        // Without the date the board still loads, and its day is null.
        File.WriteAllText(file, text.Replace(line, $"board {code}\n", StringComparison.Ordinal));
        var codeOnly = LevelReplay.Load(file);
        Assert.Equal(code, codeOnly.Board);
        Assert.Null(codeOnly.Day);
        // The code is that of the 25th, so a date of the 26th contradicts it and the file is
        // refused.
        File.WriteAllText(file, text.Replace(line, $"board {code} 2026-12-26\n", StringComparison.Ordinal));
        var e = Assert.Throws<ReplayException>(() => LevelReplay.Load(file));
        Assert.Equal($"{file}: board {code} 2026-12-26: not the board of that day", e.Message);
    }

    public static TheoryData<string, string, string> Spoilt => new()
    {
        // what is changed, into what, and the reason given
        { "salvo replay 1", "salvo replay 2", "a replay of version 2; this game plays version 1" },
        { "salvo replay 1", "some other file", "line 1: expected \"salvo replay …\"; this is not a replay of this game" },
        { "level 5", "level 1375", "level 1375 is not one of this game's levels" },
        { $"layout {LevelReplay.LayoutOf(5)}", "layout hand-made-0123456789abcdef", "level 5 has changed since this replay was made" },
        { "stars 0", "stars many", "line 6: \"many\" is not a number" },
        { "frames ", "frame ", "line 9: expected \"frames N\"" },
        { "board -", "board a b c", "board a b c: expected a board code and at most a date" },
        { "board -", "board 22TF", "board 22TF: A board code has 12 characters, not 4" },
        { "board -", $"board {BoardCode.Of(60, 1u)}", $"board {BoardCode.Of(60, 1u)}: a board of level 60, not 5" },
        { "\nrandom ", "\nrandom x ", "line 5: the random state cannot be read" },
        { "\nscreen ", "\nsetting Speed 1\nscreen ", "line 7: not a setting of this game" },
        { "\nscreen ", "\nscreen 0 ", "line 7: expected \"screen W H STRIP\"" },
    };

    // A line of a recorded replay, by how it starts, put in place of the whole line; and the reason given.
    public static TheoryData<string, string, string> SpoiltLines => new()
    {
        // A line cut short is not taken for a level that has changed.
        { "layout ", "layout hand-made-12ab", "line 3: \"hand-made-12ab\" is not a level's layout" },
        { "screen ", "screen 10000 10001 0", "line 7: a screen of 10000 × 10001; each side is from 100 to 10000 pixels" },
        { "screen ", "screen 99 960 0", "line 7: a screen of 99 × 960; each side is from 100 to 10000 pixels" },
        { "frames ", "frames 9223372036854775807", "line 9: 9223372036854775807 frames, more than a tape holds (432000)" },
        // What the file says is quoted cut short, its control characters made harmless.
        { "stars ", "stars 1\u001b[31m", "line 6: \"1?[31m\" is not a number" },
        { "salvo replay ", "salvo replay \u001b]0;x\u0007" + new string('9', 100), "a replay of version ?]0;x?" + new string('9', 54) + "…; this game plays version 1" },
        { "board ", "board \u001b[31m", "board ?[31m: \"?\" is not used in board codes" },
        { "result ", "result " + new string('x', LevelReplay.MaxLineLength), "line 8 is longer than a replay's lines (1024 characters)" },
    };

    /// <summary>
    /// Replaces whole lines, since the recorded values after the keyword are not known beforehand.
    /// The rows sit just past the limits: 99 is one under the smallest side and 10001 one over the
    /// largest. The long version text is quoted as 6 characters and 54 nines, 60 in all, before the
    /// ellipsis. The result line has its 7 leading characters on top of the 1024 allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpoiltLines))]
    public void A_replay_with_a_line_out_of_its_range_is_refused_with_a_reason(string start, string line, string reason)
    {
        using var data = new TempFolder();
        var file = data.File("level.replay");
        using (var host = GameHost.Boot(SceneIndex.MainMenu))
        {
            AutoplayRunner.RecordLevel(host.Host, 5, file);
        }
        var lines = File.ReadAllText(file).Split('\n');
        // Gives -1 when no line starts that way, and the assignment below then throws, so a row
        // that no longer matches the format cannot pass unnoticed.
        var at = Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        lines[at] = line;
        File.WriteAllText(file, string.Join('\n', lines));

        var e = Assert.Throws<ReplayException>(() => LevelReplay.Load(file));
        Assert.Equal($"{file}: {reason}", e.Message);
    }

    /// <summary>
    /// Tries the size limit on both sides, then the things a path can name besides a regular file:
    /// a folder, nothing, a device and a pipe.
    /// </summary>
    [Fact]
    public void Only_a_regular_file_no_larger_than_a_replay_can_be_is_read()
    {
        using var data = new TempFolder();
        var file = data.File("level.replay");
        using (var host = GameHost.Boot(SceneIndex.MainMenu))
        {
            AutoplayRunner.RecordLevel(host.Host, 5, file);
        }
        // The recording's own length serves as the limit: at exactly that size it loads, at one
        // byte less it is refused, so the limit is inclusive.
        var length = new FileInfo(file).Length;
        var sparse = data.File("sparse.replay");
        using (var grown = File.Create(sparse))
        {
            // Sparse: as long as the largest replay and one byte, and nothing written.
            grown.SetLength(LevelReplay.MaxBytes + 1);
        }
        // Never created. Its name holds an escape character, which the message must show as a
        // question mark, as it does for text from inside a file.
        var named = data.File("a\u001b[31m.replay");

        Assert.Equal(5, LevelReplay.Load(file, maxBytes: length).Level);
        Assert.Equal($"{file}: {length} bytes, more than a replay holds (at most {length - 1})", Refused(file, length - 1));
        Assert.Equal($"{sparse}: {LevelReplay.MaxBytes + 1} bytes, more than a replay holds (at most {LevelReplay.MaxBytes})", Refused(sparse));
        Assert.Equal($"{data.Path}: a folder, not a replay file", Refused(data.Path));
        Assert.Equal($"{Path.Combine(data.Path, "a?[31m.replay")}: no such replay file", Refused(named));
        if (!OperatingSystem.IsWindows())
        {
            // Nothing is read from a device, nor from a pipe that nothing writes to.
            Assert.Equal("/dev/zero: not a regular file (a pipe, a device or a socket), so not a replay file", Refused("/dev/zero"));
            // Opening a pipe for reading waits until something opens it for writing, so the kind
            // of file has to be found out before it is opened; otherwise this test would hang.
            var pipe = data.File("pipe");
            // Waits for the command to end, so that the pipe exists when it is tried.
            System.Diagnostics.Process.Start("mkfifo", [pipe]).WaitForExit();
            Assert.Equal($"{pipe}: not a regular file (a pipe, a device or a socket), so not a replay file", Refused(pipe));
        }
    }

    /// <summary>
    /// Loads a path that must be refused and returns the message; it fails if the load succeeds or
    /// throws another type.
    /// </summary>
    private static string Refused(string path, long maxBytes = LevelReplay.MaxBytes) =>
        Assert.Throws<ReplayException>(() => LevelReplay.Load(path, maxBytes)).Message;

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_replay_that_does_not_fit_the_level_is_refused_with_a_reason(string from, string to, string reason)
    {
        using var data = new TempFolder();
        var file = data.File("level.replay");
        using (var host = GameHost.Boot(SceneIndex.MainMenu))
        {
            AutoplayRunner.RecordLevel(host.Host, 5, file);
        }
        var text = File.ReadAllText(file);
        // Replace leaves the text as it is when nothing matches. This check makes an outdated row
        // fail here, with a clear cause, and not later as a load that did not throw.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));

        var e = Assert.Throws<ReplayException>(() => LevelReplay.Load(file));
        Assert.Equal($"{file}: {reason}", e.Message);
    }
}
