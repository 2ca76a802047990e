using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Salvo.ResumeKill;

/// <summary>
/// Kills a headless bot run of the game at a random moment (SIGKILL: nothing of the game runs
/// after it), then starts the game again on the same data folder, presses Continue on the menu and
/// checks that the level it takes up is the one of the last turn end whose save had finished
/// before the kill, piece for piece (the game logs a fingerprint of the whole saved game when it
/// writes it, and the same fingerprint of the game it has just put back on the board). A kill
/// before any save, or after the level's end deleted it, must leave no Continue on the menu.
/// With --mode classic the bot plays classic games instead, kept and taken up the same way.
/// </summary>
internal static partial class Program
{
    [GeneratedRegex(@"Level (saving|saved): (level \d+|classic turn \d+), turn (\d+), .* check ([0-9a-f]{16})$")]
    private static partial Regex SavedLine();

    [GeneratedRegex(@"Level continued: (level \d+|classic turn \d+), turn (\d+), .* check ([0-9a-f]{16})$")]
    private static partial Regex ContinuedLine();

    [GeneratedRegex(@"Shot saved: ")]
    private static partial Regex ShotLine();

    [GeneratedRegex(@"Level save (deleting|deleted): ")]
    private static partial Regex DeletedLine();

    private const string ContinueScript = """
        until Consent 5
        tap "Age Box"
        tap Accept
        until Home 5
        wait 0.5
        tap Continue
        until GmPlayManager 5
        wait 0.2
        """;

    private static int Main(string[] args)
    {
        var trials = 300;
        var seed = 1;
        var parallel = 3;
        string? game = null;
        var classic = false;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--trials": trials = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--parallel": parallel = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--game": game = args[i + 1]; break;
                case "--mode" when args[i + 1] is "level" or "classic": classic = args[i + 1] == "classic"; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        game ??= FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("usage: ResumeKill [--game PATH/Salvo.dll] [--mode level|classic] [--trials N] [--seed N] [--parallel N]; build the game first: dotnet build src/Desktop -c Release");
            return 2;
        }
        Console.WriteLine($"Resume under kill -9: {trials} {(classic ? "classic" : "level")} trials, seed {seed}, game {game}");
        var script = Path.Combine(Path.GetTempPath(), $"salvo-continue-{Environment.ProcessId}.txt");
        File.WriteAllText(script, ContinueScript);

        var results = new Result[trials];
        Parallel.For(0, trials, new ParallelOptions { MaxDegreeOfParallelism = parallel }, t =>
        {
            results[t] = Trial(game, script, new Random(seed * 100_003 + t), classic);
            Console.WriteLine($"trial {t + 1}: {results[t]}");
        });
        File.Delete(script);

        var saved = results.Count(r => r.Expected is not null);
        var resumed = results.Count(r => r.Continued is not null);
        var equal = results.Count(r => r.AsFinished && r.Expected is not null);
        var none = results.Count(r => r.AsFinished && r.Expected is null);
        var cut = results.Count(r => r.InFlight);
        var asCut = results.Count(r => r.AsInFlight);
        var wrong = results.Count(r => !r.Right);
        var inVolley = results.Count(r => r.AsFinished && r.ShotSave);
        Console.WriteLine($"trials {trials}, with a save {saved}, resumed {resumed}, equal to the last turn end saved {equal}, without a save and no Continue {none}, " +
            $"killed during a write {cut} (of which came back as that write {asCut}), killed inside a volley and continued at its shot {inVolley}, wrong {wrong}");
        foreach (var (r, i) in results.Select((r, i) => (r, i)).Where(x => !x.r.Right))
        {
            Console.WriteLine($"  wrong: trial {i + 1}: {r} ({r.Folder})");
        }
        return wrong == 0 ? 0 : 1;
    }

    private sealed record Result(string Level, int KilledAfterMs, string? Expected, string? Continued, bool ContinueAbsent, string? Problem)
    {
        public string Folder { get; init; } = "";

        /// <summary>The kill came during a write: its state may have landed too.</summary>
        public bool InFlight { get; init; }

        public string? Flying { get; init; }

        /// <summary>The last save written was the one taken as a volley left: the kill came inside that volley.</summary>
        public bool ShotSave { get; init; }

        /// <summary>Came back as the write under way at the kill, which had landed.</summary>
        public bool AsInFlight => InFlight && !AsFinished && (Flying is null ? Continued is null && ContinueAbsent : Flying == Continued);

        public bool AsFinished => Problem is null && (Expected is null ? Continued is null && ContinueAbsent : Expected == Continued);

        public bool Right => Problem is null && (AsFinished || AsInFlight);

        public override string ToString() =>
            $"levels {Level}, killed after {KilledAfterMs} ms, saved [{Expected ?? "none"}]{(InFlight ? $", being written [{Flying ?? "deleted"}]" : "")}, continued [{Continued ?? "none"}]{(Problem is null ? "" : ", " + Problem)}";
    }

    private static Result Trial(string game, string script, Random random, bool classic)
    {
        var data = Directory.CreateTempSubdirectory("salvo-kill-").FullName;
        try
        {
            // Hand-made and generated levels alike; a run long enough to be cut in any of its moments.
            var first = random.Next(2) == 0 ? random.Next(1, 40) : random.Next(45, 600);
            var botSeed = random.Next(1, 1000).ToString(CultureInfo.InvariantCulture);
            var levels = classic ? "classic seed " + botSeed : $"{first}-{first + 60}";
            var bot = classic
                ? Start(game, null, "--headless", "--autoplay", "--scene", "5", "--seed", botSeed, "--data-dir", data)
                : Start(game, null, "--headless", "--autoplay", "--level", levels, "--seed", botSeed, "--data-dir", data);
            // A classic game lasts a couple of seconds: it is cut early enough to be in play most times.
            var wait = classic ? random.Next(300, 1800) : random.Next(300, 4000);
            Thread.Sleep(wait);
            if (bot.HasExited && !classic)
            {
                return new Result(levels, wait, null, null, false, "the bot's run ended before the kill");
            }
            if (!bot.HasExited)
            {
                // A classic game over by itself has deleted its save: that is checked like any other end.
                bot.Kill();
            }
            bot.WaitForExit();

            var log = Path.Combine(data, "salvo.log");
            // The last write that finished, and the one under way when the kill came, if any: the
            // store's write is one transaction, so the game must come back as one of the two, never a mix.
            string? expected = null;
            var inFlight = false;
            string? flying = null;
            var shotWriting = false;
            var shotSave = false;
            foreach (var line in File.Exists(log) ? File.ReadLines(log) : [])
            {
                if (ShotLine().IsMatch(line))
                {
                    shotWriting = true;
                }
                else if (SavedLine().Match(line) is { Success: true } m)
                {
                    var state = $"{m.Groups[2].Value}, turn {m.Groups[3].Value}, check {m.Groups[4].Value}";
                    (inFlight, flying) = m.Groups[1].Value == "saving" ? (true, state) : (false, null);
                    if (m.Groups[1].Value == "saved")
                    {
                        expected = state;
                        shotSave = shotWriting;
                        shotWriting = false;
                    }
                }
                else if (DeletedLine().Match(line) is { Success: true } d)
                {
                    inFlight = d.Groups[1].Value == "deleting";
                    flying = null;
                    expected = d.Groups[1].Value == "deleted" ? null : expected;
                    shotSave &= expected is not null;
                }
            }
            // The bot run's log goes aside, so the check reads only what the continued game wrote.
            if (File.Exists(log))
            {
                File.Move(log, log + ".bot");
            }

            var said = new System.Text.StringBuilder();
            var again = Start(game, said, "--headless", "--scene", "1", "--script", script, "--frames", "1200", "--data-dir", data);
            if (!again.WaitForExit(120_000))
            {
                again.Kill();
                return new Result(levels, wait, expected, null, false, "the game started again did not finish");
            }
            again.WaitForExit();
            string output;
            lock (said)
            {
                output = said.ToString();
            }
            string? continued = null;
            foreach (var line in File.Exists(log) ? File.ReadLines(log) : [])
            {
                if (ContinuedLine().Match(line) is { Success: true } m)
                {
                    continued = $"{m.Groups[1].Value}, turn {m.Groups[2].Value}, check {m.Groups[3].Value}";
                }
            }
            var absent = again.ExitCode == 1 && output.Contains("no active object named Continue", StringComparison.Ordinal);
            string? problem = null;
            if (again.ExitCode != 0 && !absent)
            {
                problem = $"the game started again exited {again.ExitCode}: {output.Trim().Split('\n').LastOrDefault()}";
            }
            return new Result(levels, wait, expected, continued, absent, problem) { Folder = data, InFlight = inFlight, Flying = flying, ShotSave = shotSave && expected is not null };
        }
        finally
        {
            try
            {
                if (Environment.GetEnvironmentVariable("RESUMEKILL_KEEP") is null)
                {
                    Directory.Delete(data, recursive: true);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Starts the game; what it prints is kept in <paramref name="said"/>, or let go.</summary>
    private static Process Start(string game, System.Text.StringBuilder? said, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(game);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        void Keep(object? sender, DataReceivedEventArgs e)
        {
            if (said is not null && e.Data is not null)
            {
                lock (said)
                {
                    said.AppendLine(e.Data);
                }
            }
        }
        process.OutputDataReceived += Keep;
        process.ErrorDataReceived += Keep;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Salvo.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
