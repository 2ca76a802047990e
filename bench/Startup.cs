using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Salvo.Bench;

/// <summary>
/// How soon the game is in front of the player: the game's window and a bare Raylib-cs window
/// that draws one line of text, each started as a whole process, taken in turns. The game
/// reports when its first frame of the game itself (the scene drawn, input read from the next
/// frame on) was on screen, the bare window when its frame was, each counted from its own
/// process's start; the game's name card before that does not count. Both are timed as a
/// player gets them: published for this system (self-contained, compiled ahead with
/// ReadyToRun), the game as it ships and the bare window made the same way.
/// </summary>
internal static partial class Startup
{
    public const int Runs = 11;

    /// <summary>Why the scenario cannot run here, or null when it can.</summary>
    public static string? Unavailable() =>
        OperatingSystem.IsLinux()
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "startup: skipped, there is no display (run the bench under xvfb-run -a -s \"-screen 0 1920x1080x24\", a screen with room for the 540 x 960 window)"
            : null;

    public static ScenarioResult Run()
    {
        var root = RepositoryRoot();
        var scratch = Path.Combine(Path.GetTempPath(), "salvo-startup-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(scratch, "data");
        try
        {
            var rid = RuntimeIdentifier();
            var game = Publish(root, Path.Combine("src", "Desktop"), rid, Path.Combine(scratch, "game"), "Salvo");
            var bare = Publish(root, Path.Combine("bench", "BareWindow"), rid, Path.Combine(scratch, "bare"), "BareWindow");
            // One start of each first, so both read their files from a warm disk cache alike.
            FirstFrame(game, data, GameFrameLine());
            FirstFrame(bare, data, ShownLine());
            var gameMs = new double[Runs];
            var bareMs = new double[Runs];
            var gameWall = new double[Runs];
            var bareWall = new double[Runs];
            var shrunk = false;
            for (var i = 0; i < Runs; i++)
            {
                var gameRun = FirstFrame(game, data, GameFrameLine());
                var bareRun = FirstFrame(bare, data, ShownLine());
                (gameMs[i], gameWall[i]) = (gameRun.FrameMs, gameRun.WallMs);
                (bareMs[i], bareWall[i]) = (bareRun.FrameMs, bareRun.WallMs);
                shrunk |= gameRun.Shrunk;
            }
            var gameSample = new FrameSample(gameMs, 0, 0);
            var bareSample = new FrameSample(bareMs, 0, 0);
            var (wall, bareWallMedian) = (new FrameSample(gameWall, 0, 0).Median, new FrameSample(bareWall, 0, 0).Median);
            // On a display with less room than the window the game shrinks its window to fit and
            // letterboxes its first frame, which the bare window does not: the two then differ in more than the start.
            var room = shrunk ? "; the display had no room for a 540 x 960 window and the game shrank it: run on a larger screen" : "";
            return new ScenarioResult("startup", 0, gameSample)
            {
                Bare = bareSample,
                Note = string.Create(CultureInfo.InvariantCulture,
                    $"first game frame in the window {gameSample.Median:F0} ms, bare Raylib-cs window's frame {bareSample.Median:F0} ms, {gameSample.Median / bareSample.Median:F2} times; whole process {wall:F0} against {bareWallMedian:F0} ms, {wall / bareWallMedian:F2} times (medians of {Runs} each; both published for {rid}, self-contained, ReadyToRun{room})"),
            };
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    [GeneratedRegex(@"Window shown after (\d+) ms")]
    private static partial Regex ShownLine();

    [GeneratedRegex(@"First game frame after (\d+) ms")]
    private static partial Regex GameFrameLine();

    [GeneratedRegex(@"Window size \d+x\d+")]
    private static partial Regex ShrunkLine();

    /// <summary>One start: when its frame was on screen and how long the whole process took, from its start; whether the game shrank its window to the display.</summary>
    private static (double FrameMs, double WallMs, bool Shrunk) FirstFrame(string executable, string data, Regex line)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--level", "1", "--frames", "1", "--data-dir", data })
        {
            start.ArgumentList.Add(arg);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {executable}");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var wall = clock.Elapsed.TotalMilliseconds;
        var said = output + errors.Result;
        var match = line.Match(said);
        return match.Success
            ? (double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), wall, ShrunkLine().IsMatch(said))
            : throw new InvalidOperationException($"{Path.GetFileName(executable)} did not say when its window was shown:\n{said}");
    }

    /// <summary>
    /// Publishes a project for this system into a folder of its own, as the download build is made
    /// (docs/builds.md); the restore may not change a lock file (a system the projects do not list fails here).
    /// </summary>
    private static string Publish(string root, string project, string rid, string folder, string name)
    {
        using var publish = Process.Start(new ProcessStartInfo("dotnet",
            ["publish", project, "-c", "Release", "-r", rid, "-o", folder, "-p:RestoreLockedMode=true", "-v", "q", "--nologo"])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Cannot run dotnet publish");
        var log = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
        {
            throw new InvalidOperationException($"{project} did not publish for {rid}:\n{log}");
        }
        return Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
    }

    /// <summary>The system the builds are published for: this one, as the projects name it.</summary>
    private static string RuntimeIdentifier()
    {
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        return $"{os}-{arch}";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Salvo.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The bench runs from inside the Salvo repository.");
    }
}
