/*
 * Runs the bench's scenarios from the command line and reports their rows. The top-level code
 * first turns the switches into static settings and a plan, then takes one of three paths: a
 * single scenario whose row goes to the --result file, the setup survey, or the wanted scenarios
 * in a fixed order. On the last path Measure either calls RunScenario directly or starts a child
 * that enters this same code with --scenario, which is why the settings come before that branch.
 * The rows gather in one list, which Report turns into a Markdown table and a JSON file.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Salvo.Bench;

// The frame cost of the game on the headless host, against the bare physics under it.
// Usage: dotnet run -c Release --project bench -- [--quick] [--only flight,hundred,classic,idle,generate,load,draw,startup,autoplay] [--balls 50,200,1000]
//        [--verbose] [--no-bare] [--no-plain] [--survey] [--frames N] [--in-process] [--shots FOLDER]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Numbers formatted by culture, such as the table's F3 columns, then have a decimal point whatever
// the machine's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var quick = args.Contains("--quick");
// These settings live in one process. A child sees a switch only if ScenarioFile passes it on, so
// a new switch that a scenario reads must be added to its lists too.
Diagnostics.Verbose = args.Contains("--verbose");
Scenarios.SkipBare = args.Contains("--no-bare");
Scenarios.SkipPlain = args.Contains("--no-plain");
Drawing.ShotFolder = ArgValue(args, "--shots");
var plan = quick ? BenchPlan.Quick : BenchPlan.Full;
if (ArgValue(args, "--frames") is { } measured)
{
    var frames = int.Parse(measured, CultureInfo.InvariantCulture);
    // Both counts are replaced, so volleys of 1000 balls or more run as many frames as small ones;
    // warm-up, idle frames and generations stay as planned.
    plan = plan with { MeasuredFrames = frames, MeasuredFramesLarge = frames };
}
var only = ArgValue(args, "--only");
int[] ballCounts = ArgValue(args, "--balls") is { } list ? [.. list.Split(',').Select(int.Parse)] : [50, 200, 1000];
// Names must match whole and in lower case, with no spaces around the commas; an unknown name
// selects nothing.
bool Wanted(string name) => only is null || only.Split(',').Contains(name);

// One scenario asked for by the run below, in a process of its own: it runs and hands its row back.
if (ArgValue(args, "--scenario") is { } scenario)
{
    // The parent hands down a single count, 0 for scenarios that take none.
    var balls = ballCounts[0];
    // The file is closed before the process returns 0, and the parent reads it only after that
    // exit code. A scenario that throws ends the child with another code, which RunInChild reports
    // as an exception.
    ScenarioFile.Write(ArgValue(args, "--result")!, RunScenario(scenario, balls));
    return 0;
}

Console.WriteLine($"Salvo bench, {(quick ? "quick" : "full")} plan, {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"Engine physics: {EngineSetup.Describe()}");
// The survey uses the plan and the ball counts but not --only, and returns before any report.
if (args.Contains("--survey"))
{
    SetupSurvey.Run(plan, ballCounts);
    return 0;
}
var started = DateTime.UtcNow;
var inProcess = args.Contains("--in-process");
var results = new List<ScenarioResult>();

// Each scenario boots its own runtime, and a runtime booted in a process that already ran one
// measures slower than in a fresh one (see the README): every scenario gets a process of its own,
// as the game has, unless --in-process asks for one process for all.
ScenarioResult Measure(string name, int balls = 0) =>
    inProcess ? RunScenario(name, balls) : ScenarioFile.RunInChild(args, name, balls);

if (Wanted("flight"))
{
    foreach (var n in ballCounts)
    {
        Console.WriteLine($"  flight, {n} balls …");
        results.Add(Measure("flight", n));
    }
}
if (Wanted("hundred"))
{
    Console.WriteLine("  hundred-balls flight, 100 balls …");
    results.Add(Measure("hundred"));
}
if (Wanted("classic"))
{
    Console.WriteLine($"  classic late turn, {ClassicLateTurn.Balls} balls …");
    // ClassicLateTurn.Run is not given this count; in a child run it names the result file and any
    // error.
    results.Add(Measure("classic", ClassicLateTurn.Balls));
}
if (Wanted("idle"))
{
    Console.WriteLine("  idle frame …");
    results.Add(Measure("idle"));
}
if (Wanted("generate"))
{
    Console.WriteLine("  board generation …");
    results.Add(Measure("generate"));
}
if (Wanted("load"))
{
    Console.WriteLine("  level load …");
    results.Add(Measure("load"));
}
if (Wanted("draw"))
{
    // A reason instead of null means drawing cannot run here: it is printed and the other
    // scenarios go on.
    if (Drawing.Unavailable() is { } why)
    {
        Console.WriteLine(why);
    }
    else
    {
        foreach (var n in ballCounts)
        {
            Console.WriteLine($"  drawing, {n} balls, game and plain Raylib-cs …");
            results.Add(Measure("draw", n));
        }
    }
}
if (Wanted("startup"))
{
    if (Startup.Unavailable() is { } why)
    {
        Console.WriteLine(why);
    }
    else
    {
        Console.WriteLine("  start-up, game and bare window …");
        // Called directly even without --in-process; RunScenario has no case for this name.
        results.Add(Startup.Run());
    }
}
if (Wanted("autoplay"))
{
    Console.WriteLine("  autoplay throughput …");
    results.Add(Measure("autoplay"));
}

Console.WriteLine();
Console.WriteLine(Report.Table(results));
// The duration is taken before the file is written and includes boots and warm-ups.
var path = Report.WriteJson(results, quick, DateTime.UtcNow - started);
Console.WriteLine($"Results written to {Path.GetRelativePath(Environment.CurrentDirectory, path)} in {(DateTime.UtcNow - started).TotalSeconds:F0} s");
return 0;

// Reached from Measure and from the --scenario branch alike. It reads the plan built above, so a
// child must get the same plan switches as its parent.
ScenarioResult RunScenario(string name, int balls) => name switch
{
    "flight" => Scenarios.Flight(balls, plan, EngineSetup.Current()),
    "hundred" => HundredBallsFlight.Run(plan),
    "classic" => ClassicLateTurn.Run(plan, EngineSetup.Current()),
    "idle" => Scenarios.Idle(plan),
    "generate" => Scenarios.Generation(plan),
    "load" => Scenarios.LevelLoad(plan),
    "draw" => Drawing.Run(balls, plan),
    "autoplay" => Scenarios.Throughput(plan),
    _ => throw new ArgumentException($"no scenario {name}"),
};

// Gives the argument after the first occurrence of the name, or null when the name is absent or
// comes last.
static string? ArgValue(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

namespace Salvo.Bench
{
    internal static class Report
    {
        public static string Table(IReadOnlyList<ScenarioResult> results)
        {
            var sb = new StringBuilder();
            sb.AppendLine("| scenario | balls | median ms | p95 ms | B/frame total | B/frame physics | B/frame own | bare median ms | ratio to bare | plain bullet ms | ratio to plain |");
            sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var r in results)
            {
                var s = r.Sample;
                // Zero balls means the scenario has no count, so the cell stays empty.
                sb.Append($"| {r.Name} | {(r.Balls > 0 ? r.Balls : "")} | {s.Median:F3} | {s.P95:F3} | {s.BytesPerFrameTotal:F0} | {s.BytesPerFramePhysics:F0} | {s.BytesPerFrameOwn:F0} | ");
                // Both branches write two cells, which keeps the row in line with the header. A
                // median of 1.5 ms over a bare 1.2 ms reads 1.25.
                sb.Append(r.Bare is { } bare ? $"{bare.Median:F3} | {s.Median / bare.Median:F2} | " : " | | ");
                // MeasureVolley leaves PlainBullet null when the engine's setup is itself the
                // plain one; Bare is then that very measurement and fills the column.
                var plain = r.PlainBullet ?? (r.Bare is not null ? r.Bare : null);
                sb.AppendLine(plain is not null ? $"{plain.Median:F3} | {s.Median / plain.Median:F2} |" : " | |");
            }
            // Notes follow in a second pass because a line between rows would break the Markdown
            // table.
            foreach (var r in results)
            {
                if (r.GameSecondsPerSecond is { } speed)
                {
                    sb.AppendLine($"\nAutoplay: {speed:F0} game seconds per wall-clock second ({r.Note})");
                }
                else if (r.Note is not null)
                {
                    sb.AppendLine($"\n{r.Name}: {r.Note}{(r.FramesPerRun is { } f ? $", {f:F1} frames each" : "")}");
                }
            }
            return sb.ToString();
        }

        public static string WriteJson(IReadOnlyList<ScenarioResult> results, bool quick, TimeSpan duration)
        {
            var folder = Path.Combine(BenchFolder(), "results");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "latest.json");
            // Creating the file empties an existing one, so the folder keeps the latest run only.
            using var stream = File.Create(path);
            // Disposal runs in reverse order: the writer flushes its buffer into the stream, then
            // the stream closes, both before the caller gets the path.
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            json.WriteStartObject("machine");
            json.WriteNumber("cores", Environment.ProcessorCount);
            json.WriteString("os", RuntimeInformation.OSDescription);
            json.WriteString("arch", RuntimeInformation.OSArchitecture.ToString());
            json.WriteString("cpu", CpuName());
            json.WriteString("runtime", RuntimeInformation.FrameworkDescription);
            json.WriteEndObject();
            json.WriteString("plan", quick ? "quick" : "full");
            json.WriteString("engine_physics", EngineSetup.Describe());
            // The format copies T and Z as they stand, so the time has to be UTC.
            json.WriteString("date_utc", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            json.WriteNumber("duration_s", Math.Round(duration.TotalSeconds, 1));
            json.WriteStartArray("scenarios");
            foreach (var r in results)
            {
                var s = r.Sample;
                json.WriteStartObject();
                json.WriteString("name", r.Name);
                json.WriteNumber("balls", r.Balls);
                // A row needs at least one timed frame: Percentile gives NaN for none, and the
                // JSON writer refuses NaN.
                json.WriteNumber("median_ms", Math.Round(s.Median, 4));
                json.WriteNumber("p95_ms", Math.Round(s.P95, 4));
                json.WriteNumber("bytes_per_frame_total", Math.Round(s.BytesPerFrameTotal, 1));
                json.WriteNumber("bytes_per_frame_physics", Math.Round(s.BytesPerFramePhysics, 1));
                json.WriteNumber("bytes_per_frame_own", Math.Round(s.BytesPerFrameOwn, 1));
                // Counts timed entries, not the units the bytes are spread over: autoplay adds one
                // per level, so the quick plan gives 2.
                json.WriteNumber("samples", s.Frames);
                if (r.Bare is { } bare)
                {
                    json.WriteNumber("bare_median_ms", Math.Round(bare.Median, 4));
                    json.WriteNumber("bare_p95_ms", Math.Round(bare.P95, 4));
                    // Divides the unrounded medians, so it can differ slightly from the ratio of
                    // the two written values.
                    json.WriteNumber("ratio_to_bare", Math.Round(s.Median / bare.Median, 3));
                    json.WriteNumber("bare_bytes_per_step", Math.Round(bare.BytesPerFrameTotal, 1));
                }
                // Unlike the table, this does not fall back to Bare: without a sample of its own
                // the keys are left out.
                if (r.PlainBullet is { } plain)
                {
                    json.WriteNumber("plain_bullet_median_ms", Math.Round(plain.Median, 4));
                    json.WriteNumber("ratio_to_plain_bullet", Math.Round(s.Median / plain.Median, 3));
                }
                if (r.FramesPerRun is { } f)
                {
                    json.WriteNumber("frames_per_run", Math.Round(f, 2));
                }
                if (r.GameSecondsPerSecond is { } speed)
                {
                    json.WriteNumber("game_seconds_per_second", Math.Round(speed, 1));
                }
                if (r.Note is not null)
                {
                    json.WriteString("note", r.Note);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            return path;
        }

        /// <summary>The bench project's folder, found from the build output upwards.</summary>
        private static string BenchFolder()
        {
            // Climbs from the build output folder to the drive's root until a folder holds the
            // project file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Salvo.Bench.csproj")))
                {
                    return dir.FullName;
                }
            }
            // Reached when the build output lies outside the project, as with a copied build; the
            // caller creates the folder if needed.
            return Path.Combine(Environment.CurrentDirectory, "bench");
        }

        private static string CpuName()
        {
            try
            {
                // This file exists on Linux. Elsewhere opening it throws a kind of IOException,
                // which is swallowed so that the architecture name is returned instead.
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                    {
                        // Keeps what follows the first colon, so "model name : Some CPU" gives
                        // "Some CPU"; the first processor listed speaks for all.
                        return line[(line.IndexOf(':') + 1)..].Trim();
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            return RuntimeInformation.ProcessArchitecture.ToString();
        }
    }
}
