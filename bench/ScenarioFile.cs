using System.Diagnostics;
using System.Text.Json;

namespace Salvo.Bench;

/// <summary>
/// Runs one scenario in a fresh process of the bench and reads its row back from a file: the
/// child prints what it prints (progress, verbose checks) to the same console.
/// </summary>
internal static class ScenarioFile
{
    // The plan and the switches a scenario reads; the scenario and its volley are given afresh.
    private static readonly string[] PassedFlags = ["--quick", "--verbose", "--no-bare", "--no-plain"];
    private static readonly string[] PassedValues = ["--frames", "--shots"];

    public static ScenarioResult RunInChild(string[] args, string scenario, int balls)
    {
        var result = Path.Combine(Path.GetTempPath(), $"salvo-bench-{Environment.ProcessId}-{scenario}-{balls}.json");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started as `dotnet Salvo.Bench.dll`, the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ScenarioFile).Assembly.Location);
        }
        foreach (var flag in PassedFlags.Where(args.Contains))
        {
            start.ArgumentList.Add(flag);
        }
        foreach (var name in PassedValues)
        {
            var i = Array.IndexOf(args, name);
            if (i >= 0 && i + 1 < args.Length)
            {
                start.ArgumentList.Add(name);
                start.ArgumentList.Add(args[i + 1]);
            }
        }
        foreach (var extra in (string[])["--scenario", scenario, "--balls", balls.ToString(System.Globalization.CultureInfo.InvariantCulture), "--result", result])
        {
            start.ArgumentList.Add(extra);
        }
        try
        {
            using var child = Process.Start(start) ?? throw new InvalidOperationException("the bench could not start itself again");
            child.WaitForExit();
            if (child.ExitCode != 0 || !File.Exists(result))
            {
                throw new InvalidOperationException($"scenario {scenario} ({balls} balls) ended with exit code {child.ExitCode} and no result");
            }
            return Read(result);
        }
        finally
        {
            File.Delete(result);
        }
    }

    public static void Write(string path, ScenarioResult result)
    {
        using var stream = File.Create(path);
        JsonSerializer.Serialize(stream, result);
    }

    public static ScenarioResult Read(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<ScenarioResult>(stream) ?? throw new InvalidDataException($"{path} holds no result");
    }
}
