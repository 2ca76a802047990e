using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Salvo.Engine;

/// <summary>
/// Small integer and string settings that outlive the game: volume, best score, last level.
/// Reads come from memory. A change is queued and written to SQLite in one transaction by the
/// end-of-frame <see cref="Flush"/>, at most once a second, so a crash loses at most the last
/// second; <see cref="Save"/> writes at once, for the moments a player would miss. Setting a value
/// it already has queues nothing.
/// The class is split by responsibility: this file holds the entries; opening the file, the
/// recovery of a broken one and the write queue have files of their own beside it.
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    public const string FileName = "preferences.sqlite";

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries;
    private readonly Log log;
    private int version;
    private bool disposed;

    private PreferenceStore(SqliteConnection? connection, Dictionary<string, Entry> entries, Log log, Func<double>? clock, bool isReadOnly = false, bool folderInUse = false)
    {
        this.log = log;
        this.entries = entries;
        IsReadOnly = isReadOnly || folderInUse;
        FolderInUse = folderInUse;
        this.clock = clock ?? RealClock();
        this.connection = connection;
        if (connection is not null)
        {
            commands = new WriteCommands(connection);
        }
    }

    /// <summary>A store that keeps its entries in memory only, for runs that must leave no file.</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(null, new Dictionary<string, Entry>(StringComparer.Ordinal), log ?? new Log(), clock: null);

    /// <summary>
    /// True when the file is not written: the progress read at start stays, and changes last this
    /// session only. A store made with <see cref="InMemory"/> is not read-only, it never had a file.
    /// </summary>
    public bool IsReadOnly { get; }

    /// <summary>
    /// True when the store is read-only because another process holds the data folder (see
    /// <see cref="DataFolderLock"/>): it read that process's latest progress and leaves the file to it.
    /// </summary>
    public bool FolderInUse { get; }

    /// <summary>
    /// Moves on at every change of any entry, and is read without waiting for the store: a value
    /// read every frame can be kept and read again only once this has moved.
    /// </summary>
    public int Version => Volatile.Read(ref version);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return entries.TryGetValue(key, out var entry) && entry.Text is null ? entry.Int : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return entries.TryGetValue(key, out var entry) && entry.Text is not null ? entry.Text : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (entries.Remove(key))
            {
                QueueWrite(key, null);
                Interlocked.Increment(ref version);
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (entries.Count == 0)
            {
                // The file already holds nothing once the queued deletes are written.
                return;
            }
            entries.Clear();
            if (outsideSandbox is null)
            {
                // Everything queued so far is wiped by the delete-all anyway.
                pending.Clear();
                deleteAllPending = true;
            }
            Interlocked.Increment(ref version);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            // Closed in a sandbox: what it kept real is written with the rest.
            LeaveSandbox();
            WritePending(QuitWaitMilliseconds, quitting: true);
            log.Debug($"Preferences written {Writes} times this session");
            disposed = true;
            commands?.Dispose();
            connection?.Dispose();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (entries.TryGetValue(key, out var current) && current == entry)
            {
                // Nothing changed, so there is nothing to write (a value set every frame costs nothing).
                return;
            }
            entries[key] = entry;
            QueueWrite(key, entry);
            Interlocked.Increment(ref version);
        }
    }

    // A sandbox's changes stay in memory: only real ones go to the file.
    private void QueueWrite(string key, Entry? entry)
    {
        if (outsideSandbox is null)
        {
            pending[key] = entry;
        }
    }

    // Seconds since the store was opened, for a store that lives outside an engine.
    private static Func<double> RealClock()
    {
        var start = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    // Text is null for an integer entry; one key holds exactly one kind of value.
    internal readonly record struct Entry(int Int, string? Text);
}
