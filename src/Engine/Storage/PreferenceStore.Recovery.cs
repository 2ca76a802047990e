using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Salvo.Engine;

/// <summary>
/// The recovery of a file that cannot be read: it is moved aside, journals and all, so nothing a
/// player had is destroyed, and a new store starts in its place.
/// </summary>
public sealed partial class PreferenceStore
{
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

    /// <summary>A missing or empty file holds no progress: SQLite makes a new store of either, so neither is ever broken.</summary>
    private static bool IsMissingOrEmpty(string path)
    {
        var file = new FileInfo(path);
        return !file.Exists || file.Length == 0;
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
            return OpenFile(path, new Dictionary<string, Entry>(StringComparer.Ordinal), log, out _);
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
}
