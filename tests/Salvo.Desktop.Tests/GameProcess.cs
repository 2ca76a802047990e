using System.Diagnostics;

namespace Salvo.Desktop.Tests;

/// <summary>What a run of the game printed and how it ended.</summary>
public sealed record GameRun(int ExitCode, string Output, string Errors);

/// <summary>Starts the built game as its own process, as a player or a script would, with a bounded wait.</summary>
public static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The game's entry assembly, copied next to the tests by the build.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "game", "Salvo.dll");

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(Dotnet, [GameDll, .. args], environment);

    public static GameRun Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // xvfb-run keeps its X authority in a temporary folder of its own, and when removing that
        // folder fails (it does, now and then, with many displays at once) it exits 5 whatever the
        // game said. Given an authority file of ours, it makes no folder; this one is ours to tidy.
        if (Path.GetFileName(program) == "xvfb-run")
        {
            var authority = Directory.CreateTempSubdirectory("salvo-x-");
            try
            {
                return Launch(program, ["-f", Path.Combine(authority.FullName, "Xauthority"), .. args], environment);
            }
            finally
            {
                try
                {
                    authority.Delete(recursive: true);
                }
                catch (IOException)
                {
                    // A lock file xauth left behind is harmless in the temporary folder.
                }
            }
        }
        return Launch(program, args, environment);
    }

    private static GameRun Launch(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // A player's own settings must not leak into the run.
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("SALVO_", StringComparison.Ordinal)))
        {
            info.Environment.Remove(key);
        }
        // A null value takes the variable away, as on a machine that never had it.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {program}");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {Timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return new GameRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Where a program would be found on the PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
