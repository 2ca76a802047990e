using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Salvo.Engine;

/// <summary>
/// Opening the store: the file, its one table and its schema number, and reading its entries.
/// What happens to a file that cannot be read is in the recovery beside it.
/// </summary>
public sealed partial class PreferenceStore
{
    // Bumped if the table ever changes shape; a file with another number is not ours to read.
    private const int SchemaVersion = 1;

    private const string CreateSql =
        "CREATE TABLE preferences (" +
        " key TEXT NOT NULL PRIMARY KEY," +
        " int_value INTEGER," +
        " text_value TEXT," +
        " CHECK ((int_value IS NULL) <> (text_value IS NULL))" +
        ") WITHOUT ROWID;";

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataFolder"/>. A file that cannot be read
    /// is moved aside and the store starts empty; a bad entry is dropped and the rest kept; a file
    /// that can be read but not written is played from read-only. None of these stops the game.
    /// </summary>
    /// <param name="dataFolder">The folder of the store file; made when missing.</param>
    /// <param name="readOnly">Read the file but never write it, as when the data folder cannot be written.</param>
    /// <param name="log">Where the store tells of what it could not do; none by default.</param>
    /// <param name="clock">Seconds of game time, the pace of the end-of-frame writes; real seconds by default.</param>
    /// <param name="folderInUse">Another process holds the data folder: read its latest progress and never write.</param>
    public static PreferenceStore Open(string dataFolder, bool readOnly = false, Log? log = null, Func<double>? clock = null, bool folderInUse = false)
    {
        log ??= new Log();
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);

        if (Directory.Exists(path))
        {
            // Not ours to move: a folder of that name may hold anything.
            log.Warning($"Preferences file is a folder, left where it is; progress will not be saved: {FileName}");
            return new PreferenceStore(null, loaded, log, clock, isReadOnly: true);
        }
        if (folderInUse)
        {
            // The other process keeps writing: its committed progress is read as it stands now.
            if (File.Exists(path) && !TryReadOnly(path, loaded, log, immutable: false))
            {
                loaded.Clear();
                TryReadOnly(path, loaded, log);
            }
            log.Debug($"Data folder in use by another process, preferences are read-only: {FileName}");
            return new PreferenceStore(null, loaded, log, clock, folderInUse: true);
        }
        if (readOnly)
        {
            return OpenReadOnly(path, loaded, "read-only mode", log, clock);
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return OpenReadOnly(path, loaded, ex.Message, log, clock);
        }

        SqliteConnection? connection;
        var heldElsewhere = false;
        try
        {
            connection = OpenFile(path, loaded, log, out heldElsewhere);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Perhaps only writing failed (a read-only file or folder, a full disk): a file that
            // still reads is played from as it is, and no file or an empty one means there was
            // nothing to lose.
            loaded.Clear();
            if (IsMissingOrEmpty(path) || TryReadOnly(path, loaded, log))
            {
                return ReadOnlyStore(loaded, ex.Message, log, clock);
            }
            loaded.Clear();
            connection = OpenFresh(path, ex.Message, log);
        }
        catch (InvalidDataException ex)
        {
            loaded.Clear();
            connection = OpenFresh(path, ex.Message, log);
        }

        // The start has said the file is held; the writes say it again only after one went through.
        return new PreferenceStore(connection, loaded, log, clock, isReadOnly: connection is null) { busyLogged = heldElsewhere };
    }

    private static SqliteConnection OpenFile(string path, Dictionary<string, Entry> loaded, Log log, out bool heldElsewhere)
    {
        heldElsewhere = false;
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
            // Seconds the library retries a statement on a file another program holds: start-up
            // waits that long at most, never the library's half a minute.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();

            // Everything is checked before anything is written, so a file that turns out not to
            // be ours is moved aside exactly as it was.
            var isNew = CheckSchema(connection);
            var dropped = isNew ? [] : ReadEntries(connection, loaded, log);
            ChooseJournal(connection);
            heldElsewhere = !TryFirstWrite(connection, isNew, dropped, log);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the file is new: true for an empty one, false for a whole one of our schema. Anything
    /// else (a damaged file, some other database, another schema version) throws <see cref="InvalidDataException"/>.
    /// </summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        if (!IsWhole(connection))
        {
            throw new InvalidDataException("the file is damaged");
        }
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version == 0)
        {
            var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);
            if (objects != 0)
            {
                throw new InvalidDataException("the file holds some other database");
            }
            return true;
        }
        if (version != SchemaVersion)
        {
            throw new InvalidDataException($"the file has schema version {version}");
        }
        return false;
    }

    private static void ChooseJournal(SqliteConnection connection)
    {
        // WAL keeps the file whole if the process dies mid-write; NORMAL sync is enough there
        // (committed frames survive a crash of the game, only a power cut may drop the last
        // few). Where WAL is not available the rollback journal with FULL sync is just as safe.
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL;") as string;
        Execute(connection, string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)
            ? "PRAGMA synchronous = NORMAL;"
            : "PRAGMA synchronous = FULL;");
    }

    /// <summary>
    /// Writes once: the table of a new file, or the removal of the entries reading dropped. False
    /// when another program holds a file that is not new, which then stays as it is for now.
    /// </summary>
    private static bool TryFirstWrite(SqliteConnection connection, bool isNew, List<object> dropped, Log log)
    {
        // Writing is tried now, once, so a file that can only be read is found out at start.
        // A file another program is writing is writable: the store starts and the first write
        // goes in once the file is free (a bad entry left in it is dropped again next time).
        var db = connection.Handle!;
        raw.sqlite3_busy_timeout(db, isNew ? QuitWaitMilliseconds : FrameWaitMilliseconds);
        var begun = raw.sqlite3_exec(db, "BEGIN IMMEDIATE;");
        if (!isNew && IsBusy(begun))
        {
            log.Warning($"Preferences file is held by another program, the store writes once it is free: {FileName}");
            return false;
        }
        Check(db, begun);
        try
        {
            if (isNew)
            {
                Execute(connection, CreateSql);
                Execute(connection, $"PRAGMA user_version = {SchemaVersion};");
            }
            foreach (var key in dropped)
            {
                using var command = connection.CreateCommand();
                command.CommandText = "DELETE FROM preferences WHERE key = $key;";
                command.Parameters.AddWithValue("$key", key);
                command.ExecuteNonQuery();
            }
            Check(db, raw.sqlite3_exec(db, "COMMIT;"));
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK;");
            throw;
        }
        return true;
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

    /// <summary>
    /// Reads a file without writing anything to it; false when it cannot be read. Immutable takes
    /// no locks and makes no journal files in a folder that may not take them, but sees only what
    /// has reached the main file; otherwise the latest commits of a live writer are read too.
    /// </summary>
    private static bool TryReadOnly(string path, Dictionary<string, Entry> loaded, Log log, bool immutable = true)
    {
        if (!LooksLikeSqliteOrMissing(path))
        {
            return false;
        }
        var uri = new Uri(Path.GetFullPath(path)).AbsoluteUri + (immutable ? "?immutable=1" : "");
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

    private static PreferenceStore OpenReadOnly(string path, Dictionary<string, Entry> loaded, string reason, Log log, Func<double>? clock)
    {
        if (File.Exists(path) && !TryReadOnly(path, loaded, log))
        {
            loaded.Clear();
            log.Warning($"Preferences file could not be read: {FileName}");
        }
        return ReadOnlyStore(loaded, reason, log, clock);
    }

    private static PreferenceStore ReadOnlyStore(Dictionary<string, Entry> loaded, string reason, Log log, Func<double>? clock)
    {
        log.Warning($"Progress will not be saved: the data folder cannot be written ({reason})");
        return new PreferenceStore(null, loaded, log, clock, isReadOnly: true);
    }

    private static bool IsBusy(int code) => (code & 0xff) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static void Check(sqlite3 db, int code)
    {
        if (code != raw.SQLITE_OK)
        {
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), code);
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
