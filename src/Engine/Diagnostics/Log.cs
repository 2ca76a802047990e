namespace Salvo.Engine;

/// <summary>Where log lines go: the console, a file in the data folder, a test's capture.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>
/// The engine's log: one line per event, in the game's own words. Any thread may write;
/// the sinks see the lines in the order they were written.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    public static void Write(string line)
    {
        lock (Gate)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(line);
                }
                catch (Exception)
                {
                    // A broken sink (a full disk, a closed console) must never stop the game.
                }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
        (sink as IDisposable)?.Dispose();
    }

    public static void ClearSinks()
    {
        ILogSink[] old;
        lock (Gate)
        {
            old = sinks;
            sinks = [];
        }
        foreach (var sink in old)
        {
            (sink as IDisposable)?.Dispose();
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.Out.WriteLine(line);
}

/// <summary>Appends every line to a file, flushed per line so a crash keeps the story.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
    }

    public void Write(string line) => writer.WriteLine(line);

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps the lines in memory so tests can read what the game said.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    public bool Contains(string text)
    {
        lock (lines)
        {
            return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    public int Count(string exactLine)
    {
        lock (lines)
        {
            return lines.FindAll(l => l == exactLine).Count;
        }
    }

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }
}
