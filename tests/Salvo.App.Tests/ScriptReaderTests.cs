/*
 * Pins down what a script may contain and the exact message for each refusal. Parse is given lines
 * directly, for the range of seconds and the form of each step; Load is given paths, for the
 * limits on bytes and lines. Refusals arrive as a ScriptException whose message names the script
 * line or the file.
 */
using System.Text;

namespace Salvo.App.Tests;

public class ScriptReaderTests
{
    // Every step that takes time follows one rule: 0 to 86 400 seconds, a day of game time.
    [Theory]
    [InlineData("wait 600000")]
    [InlineData("wait 1e308")]
    [InlineData("wait -1")]
    [InlineData("wait NaN")]
    [InlineData("wait 86400.01")]
    [InlineData("until Home 1e30")]
    [InlineData("until Home -0.5")]
    [InlineData("drag 270 600 150 300 1e30")]
    [InlineData("drag 270 600 150 300 Infinity")]
    public void Seconds_outside_a_day_are_a_mistake_on_their_line(string step)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptPlayer.Parse(["# the first line is a comment", step]));

        // The seconds are the last word of each of these steps: for "drag 270 600 150 300 1e30"
        // the message ends in "not 1e30".
        Assert.Equal($"script line 2: {step}: seconds run from 0 to 86400, not {step.Split(' ')[^1]}", e.Message);
    }

    /// <summary>
    /// Both ends of the range are allowed. The steps are only parsed here, not played, so even
    /// "wait 0" leaves the script unfinished.
    /// </summary>
    [Theory]
    [InlineData("wait 86400")]
    [InlineData("wait 0")]
    [InlineData("until Home 86400")]
    [InlineData("drag 270 600 150 300 0")]
    public void A_day_or_no_time_at_all_is_allowed(string step) =>
        Assert.False(ScriptPlayer.Parse([step]).Finished);

    // A step and what its line says is wrong with it: each kind of step names how it is written.
    public static TheoryData<string, string> Miswritten => new()
    {
        { "Jump 3", "unknown step 'Jump' (tap, drag, key, type, wait, until, expect-scene, expect-text, screenshot)" },
        { "tap", "tap: expected tap NAME or tap X Y" },
        { "tap 10 20 30", "tap 10 20 30: expected tap NAME or tap X Y" },
        { "tap -5 20", "tap -5 20: expected tap X Y" },
        { "drag 1 2 3", "drag 1 2 3: expected drag X1 Y1 X2 Y2 [SECONDS]" },
        { "drag 1 2 up 4", "drag 1 2 up 4: expected drag X1 Y1 X2 Y2 [SECONDS]" },
        { "drag 1 2 3 4 soon", "drag 1 2 3 4 soon: expected drag X1 Y1 X2 Y2 [SECONDS]" },
        { "key Jump", $"key Jump: expected key NAME, one of {string.Join(", ", Enum.GetNames<Salvo.Engine.Key>())}" },
        { "type", "type: expected type TEXT" },
        { "wait 1 2", "wait 1 2: expected wait SECONDS" },
        { "until", "until: expected until NAME [SECONDS]" },
        { "until Home soon", "until Home soon: expected until NAME [SECONDS]" },
        { "expect-scene -1", "expect-scene -1: expected expect-scene N" },
        { "expect-text Title", "expect-text Title: expected expect-text NAME TEXT" },
        { "screenshot a.png b.png", "screenshot a.png b.png: expected screenshot FILE" },
    };

    [Theory]
    [MemberData(nameof(Miswritten))]
    public void A_step_written_wrong_is_refused_on_its_line_with_how_it_is_written(string step, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptPlayer.Parse(["# the first line is a comment", step]));

        Assert.Equal($"script line 2: {reason}", e.Message);
    }

    /// <summary>
    /// The limits come from ScriptReader, while the messages spell the numbers out, so changing a
    /// limit means changing the texts here too.
    /// </summary>
    public static TheoryData<string, int, string?> Files => new()
    {
        { "a full mebibyte", ScriptReader.MaxBytes, null },
        { "a byte too many", ScriptReader.MaxBytes + 1, "is too large: 1048577 bytes, and a script holds at most 1 MiB (1048576 bytes)" },
        { "ten thousand lines", -ScriptReader.MaxLines, null },
        { "one line too many", -(ScriptReader.MaxLines + 1), "is too long: a script holds at most 10000 lines" },
    };

    // Size: bytes of one long comment line; a negative size is that many short step lines instead.
    [Theory]
    [MemberData(nameof(Files))]
    public void A_script_above_a_mebibyte_or_ten_thousand_lines_is_refused(string what, int size, string? refusal)
    {
        using var folder = new TempFolder();
        var path = folder.File("steps.txt");
        // The hash and the line break take two of the bytes: 1048576 gives 1 + 1048574 + 1. For
        // -10001 the text is 10001 lines of 7 bytes, 70007 in all, far below the byte limit, so
        // only the line limit can refuse it.
        var text = size >= 0
            ? "#" + new string('x', size - 2) + "\n"
            : string.Concat(Enumerable.Repeat("wait 0\n", -size));
        // Written without a byte order mark, whose three bytes would push the full mebibyte over
        // the limit.
        File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        if (refusal is null)
        {
            Assert.NotNull(ScriptPlayer.Load(path));
            return;
        }
        var e = Assert.Throws<ScriptException>(() => ScriptPlayer.Load(path));
        Assert.Equal($"Script {path} {refusal}", e.Message);
        // Refusing a script leaves its file in place; the case's name serves as the failure
        // message.
        Assert.True(File.Exists(path), what);
    }

    [Fact]
    public void An_endless_stream_is_refused_after_a_mebibyte_instead_of_read_to_its_end()
    {
        const string endless = "/dev/zero";
        // Where the system has no such device the test returns early and passes without checking
        // anything.
        if (!File.Exists(endless))
        {
            return;
        }

        var e = Assert.Throws<ScriptException>(() => ScriptPlayer.Load(endless));

        // The stream has no end to measure, so the message says "more than" where an ordinary file
        // gets its exact size.
        Assert.Equal($"Script {endless} is too large: more than 1048576 bytes, and a script holds at most 1 MiB (1048576 bytes)", e.Message);
    }
}
