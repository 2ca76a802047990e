/*
 * Runs the headless command line on replay files spoiled in different ways and checks the exit
 * code, the exact reason and that no play began. Each case starts from a valid replay saved by
 * ReplayText, which the test then replaces, edits or leaves out. A last test ties the screen
 * limits of a replay to those of a window.
 */
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App.Tests;

/// <summary>A replay file that cannot be played is a mistake on the command line: the run ends at once, with exit code 2 and the reason.</summary>
public class ReplayFileTests
{
    // A replay of a generated level, its tape empty: what each case spoils.
    private static string ReplayText(TempFolder data)
    {
        var file = data.File("made.replay");
        new LevelReplay { Level = 45, RandomState = new GameRandom(1).State, ScreenWidth = 540, ScreenHeight = 960 }.Save(file);
        return File.ReadAllText(file);
    }

    /// <summary>
    /// The first string also steers the test: the switch knows some by name, and the rest are
    /// themselves the line to be written into the replay.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        // what the file is made into, and what the reason says
        { "folder", "a folder, not a replay file" },
        { "missing", "no such replay file" },
        { "larger than a replay", $"{LevelReplay.MaxBytes + 1} bytes, more than a replay holds (at most {LevelReplay.MaxBytes})" },
        { "screen 100000000 1", "line 7: a screen of 100000000 × 1; each side is from 100 to 10000 pixels" },
        { "frames 9223372036854775807", "line 9: 9223372036854775807 frames, more than a tape holds (432000)" },
        { "frames 0, input at frame 32", "line 10: frame 32 is past the tape's end: it has 0 frames" },
        { "a long first line", "line 1 is longer than a replay's lines (1024 characters)" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_replay_file_that_cannot_be_played_ends_the_run_with_exit_code_2_and_the_reason(string what, string reason)
    {
        using var data = new TempFolder();
        var file = data.File("bad.replay");
        var text = ReplayText(data);
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(file);
                break;
            case "missing":
                break;
            case "larger than a replay":
                // SetLength gives the file its size without writing content, and the using block
                // closes it before the run opens it.
                using (var sparse = File.Create(file))
                {
                    sparse.SetLength(LevelReplay.MaxBytes + 1);
                }
                break;
            case "a long first line":
                File.WriteAllText(file, new string('x', 5000));
                break;
            case "frames 0, input at frame 32":
                // The saved text stays whole, with its count of 0 frames, so the added input line
                // is the first thing wrong.
                File.WriteAllText(file, text + "32 4324fe3b 436f1300 dh- - -\n");
                break;
            default:
                // The first word picks the line to replace: "screen 100000000 1" takes the place
                // of "screen 540 960", and "frames 9223372036854775807" that of "frames 0".
                File.WriteAllText(file, text.Replace(what.Split(' ')[0] + " " + (what.StartsWith("screen", StringComparison.Ordinal) ? "540 960" : "0"), what, StringComparison.Ordinal));
                break;
        }
        var errors = new StringWriter();

        // The data folder named here does not exist yet, so its absence afterwards shows that the
        // run stopped before the game was set up.
        var exit = HeadlessRunner.Run(DesktopOptions.Parse(["--headless", "--replay", file]), new DesktopSettings(), data.File("data"), errors: errors);

        Assert.Equal(ExitCodes.ExitUsage, exit);
        Assert.Equal($"{file}: {reason}", errors.ToString().TrimEnd());
        // Nothing was played: no data folder was made.
        Assert.False(Directory.Exists(data.File("data")));
    }

    [Fact]
    public void A_replays_screen_has_the_range_of_a_window()
    {
        Assert.Equal((DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide), (LevelReplay.MinScreenSide, LevelReplay.MaxScreenSide));
    }
}
