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

    /// <summary>
    /// Starts the game and leaves it running, for a test that does something to it while it plays;
    /// under xvfb-run as <see cref="Start"/> runs it.
    /// </summary>
    public static RunningGame Begin(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        DirectoryInfo? authority = null;
        if (Path.GetFileName(program) == "xvfb-run")
        {
            // As in Start: an authority file of ours keeps xvfb-run's exit code the game's.
            authority = Directory.CreateTempSubdirectory("salvo-x-");
            args = ["-f", Path.Combine(authority.FullName, "Xauthority"), .. args];
        }
        var info = StartInfo(program, args, environment);
        return new RunningGame(Process.Start(info) ?? throw new InvalidOperationException($"Could not start {program}"), $"{program} {string.Join(' ', args)}", authority);
    }

    private static GameRun Launch(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        using var process = Process.Start(StartInfo(program, args, environment)) ?? throw new InvalidOperationException($"Could not start {program}");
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

    private static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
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
        return info;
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

/// <summary>A run of the game that is still going: what it has printed so far, a signal sent to it, its end.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly string commandLine;
    private readonly DirectoryInfo? authority;
    private readonly System.Text.StringBuilder output = new();
    private readonly Task reading;
    private readonly Task<string> errors;

    internal RunningGame(Process process, string commandLine, DirectoryInfo? authority)
    {
        this.process = process;
        this.commandLine = commandLine;
        this.authority = authority;
        process.StandardInput.Close();
        reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (output)
                {
                    output.Append(line).Append('\n');
                }
            }
        });
        errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The process started: under xvfb-run, xvfb-run itself.</summary>
    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>The lines printed so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Waits until <paramref name="ready"/> holds, checked every few milliseconds; fails when the game ends or the wait runs out first.</summary>
    public void WaitUntil(Func<bool> ready, string what)
    {
        var deadline = DateTime.UtcNow + GameProcess.Timeout;
        while (!ready())
        {
            if (process.HasExited)
            {
                var run = Finish();
                throw new InvalidOperationException($"the game ended (exit {run.ExitCode}) before {what}: {run.Output}{run.Errors}");
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{commandLine}: no {what} within {GameProcess.Timeout.TotalSeconds} s");
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends the signal named (TERM, HUP, INT …) to process <paramref name="pid"/>, as <c>kill -TERM</c> does.</summary>
    public static void Signal(int pid, string signal)
    {
        var kill = GameProcess.Start("sh", ["-c", $"kill -{signal} {pid}"]);
        Assert.True(kill.ExitCode == 0, $"kill -{signal} {pid}: {kill.Errors}");
    }

    /// <summary>Waits for the end of the run, at most <see cref="GameProcess.Timeout"/>.</summary>
    public GameRun Finish()
    {
        if (!process.WaitForExit(GameProcess.Timeout))
        {
            throw new TimeoutException($"{commandLine} did not finish within {GameProcess.Timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        reading.Wait();
        return new GameRun(process.ExitCode, Output, errors.Result);
    }

    /// <summary>A run still going is killed, with everything it started.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        try
        {
            authority?.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A lock file xauth left behind is harmless in the temporary folder.
        }
    }
}
