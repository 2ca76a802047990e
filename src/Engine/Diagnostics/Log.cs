using System.Globalization;
using System.Text;

namespace Salvo.Engine;

/// <summary>How much a log line matters. Debug lines are the system's own tracing: kept in tests, written with --verbose.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log: when (UTC), in which frame of the engine, how much it matters, and what happened.</summary>
public readonly record struct LogEntry(DateTime Time, long Frame, LogLevel Level, string Text)
{
    /// <summary>The line as the console and the file show it: <c>2025-05-01T10:20:30.123Z frame 1234 INFO  text</c>.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Time:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} frame {Frame} {LevelName(Level),-5} {Text}");

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

/// <summary>Where log lines go: the console, a file in the data folder, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The log of one booted game: one line per event, in the game's own words, each stamped with
/// the frame of its engine and handed to the sinks its host added, each from its own lowest level
/// up. Any thread may write; the sinks see the lines in the order they were written. Every host
/// has its own, so the lines of one boot never reach the sinks of another.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<(ILogSink Sink, LogLevel Lowest)> sinks = [];
    private Func<long> frame = static () => 0;

    public void Write(string line) => Write(LogLevel.Info, line);

    public void Debug(string line) => Write(LogLevel.Debug, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>The longest line the log keeps; anything past it is cut.</summary>
    public const int MaxLineLength = 2000;

    /// <summary>How much of a text from outside the game (a reply, a link from a document) a line quotes.</summary>
    public const int MaxOutsideLength = 200;

    public void Write(LogLevel level, string line)
    {
        lock (sinks)
        {
            if (sinks.Count == 0)
            {
                return;
            }
            var entry = new LogEntry(DateTime.UtcNow, frame(), level, Clean(line, MaxLineLength));
            foreach (var (sink, lowest) in sinks)
            {
                if (level < lowest)
                {
                    continue;
                }
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // A broken sink (a full disk, a closed console) must never stop the game.
                }
            }
        }
    }

    public void Add(ILogSink sink, LogLevel lowest = LogLevel.Debug)
    {
        lock (sinks)
        {
            sinks.Add((sink, lowest));
        }
    }

    /// <summary>Closes every sink that holds something open (a file), and writes nowhere from then on.</summary>
    public void Dispose()
    {
        lock (sinks)
        {
            foreach (var (sink, _) in sinks)
            {
                try
                {
                    (sink as IDisposable)?.Dispose();
                }
                catch (Exception)
                {
                    // Lines that cannot reach a full disk are lost; the game's outcome is not.
                }
            }
            sinks.Clear();
        }
    }

    /// <summary>
    /// A text from outside the game made fit to quote in a line: control and other invisible
    /// characters become '?', and it is cut to <paramref name="maxLength"/> characters.
    /// </summary>
    public static string Outside(string? text, int maxLength = MaxOutsideLength) => Clean(text ?? "", maxLength);

    private static string Clean(string text, int maxLength)
    {
        var cut = text.Length > maxLength;
        var length = cut ? maxLength : text.Length;
        var clean = true;
        for (var i = 0; i < length && clean; i++)
        {
            clean = !Unfit(text, i);
        }
        if (clean && !cut)
        {
            return text;
        }
        var builder = new StringBuilder(length + 1);
        for (var i = 0; i < length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A pair is one character: kept whole or cut before it, never halved.
                if (i + 1 >= length)
                {
                    break;
                }
                builder.Append(c).Append(text[++i]);
                continue;
            }
            builder.Append(Unfit(text, i) ? '?' : c);
        }
        if (cut)
        {
            builder.Append('…');
        }
        return builder.ToString();
    }

    // Characters that would break a line or hide what it says: controls (NUL, line breaks, DEL,
    // the C1 range), invisible formatting (direction overrides), unpaired surrogates, the
    // replacement mark of undecodable bytes and the non-characters.
    private static bool Unfit(string text, int i)
    {
        var c = text[i];
        if (c is >= ' ' and < '\u007F')
        {
            return false;
        }
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }
        if (char.IsLowSurrogate(c))
        {
            return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        }
        return c is '\uFFFD' or '\uFFFE' or '\uFFFF' || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator;
    }

    /// <summary>The engine that stamps its frame on each line; set once the engine exists.</summary>
    internal void StampFramesOf(Func<long> frameCount)
    {
        lock (sinks)
        {
            frame = frameCount;
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}

/// <summary>
/// Appends every line to a file, flushed per line so a crash keeps the story. Past
/// <see cref="MaxBytes"/> the file rolls over to one older copy (its name with ".1" added), so the two stay bounded.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    private readonly string path;
    private StreamWriter writer;
    private long length;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        this.path = path;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = OpenWriter();
        if (length >= MaxBytes)
        {
            Roll();
        }
    }

    public long MaxBytes { get; }

    /// <summary>The older copy a full file rolls over to.</summary>
    public string OlderPath => path + ".1";

    public void Write(in LogEntry entry)
    {
        var line = entry.ToString();
        writer.WriteLine(line);
        length += Encoding.UTF8.GetByteCount(line) + writer.NewLine.Length;
        if (length >= MaxBytes)
        {
            Roll();
        }
    }

    /// <summary>Closes the file; lines still waiting for a disk that will not take them are dropped.</summary>
    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // The writer closes its file even when the last flush fails.
        }
    }

    private StreamWriter OpenWriter(FileMode mode = FileMode.Append)
    {
        var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Roll()
    {
        writer.Dispose();
        try
        {
            File.Move(path, OlderPath, overwrite: true);
            writer = OpenWriter();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without an older copy the file starts again, so it stays bounded all the same.
            writer = OpenWriter(FileMode.Create);
        }
    }
}

/// <summary>Keeps the lines in memory so tests can read what the game said, debug lines included.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    /// <summary>The plain text of every line, without time, frame or level.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (entries)
            {
                return entries.ConvertAll(e => e.Text);
            }
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    public bool Contains(string text)
    {
        lock (entries)
        {
            return entries.Exists(e => e.Text.Contains(text, StringComparison.Ordinal));
        }
    }

    public int Count(string exactLine)
    {
        lock (entries)
        {
            return entries.FindAll(e => e.Text == exactLine).Count;
        }
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }
}
