using System.Text.RegularExpressions;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop.Tests;

/// <summary>Logging out, closing the terminal or Ctrl+C: the game quits as its Quit button does, and keeps what quitting writes.</summary>
public class QuitSignalTests
{
    private const string LogFile = "salvo.log";

    // No banner unit and no promotion feed: nothing reaches for the network in these runs.
    private static readonly Dictionary<string, string?> NoAds = new() { ["SALVO_Feed__MainPlistUrl"] = "", ["SALVO_Ads__BannerId"] = "" };

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_quits_a_classic_game_in_the_window_and_its_turn_is_kept_as_the_best(string signal)
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var folder = new TempFolder();
        var data = folder.File("data");
        var pidFile = folder.File("game.pid");

        using var game = GameProcess.Begin(xvfbRun!,
        [
            "-a", "-s", "-screen 0 1400x1400x24",
            // The shell writes its process id and becomes the game, so the id is the game's, not xvfb-run's.
            "sh", "-c", "echo $$ > \"$1\"; shift; exec \"$@\"", "sh", pidFile,
            GameProcess.Dotnet, GameProcess.GameDll, "--scene", SceneIndex.Classic.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data,
        ], NoAds);
        game.WaitUntil(() => ReadLog(data).Contains("First game frame after", StringComparison.Ordinal), "first frame in the window");
        RunningGame.Signal(int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture), signal);
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, $"SIG{signal}: exit {run.ExitCode}: {run.Errors}");
        var log = ReadLog(data);
        AssertQuitOnceAndNoFrameAfter(log);
        // A classic game cut short by quitting ends where it stands, and its turn counts for the best.
        Assert.Contains("Classic game over: turn 1, best 1, stars 0", log, StringComparison.Ordinal);
        using var store = PreferenceStore.Open(data, readOnly: true);
        Assert.Equal(1, store.GetInt(ClassicProgress.ClassicBest));
    }

    [SkippableFact]
    public void A_headless_bot_run_stopped_by_TERM_ends_at_once_with_the_lines_of_the_levels_it_finished()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no kill to send the signal with");
        using var data = new TempFolder();

        using var game = GameProcess.Begin(GameProcess.Dotnet,
            [GameProcess.GameDll, "--headless", "--autoplay", "--level", "1-1374", "--seed", "1", "--data-dir", data.Path], NoAds);
        game.WaitUntil(() => game.Output.Contains("level 3:", StringComparison.Ordinal), "the line of level 3");
        RunningGame.Signal(game.Id, "TERM");
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var lines = Lines(run.Output);
        // One line for each level played to its end, in order; none for the level cut short, and no closing line.
        Assert.InRange(lines.Length, 3, 1373);
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Matches($"^level {i + 1}: (cleared|failed), turns ", lines[i]);
        }
        AssertQuitOnceAndNoFrameAfter(ReadLog(data.Path));
    }

    /// <summary>The game quit once, and what the log says after it (the shutdown) was said in the frame it quit in: none was played after.</summary>
    private static void AssertQuitOnceAndNoFrameAfter(string log)
    {
        var lines = Lines(log);
        var quit = Array.FindIndex(lines, l => l.EndsWith("Application quit", StringComparison.Ordinal));
        Assert.True(quit >= 0, "the log does not say the game quit: " + log);
        Assert.DoesNotContain(lines[(quit + 1)..], l => l.EndsWith("Application quit", StringComparison.Ordinal));
        var frame = FrameOf(lines[quit]);
        Assert.All(lines[(quit + 1)..], l => Assert.True(FrameOf(l) == frame, $"played on after quitting in frame {frame}: {l}"));
    }

    private static long FrameOf(string line) =>
        long.Parse(Regex.Match(line, @" frame (\d+) ").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The log as far as it is written, read beside the game that writes it; empty before it exists.</summary>
    private static string ReadLog(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LogFile);
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
