/*
 * Checks the log from entry to disk: stamps and levels, cleaning and cutting of outside text,
 * rollover by size, and a game that goes on when the file cannot be written. Some tests run a
 * whole host with the Talker behaviour, others drive Log or FileLogSink directly. Files are mostly
 * read only after their writer is disposed, when everything has been flushed. The in-memory
 * capture is checked beside the file because it keeps debug lines whatever the verbose setting.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Salvo.Engine.Tests;

public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so each one gets a
    /// folder of its own.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_line_carries_time_and_frame_and_debug_lines_reach_the_file_only_when_verbose(bool verbose)
    {
        // The second of slack is needed because file stamps stop at milliseconds and could
        // otherwise read as earlier than this moment.
        var before = DateTime.UtcNow.AddSeconds(-1);
        using (var host = new HeadlessDriver(new HostOptions
        {
            Setup = r => r.RegisterScene(new SceneDefinition(0, "Test", r => new GameObject(r, "Talker").AddComponent<Talker>())),
            StartScene = 0,
            DataFolder = temp.Path,
            Verbose = verbose,
            LogFileName = "pinball.log",
        }))
        {
            host.StepFrames(3);

            // Tests read every line, debug ones too, as plain text; the stamps are fields beside it.
            Assert.Equal(3, host.LogLines.Count("aiming"));
            var said = host.LogLines.Entries.Where(e => e.Text == "said in frame 3").ToArray();
            Assert.Equal(LogLevel.Info, Assert.Single(said).Level);
            Assert.Equal(3, said[0].Frame);
            Assert.InRange(said[0].Time, before, DateTime.UtcNow);
        }

        var file = File.ReadAllLines(Path.Combine(temp.Path, "pinball.log"));
        var line = Assert.Single(file, l => l.EndsWith(" said in frame 2", StringComparison.Ordinal));
        var match = Stamp().Match(line);
        Assert.True(match.Success, line);
        // AdjustToUniversal keeps the time in UTC. Without it Parse converts to local time, and
        // the range check would be off by the zone's offset.
        var time = DateTime.Parse(match.Groups["time"].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        Assert.InRange(time, before, DateTime.UtcNow);
        Assert.Equal("2", match.Groups["frame"].Value);
        Assert.Equal("INFO", match.Groups["level"].Value);
        // Talker writes one debug line per frame, so three frames give three lines, or none when
        // not verbose.
        Assert.Equal(verbose ? 3 : 0, file.Count(l => Stamp().Match(l).Groups["level"].Value == "DEBUG" && l.EndsWith(" aiming", StringComparison.Ordinal)));
    }

    /// <summary>Text from outside (a garbage reply) never puts control bytes into the file, and a line stays one line of sane length.</summary>
    [Theory]
    [InlineData("nul \0 and \u00FF\uFFFD end", "nul ? and \u00FF? end")]
    [InlineData("two\r\nlines\u0085", "two??lines?")]
    [InlineData("bell\a del\u007F esc\u001B[2J", "bell? del? esc?[2J")]
    [InlineData("right\u202Eto left", "right?to left")]
    [InlineData("lone {half} half, pair \uD83D\uDE00", "lone ? half, pair \uD83D\uDE00")]
    [InlineData("plain words — kept", "plain words — kept")]
    public void Outside_text_in_a_line_is_cleaned_of_control_bytes_in_the_file_too(string said, string written)
    {
        // A lone surrogate cannot stand in an attribute's text.
        said = said.Replace("{half}", "\uD800", StringComparison.Ordinal);
        // Disposing the log closes its file sink, so the bytes below are complete.
        using (var log = new Log())
        {
            log.Add(new FileLogSink(temp.File("clean.log")));
            log.Write("reply: " + said);
        }

        var bytes = File.ReadAllBytes(temp.File("clean.log"));
        // Leaves out the last byte, the newline that ends the line. Characters such as U+0085 and
        // U+202E become several bytes above 0x7F and pass this check, so the exact comparison
        // below has to catch them.
        Assert.DoesNotContain(bytes[..^1], b => b < 0x20 || b == 0x7F || b == 0xFF);
        // One "?" stands for each replaced character, so "\r\n" turns into "??". The line ends in
        // a bare "\n" on every platform.
        Assert.EndsWith(" reply: " + written + "\n", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_outside_text_is_cut_when_quoted_and_every_line_has_a_bound()
    {
        var reply = new string('x', 100_000);
        var capture = new CaptureLogSink();
        using var log = new Log();
        log.Add(capture);

        // Two limits are at work: Outside shortens the quoted part, while the log itself bounds a
        // line whose writer did not call Outside.
        log.Write("quoted: " + Log.Outside(reply));
        log.Write(reply);

        Assert.Equal("quoted: " + new string('x', Log.MaxOutsideLength) + "…", capture.Lines[0]);
        // The line may be one character longer than MaxLineLength, no matter how long the text
        // was.
        Assert.Equal(Log.MaxLineLength + 1, capture.Lines[1].Length);
        // A pair that would be cut in half is left out whole.
        Assert.Equal("ab…", Log.Outside("ab\uD83D\uDE00", 3));
    }

    [Fact]
    public void The_log_file_rolls_over_to_one_older_copy_and_stays_bounded()
    {
        var path = temp.File("game.log");
        // Small enough to force many rollovers: a stamped line takes at least 45 bytes, so 1000
        // lines are over ten times this size.
        const int max = 4096;
        using (var sink = new FileLogSink(path, max))
        {
            for (var i = 0; i < 1000; i++)
            {
                sink.Write(new LogEntry(DateTime.UtcNow, i, LogLevel.Info, $"line {i}"));
            }
        }

        Assert.InRange(new FileInfo(path).Length, 0, max);
        // A file rolls when it is about full, so the older copy may differ from the limit by a few
        // lines at most.
        Assert.InRange(new FileInfo(path + ".1").Length, max - 200, max + 200);
        // Each rollover replaces the earlier copy, so there are never more than two files.
        Assert.Equal(2, Directory.GetFiles(temp.Path).Length);
        // The newest lines are in the file, the ones just before them in the older copy.
        Assert.EndsWith(" line 999", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        var firstKept = File.ReadAllLines(path)[0];
        var lastOlder = File.ReadAllLines(path + ".1")[^1];
        // The number that ends the older copy is followed directly by the one that starts the
        // current file, so no line is lost or doubled at the seam.
        Assert.Equal(int.Parse(lastOlder[(lastOlder.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture) + 1,
            int.Parse(firstKept[(firstKept.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));

        // A file already past the size rolls when it is opened again.
        File.WriteAllText(path, new string('x', max + 1));
        // Nothing is written in the block; opening alone must roll the file and leave an empty
        // one.
        using (new FileLogSink(path, max))
        {
        }
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_log_to_the_console_and_the_game_starts()
    {
        // A plain file stands where a folder is needed, so "saves" cannot be created beneath it.
        File.WriteAllText(temp.File("a file"), "");
        using var host = new HeadlessDriver(new HostOptions
        {
            Setup = r => r.RegisterScene(new SceneDefinition(0, "Test", _ => { })),
            StartScene = 0,
            DataFolder = Path.Combine(temp.File("a file"), "saves"),
            LogFileName = "pinball.log",
        });
        host.StepFrames(2);

        Assert.Contains("Scene loaded: 0 Test", host.LogLines.Lines);
        // The failure is reported once, not again for each line or frame.
        Assert.Single(host.LogLines.Lines, l => l.StartsWith("The log file cannot be written, the log goes to the console only: pinball.log", StringComparison.Ordinal));
        // With no folder to save in, preferences still open but only for reading.
        Assert.True(host.Runtime.Preferences.IsReadOnly);
    }

    [SkippableFact]
    public void A_log_file_on_a_full_disk_never_stops_the_game_or_its_store()
    {
        // Every write to this device fails with "no space left on device", as on a full disk.
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/dev/full"), "needs Linux's always-full device");
        // The link must exist before the host starts, so that opening the log by its usual name
        // leads to the full device.
        File.CreateSymbolicLink(temp.File("pinball.log"), "/dev/full");

        // Not in a using block, because Dispose is the call under test further down.
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = r => r.RegisterScene(new SceneDefinition(0, "Test", r => new GameObject(r, "Talker").AddComponent<Talker>())),
            StartScene = 0,
            DataFolder = temp.Path,
            LogFileName = "pinball.log",
        });
        host.StepFrames(3);
        // No frame is stepped after this, so the value can reach the store only while the host is
        // being disposed.
        host.Runtime.Preferences.SetInt("best", 1200);

        // Closing flushes what the file never took; that must not reach the host's exit.
        Assert.Null(Record.Exception(host.Dispose));
        Assert.Contains("said in frame 3", host.LogLines.Lines);
        // Read through a store of its own, so 1200 has to come from the disk: the failing log must
        // not keep the preferences from being saved.
        using var store = PreferenceStore.Open(temp.Path);
        Assert.Equal(1200, store.GetInt("best"));
    }

    /// <summary>
    /// Expects a UTC time with milliseconds, the frame number and a level in capitals. The level
    /// may be padded with spaces. A line that does not match yields empty groups, so it is simply
    /// not counted as DEBUG.
    /// </summary>
    [GeneratedRegex(@"^(?<time>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) frame (?<frame>\d+) (?<level>[A-Z]+) +")]
    private static partial Regex Stamp();

    private sealed class Talker : Behaviour
    {
        protected override void Update()
        {
            Log.Debug("aiming");
            // FrameCount is already 1 in the first stepped frame, so three steps end with "said in
            // frame 3".
            Log.Write($"said in frame {GameObject.Runtime.FrameCount}");
        }
    }
}
