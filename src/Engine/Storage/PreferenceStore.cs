using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Salvo.Engine;

/// <summary>
/// Small integer and string settings that outlive the game: volume, best score, last level.
/// Reads come from memory; changes are queued and written to SQLite in one transaction at the
/// end of the frame, so a crash loses at most the frame it happened in.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "preferences.sqlite";

    // Bumped if the table ever changes shape; a file with another number is not ours to read.
    private const int SchemaVersion = 1;

    private const string CreateSql =
        "CREATE TABLE preferences (" +
        " key TEXT NOT NULL PRIMARY KEY," +
        " int_value INTEGER," +
        " text_value TEXT," +
        " CHECK ((int_value IS NULL) <> (text_value IS NULL))" +
        ") WITHOUT ROWID;";

    private const string UpsertSql =
        "INSERT INTO preferences (key, int_value, text_value) VALUES ($key, $int, $text) " +
        "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value;";

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries;

    // What the next flush has to write: a key's new entry, or null for a deleted key.
    private readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    private bool deleteAllPending;

    // Null when no file could be opened at all: the store then keeps this session's values in memory.
    private readonly SqliteConnection? connection;
    private readonly SqliteCommand? upsert;
    private readonly SqliteParameter? upsertKey;
    private readonly SqliteParameter? upsertInt;
    private readonly SqliteParameter? upsertText;
    private readonly SqliteCommand? delete;
    private readonly SqliteParameter? deleteKey;
    private readonly SqliteCommand? deleteAll;

    private readonly Log log;
    private int version;
    private bool saveFailureLogged;
    private bool disposed;

    private PreferenceStore(SqliteConnection? connection, Dictionary<string, Entry> entries, Log log, bool isReadOnly = false)
    {
        this.log = log;
        this.connection = connection;
        this.entries = entries;
        IsReadOnly = isReadOnly;
        if (connection is null)
        {
            return;
        }

        upsert = connection.CreateCommand();
        upsert.CommandText = UpsertSql;
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
        upsertText = upsert.Parameters.Add("$text", SqliteType.Text);

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM preferences WHERE key = $key;";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM preferences;";
    }

    /// <summary>A store that keeps its entries in memory only, for runs that must leave no file.</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(null, new Dictionary<string, Entry>(StringComparer.Ordinal), log ?? new Log());

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataFolder"/>. A file that cannot be read
    /// is moved aside and the store starts empty; a bad entry is dropped and the rest kept; a file
    /// that can be read but not written is played from read-only. None of these stops the game.
    /// </summary>
    /// <param name="dataFolder">The folder of the store file; made when missing.</param>
    /// <param name="readOnly">Read the file but never write it, as when the data folder cannot be written.</param>
    /// <param name="log">Where the store tells of what it could not do; none by default.</param>
    public static PreferenceStore Open(string dataFolder, bool readOnly = false, Log? log = null)
    {
        log ??= new Log();
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);

        if (Directory.Exists(path))
        {
            // Not ours to move: a folder of that name may hold anything.
            log.Warning($"Preferences file is a folder, left where it is; progress will not be saved: {FileName}");
            return new PreferenceStore(null, loaded, log, isReadOnly: true);
        }
        if (readOnly)
        {
            return OpenReadOnly(path, loaded, "read-only mode", log);
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return OpenReadOnly(path, loaded, ex.Message, log);
        }

        SqliteConnection? connection;
        try
        {
            connection = OpenFile(path, loaded, log);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Perhaps only writing failed (a read-only file or folder): a file that still reads is
            // played from as it is, and no file at all means there was nothing to lose.
            loaded.Clear();
            if (!File.Exists(path) || TryReadOnly(path, loaded, log))
            {
                return ReadOnlyStore(loaded, ex.Message, log);
            }
            loaded.Clear();
            connection = OpenFresh(path, ex.Message, log);
        }
        catch (InvalidDataException ex)
        {
            loaded.Clear();
            connection = OpenFresh(path, ex.Message, log);
        }

        return new PreferenceStore(connection, loaded, log, isReadOnly: connection is null);
    }

    /// <summary>
    /// True when the file could not be written: the progress read at start stays, and changes last
    /// this session only. A store made with <see cref="InMemory"/> is not read-only, it never had a file.
    /// </summary>
    public bool IsReadOnly { get; }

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
                pending[key] = null;
                Interlocked.Increment(ref version);
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            entries.Clear();
            // Everything queued so far is wiped by the delete-all anyway.
            pending.Clear();
            deleteAllPending = true;
            Interlocked.Increment(ref version);
        }
    }

    /// <summary>Writes pending changes now, for a caller that cannot wait for the end of the frame.</summary>
    public void Save()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            WritePending();
        }
    }

    /// <summary>Called by the engine at the end of every frame; free when nothing changed.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (!disposed)
            {
                WritePending();
            }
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
            WritePending();
            disposed = true;
            upsert?.Dispose();
            delete?.Dispose();
            deleteAll?.Dispose();
            connection?.Dispose();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            entries[key] = entry;
            pending[key] = entry;
            Interlocked.Increment(ref version);
        }
    }

    private void WritePending()
    {
        if (!deleteAllPending && pending.Count == 0)
        {
            return;
        }
        if (connection is null)
        {
            pending.Clear();
            deleteAllPending = false;
            return;
        }

        try
        {
            using (var transaction = connection.BeginTransaction())
            {
                if (deleteAllPending)
                {
                    deleteAll!.Transaction = transaction;
                    deleteAll.ExecuteNonQuery();
                }
                foreach (var (key, entry) in pending)
                {
                    if (entry is { } e)
                    {
                        upsert!.Transaction = transaction;
                        upsertKey!.Value = key;
                        upsertInt!.Value = e.Text is null ? e.Int : DBNull.Value;
                        upsertText!.Value = (object?)e.Text ?? DBNull.Value;
                        upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        delete!.Transaction = transaction;
                        deleteKey!.Value = key;
                        delete.ExecuteNonQuery();
                    }
                }
                transaction.Commit();
            }
            pending.Clear();
            deleteAllPending = false;
            saveFailureLogged = false;
        }
        catch (SqliteException ex)
        {
            // A full disk must not stop the game; the changes stay queued and are tried again
            // next frame. One line per run of failures keeps the log readable.
            if (!saveFailureLogged)
            {
                saveFailureLogged = true;
                log.Warning($"Preferences could not be saved, will retry: {ex.Message}");
            }
        }
    }

    private static SqliteConnection OpenFile(string path, Dictionary<string, Entry> loaded, Log log)
    {
        // SQLite takes a stray -wal beside a file it cannot read for its own and deletes it on
        // close, so a file that is plainly not a database is turned away before SQLite sees it.
        if (!LooksLikeSqliteOrMissing(path))
        {
            throw new InvalidDataException("the file is not an SQLite database");
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, and a broken file must be closed
            // before it can be moved aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();

            // Everything is checked before anything is written, so a file that turns out not to
            // be ours is moved aside exactly as it was.
            if (!IsWhole(connection))
            {
                throw new InvalidDataException("the file is damaged");
            }
            var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            var isNew = version == 0;
            if (isNew)
            {
                var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);
                if (objects != 0)
                {
                    throw new InvalidDataException("the file holds some other database");
                }
            }
            else if (version != SchemaVersion)
            {
                throw new InvalidDataException($"the file has schema version {version}");
            }
            var dropped = isNew ? [] : ReadEntries(connection, loaded, log);

            // WAL keeps the file whole if the process dies mid-write; NORMAL sync is enough there
            // (committed frames survive a crash of the game, only a power cut may drop the last
            // few). Where WAL is not available the rollback journal with FULL sync is just as safe.
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL;") as string;
            Execute(connection, string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)
                ? "PRAGMA synchronous = NORMAL;"
                : "PRAGMA synchronous = FULL;");

            // Writing is tried now, once, so a file that can only be read is found out at start.
            using (var transaction = connection.BeginTransaction())
            {
                if (isNew)
                {
                    Execute(connection, CreateSql, transaction);
                    Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
                }
                foreach (var key in dropped)
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = "DELETE FROM preferences WHERE key = $key;";
                    command.Parameters.AddWithValue("$key", key);
                    command.Transaction = transaction;
                    command.ExecuteNonQuery();
                }
                transaction.Commit();
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Reads every entry that makes sense; each one that does not is left out with a log line, and returned.</summary>
    private static List<object> ReadEntries(SqliteConnection connection, Dictionary<string, Entry> loaded, Log log)
    {
        var dropped = new List<object>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value FROM preferences;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetValue(0);
            var problem = key is string ? Problem(reader.GetValue(1), reader.GetValue(2)) : "the key is not text";
            if (problem is null)
            {
                loaded[(string)key] = reader.GetValue(1) is long n ? new Entry((int)n, null) : new Entry(0, (string)reader.GetValue(2));
                continue;
            }
            dropped.Add(key);
            log.Warning($"Preferences entry dropped: {(key is string k ? k : "?")} ({problem})");
        }
        return dropped;
    }

    /// <summary>Why a row is not one integer or one text entry, or null when it is.</summary>
    private static string? Problem(object number, object text) => (number, text) switch
    {
        (long n, DBNull) when n is >= int.MinValue and <= int.MaxValue => null,
        (long, DBNull) => "the number does not fit in 32 bits",
        (DBNull, string) => null,
        (string, DBNull) => "text where a number belongs",
        (double, DBNull) => "a fraction where a whole number belongs",
        (DBNull, DBNull) => "no value",
        (DBNull, _) => "the text is not text",
        (_, DBNull) => "the number is not a number",
        _ => "both a number and a text",
    };

    /// <summary>
    /// SQLite's quick check, less the rows that break a constraint of the table: those are single
    /// bad entries, which reading drops one by one, not damage to the file.
    /// </summary>
    private static bool IsWhole(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        using var reader = command.ExecuteReader();
        var whole = true;
        while (reader.Read())
        {
            var finding = reader.GetValue(0) as string ?? "";
            var constraint = finding.StartsWith("CHECK constraint failed", StringComparison.Ordinal)
                || finding.StartsWith("NULL value in", StringComparison.Ordinal);
            whole &= finding == "ok" || constraint;
        }
        return whole;
    }

    /// <summary>Reads a file without writing anything to it or beside it; false when it cannot be read.</summary>
    private static bool TryReadOnly(string path, Dictionary<string, Entry> loaded, Log log)
    {
        if (!LooksLikeSqliteOrMissing(path))
        {
            return false;
        }
        // Immutable: no locks, no journal files, nothing created in a folder that may not take it.
        var uri = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1";
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = uri,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            if (!IsWhole(connection)
                || Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture) != SchemaVersion)
            {
                return false;
            }
            ReadEntries(connection, loaded, log);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static PreferenceStore OpenReadOnly(string path, Dictionary<string, Entry> loaded, string reason, Log log)
    {
        if (File.Exists(path) && !TryReadOnly(path, loaded, log))
        {
            loaded.Clear();
            log.Warning($"Preferences file could not be read: {FileName}");
        }
        return ReadOnlyStore(loaded, reason, log);
    }

    private static PreferenceStore ReadOnlyStore(Dictionary<string, Entry> loaded, string reason, Log log)
    {
        log.Warning($"Progress will not be saved: the data folder cannot be written ({reason})");
        return new PreferenceStore(null, loaded, log, isReadOnly: true);
    }

    /// <summary>True for a missing or empty file (SQLite starts those afresh) and for one with SQLite's header.</summary>
    private static bool LooksLikeSqliteOrMissing(string path)
    {
        if (!File.Exists(path))
        {
            return true;
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0)
        {
            return true;
        }
        Span<byte> header = stackalloc byte[16];
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
            && header.SequenceEqual("SQLite format 3\0"u8);
    }

    /// <summary>Moves the unreadable file aside and starts a new one; keeps going in memory if even that fails.</summary>
    private static SqliteConnection? OpenFresh(string path, string reason, Log log)
    {
        string movedName;
        try
        {
            movedName = MoveAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences file could not be read or moved aside, settings will not be saved this session: {Path.GetFileName(path)} ({reason})");
            return null;
        }
        log.Warning($"Preferences file could not be read and was moved aside: {movedName} ({reason})");

        try
        {
            return OpenFile(path, new Dictionary<string, Entry>(StringComparer.Ordinal), log);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences file could not be created, settings will not be saved this session: {Path.GetFileName(path)} ({ex.Message})");
            return null;
        }
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; SideFiles(target).Any(File.Exists); n++)
        {
            target = $"{path}.broken-{stamp}-{n}";
        }

        // The journal files belong to the main file; keeping the suffixes lets SQLite pair them
        // again if someone opens the moved copy to see what went wrong.
        var sources = SideFiles(path);
        var targets = SideFiles(target);
        for (var i = 0; i < sources.Length; i++)
        {
            if (File.Exists(sources[i]))
            {
                File.Move(sources[i], targets[i]);
            }
        }
        return Path.GetFileName(target);
    }

    private static string[] SideFiles(string path) => [path, path + "-wal", path + "-shm", path + "-journal"];

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    // Text is null for an integer entry; one key holds exactly one kind of value.
    private readonly record struct Entry(int Int, string? Text);
}
