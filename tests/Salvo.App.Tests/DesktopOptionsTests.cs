/*
 * Checks how DesktopOptions.Parse turns command-line words into options, and that the help text
 * and the written documentation list the same options. Two theories call Parse directly: accepted
 * lines are compared as complete option values, refused ones by how the exception's message
 * starts. The documentation check reads docs/command-line.md from the source tree, which
 * SolutionFolder finds by climbing from the test binaries, so it only works when they run from
 * inside that tree.
 */
using System.Text.RegularExpressions;

namespace Salvo.App.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Rows hold the complete expected value, so an option that also disturbed another property
    /// fails. In "--screenshot=a=b.png" only the first equals sign separates, leaving a=b.png as
    /// the value. A repeated option takes its last value, and "7-7" sets LastLevel where a single
    /// "12" leaves it at its default. The board code is given in lower case, with spaces, and with
    /// the letter o standing in for a zero.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> GoodCommandLines => new()
    {
        { [], new DesktopOptions() },
        { ["--scene", "4"], new DesktopOptions { Scene = 4 } },
        { ["--scene", "0"], new DesktopOptions { Scene = 0 } },
        { ["--level", "12", "--seed", "-7"], new DesktopOptions { Level = 12, Seed = -7 } },
        { ["--frames=600", "--headless"], new DesktopOptions { Frames = 600, Headless = true } },
        { ["--data-dir", "saves folder", "--screenshot", "out/shot.png"], new DesktopOptions { DataDir = "saves folder", Screenshot = "out/shot.png" } },
        { ["--screenshot=a=b.png"], new DesktopOptions { Screenshot = "a=b.png" } },
        { ["--seed", "1", "--seed", "2"], new DesktopOptions { Seed = 2 } },
        { ["--help"], new DesktopOptions { Help = true } },
        { ["--version"], new DesktopOptions { Version = true } },
        { ["--headless", "--autoplay", "--level", "1-44"], new DesktopOptions { Headless = true, Autoplay = true, Level = 1, LastLevel = 44 } },
        { ["--level=7-7"], new DesktopOptions { Level = 7, LastLevel = 7 } },
        { ["--level", "1-1374"], new DesktopOptions { Level = 1, LastLevel = 1374 } },
        { ["--board", "42tf 6qng 18oa"], new DesktopOptions { Board = Salvo.Game.BoardCode.Daily(new DateOnly(2026, 12, 25)) } },
        { ["--daily=2026-12-25"], new DesktopOptions { Daily = new DateOnly(2026, 12, 25) } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Reads_every_option(string[] args, DesktopOptions expected) =>
        Assert.Equal(expected, DesktopOptions.Parse(args));

    /// <summary>
    /// The rows pin both sides of several limits: level 1374 is accepted above and 1375 refused
    /// here. "-1" after --scene is taken as a value and fails the range check, while "--headless"
    /// after --data-dir counts as the next option, so the value is missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number, not 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--level", "1.5" }, "--level needs a level number or a range")]
    [InlineData(new[] { "--level", "9-3" }, "--level needs levels from 1 up, the first no higher than the last")]
    [InlineData(new[] { "--level", "0" }, "--level needs levels from 1 up")]
    [InlineData(new[] { "--level", "3-" }, "--level needs a level number or a range")]
    [InlineData(new[] { "--level", "1375" }, "--level goes up to 1374, the game's last level, not '1375'")]
    [InlineData(new[] { "--level", "1-99999" }, "--level goes up to 1374, the game's last level, not '1-99999'")]
    [InlineData(new[] { "--scene", "-1" }, "--scene must be at least 0")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot=" }, "--screenshot needs a value")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--autoplay=on" }, "--autoplay takes no value")]
    [InlineData(new[] { "-h" }, "Unknown option: -h")]
    [InlineData(new[] { "4" }, "Unknown option: 4")]
    [InlineData(new[] { "--board", "42TF-6QNG-180F" }, "--board 42TF-6QNG-180F: That code has a typing mistake in it")]
    [InlineData(new[] { "--board", "42TF" }, "--board 42TF: A board code has 12 characters, not 4")]
    // What the command line says is quoted harmless: an escape sequence does not reach the terminal.
    [InlineData(new[] { "--board", "\u001b[31m42TF" }, "--board ?[31m42TF: \"?\" is not used in board codes")]
    [InlineData(new[] { "--daily", "25.12.2026" }, "--daily 25.12.2026: expected a date such as 2026-12-25")]
    [InlineData(new[] { "--record", "a.txt", "--replay", "b.txt" }, "--record and --replay do not go together")]
    [InlineData(new[] { "--record", "a.txt", "--level", "3-5" }, "--record writes one level: give --level N, not a range")]
    public void Refuses_what_it_does_not_understand(string[] args, string message)
    {
        // Throws accepts exactly this exception type, so an overflow escaping from 99999999999,
        // which is beyond an int, would fail the row.
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        // Only the start is compared, so a row may stop before the end of a longer message.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_doc_has_a_row_for_every_option_and_names_no_other()
    {
        // Multiline lets ^ match at the start of each usage line. Only an option placed right
        // after a two-space indent is taken, not one mentioned later in a line.
        var taken = Regex.Matches(DesktopOptions.Usage, @"^  (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var doc = Path.Combine(SolutionFolder(), "docs", "command-line.md");
        // The options table's first cells: `--scene N`, or `--headless --autoplay --level A-B` for a kind of run.
        var cells = File.ReadLines(doc).Where(l => l.StartsWith("| `--", StringComparison.Ordinal)).Select(l => l.Split('|')[1]).ToList();
        // A cell counts as the row of its first option only. "--headless --autoplay --level A-B"
        // is a row for --headless, while all three go into the named set below, so --autoplay
        // still needs a row of its own.
        var rows = cells.Select(c => Regex.Match(c, "--[a-z-]+").Value).ToHashSet();
        var named = cells.SelectMany(c => Regex.Matches(c, "--[a-z-]+").Select(m => m.Value)).ToHashSet();

        // With nothing taken from the usage text, the next assertion would pass without comparing
        // anything.
        Assert.NotEmpty(taken);
        Assert.Empty(taken.Except(rows).Order());
        Assert.Empty(named.Except(taken).Order());
    }

    private static string SolutionFolder()
    {
        // Parent is null at the root of the drive, which ends the climb and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Salvo.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the solution folder is not above the tests");
    }
}
