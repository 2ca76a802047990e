using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Salvo.Engine;

/// <summary>
/// The write queue: what changed since the last write, and when it goes to the file. A write is
/// one transaction that never waits long for the file: another program holding it costs the
/// frame a few milliseconds, and the changes stay queued for the next try.
/// </summary>
public sealed partial class PreferenceStore
{
    /// <summary>Seconds of game time from one end-of-frame write to the next.</summary>
    public const double SaveIntervalSeconds = 1;

    // How long a write waits for another program's lock on the file before it tries again later:
    // in a frame, a few milliseconds; on quitting, long enough for a short write of the other's.
    internal const int FrameWaitMilliseconds = 5;
    internal const int QuitWaitMilliseconds = 2000;

    private const string UpsertSql =
        "INSERT INTO preferences (key, int_value, text_value) VALUES ($key, $int, $text) " +
        "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value;";

    // What the next write has to do: a key's new entry, or null for a deleted key.
    private readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    private bool deleteAllPending;

    // Null when no file could be opened at all: the store then keeps this session's values in memory.
    private readonly SqliteConnection? connection;
    private readonly WriteCommands? commands;

    // Game time in seconds; the pace of the end-of-frame writes is counted in it.
    private readonly Func<double> clock;
    private double lastAttempt = double.NegativeInfinity;
    private bool busyLogged;
    private bool failureLogged;

    /// <summary>Write transactions made since the store was opened.</summary>
    public long Writes { get; private set; }

    /// <summary>True while changes wait to be written.</summary>
    public bool HasPendingChanges
    {
        get
        {
            lock (gate)
            {
                return HasPending;
            }
        }
    }

    private bool HasPending => deleteAllPending || pending.Count != 0;

    /// <summary>
    /// Writes every pending change now, without waiting for the pace of the end-of-frame writes:
    /// for the moments whose loss a player would notice (a level won, stars bought, a setting).
    /// Free when nothing changed. If another program holds the file, the changes stay queued.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            WritePending(FrameWaitMilliseconds);
        }
    }

    /// <summary>
    /// Called by the engine at the end of every frame: writes what changed once a second of game
    /// time has passed since the last write. Free when nothing changed.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (!disposed && HasPending && clock() - lastAttempt >= SaveIntervalSeconds)
            {
                WritePending(FrameWaitMilliseconds);
            }
        }
    }

    /// <summary>
    /// Writes the queue in one transaction. When it cannot, the changes stay queued and the log
    /// says why, once per run of failures (a busy file or a full disk must not stop the game);
    /// on quitting there is no later, and the log says what was lost.
    /// </summary>
    private void WritePending(int waitMilliseconds, bool quitting = false)
    {
        if (!HasPending)
        {
            return;
        }
        if (connection is null || commands is null)
        {
            pending.Clear();
            deleteAllPending = false;
            return;
        }

        lastAttempt = clock();
        if (TryWrite(connection.Handle!, waitMilliseconds) is not { } failure)
        {
            Writes++;
            pending.Clear();
            deleteAllPending = false;
            busyLogged = false;
            failureLogged = false;
            return;
        }

        var busy = IsBusy(failure.Code);
        var reason = busy ? $"another program holds the file: {FileName}" : failure.Message;
        if (quitting)
        {
            log.Warning($"The last changes were not saved: {reason}");
        }
        else if (busy ? !busyLogged : !failureLogged)
        {
            busyLogged |= busy;
            failureLogged |= !busy;
            log.Warning($"Preferences could not be saved, will retry: {reason}");
        }
    }

    /// <summary>One transaction of everything queued; the SQLite code and message when it did not commit.</summary>
    private (int Code, string Message)? TryWrite(sqlite3 db, int waitMilliseconds)
    {
        // SQLite's own wait for the lock, in milliseconds. The library's retry loop is counted in
        // whole seconds and would hold the frame far longer, so the transaction's edges are run here.
        raw.sqlite3_busy_timeout(db, waitMilliseconds);
        var begun = raw.sqlite3_exec(db, "BEGIN IMMEDIATE;");
        if (begun != raw.SQLITE_OK)
        {
            return (begun, raw.sqlite3_errmsg(db).utf8_to_string());
        }
        try
        {
            if (deleteAllPending)
            {
                commands!.DeleteAll.ExecuteNonQuery();
            }
            foreach (var (key, entry) in pending)
            {
                commands!.Write(key, entry);
            }
        }
        catch (SqliteException ex)
        {
            raw.sqlite3_exec(db, "ROLLBACK;");
            return (ex.SqliteErrorCode, ex.Message);
        }
        var committed = raw.sqlite3_exec(db, "COMMIT;");
        if (committed != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errmsg(db).utf8_to_string();
            raw.sqlite3_exec(db, "ROLLBACK;");
            return (committed, message);
        }
        return null;
    }

    /// <summary>The prepared statements of a write; their parameters are set afresh for each entry.</summary>
    private sealed class WriteCommands : IDisposable
    {
        private readonly SqliteCommand upsert;
        private readonly SqliteParameter upsertKey;
        private readonly SqliteParameter upsertInt;
        private readonly SqliteParameter upsertText;
        private readonly SqliteCommand delete;
        private readonly SqliteParameter deleteKey;

        public WriteCommands(SqliteConnection connection)
        {
            upsert = Command(connection, UpsertSql);
            upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
            upsertText = upsert.Parameters.Add("$text", SqliteType.Text);
            delete = Command(connection, "DELETE FROM preferences WHERE key = $key;");
            deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            DeleteAll = Command(connection, "DELETE FROM preferences;");
        }

        public SqliteCommand DeleteAll { get; }

        public void Write(string key, Entry? entry)
        {
            if (entry is { } e)
            {
                upsertKey.Value = key;
                upsertInt.Value = e.Text is null ? e.Int : DBNull.Value;
                upsertText.Value = (object?)e.Text ?? DBNull.Value;
                upsert.ExecuteNonQuery();
            }
            else
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }

        public void Dispose()
        {
            upsert.Dispose();
            delete.Dispose();
            DeleteAll.Dispose();
        }

        private static SqliteCommand Command(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            // The write lock is already held when these run, so they never wait for it; a second
            // is the least the library takes, should the file still turn out busy.
            command.CommandTimeout = 1;
            return command;
        }
    }
}
