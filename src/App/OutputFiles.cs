using Salvo.Engine;

namespace Salvo.App;

/// <summary>
/// The files the command line asks the game to write (<c>--record</c>, <c>--audio-out</c>,
/// <c>--screenshot</c>), checked before anything is played or written: a file the game could
/// not write, or one it must never write over, is a mistake on the command line. Found only at
/// the end of a level, it would cost the level played, and the progress it made, for nothing.
/// </summary>
internal static class OutputFiles
{
    /// <summary>Throws <see cref="OptionsException"/> naming the option and what is wrong with its file; writes nothing.</summary>
    public static void Check(DesktopOptions options, string dataFolder)
    {
        var written = options.WrittenFiles;
        if (written.Count == 0)
        {
            return;
        }
        var kept = KeptFiles(dataFolder);
        var read = options.ReadFiles.Select(f => (f.Option, Real: RealPath(f.Path))).ToList();
        var seen = new List<(string Option, string Path, string Real)>();
        foreach (var (option, path) in written)
        {
            var real = RealPath(path);
            if (kept.FirstOrDefault(k => SamePath(k.Real, real)) is { What: { } what })
            {
                throw new OptionsException($"{option} {path}: that is the game's {what} in its data folder {dataFolder}; name another file");
            }
            if (read.FirstOrDefault(r => SamePath(r.Real, real)) is { Option: { } input })
            {
                throw new OptionsException($"{option} {path}: that is the file {input} reads; name another file");
            }
            if (seen.FirstOrDefault(s => SamePath(s.Real, real)) is { Option: { } other } earlier)
            {
                throw new OptionsException($"{other} {earlier.Path} and {option} {path} are the same file; name one for each");
            }
            if (Directory.Exists(real))
            {
                throw new OptionsException($"{option} {path}: that is a folder; name a file");
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(folder))
            {
                throw new OptionsException($"{option} {path}: the folder {folder} does not exist");
            }
            seen.Add((option, path, real));
        }
        // Only once every name is known to be fine is anything tried on the disk, so a run refused
        // for a name has touched nothing.
        foreach (var (option, path, real) in seen)
        {
            CheckWritable(option, path, real);
        }
    }

    /// <summary>The data folder's own files, which nothing on the command line may write over.</summary>
    private static List<(string What, string Real)> KeptFiles(string dataFolder)
    {
        var folder = RealPath(dataFolder);
        var store = Path.Combine(folder, PreferenceStore.FileName);
        var log = Path.Combine(folder, GameBoot.LogFileName);
        return
        [
            ("preference store", store),
            ("preference store's journal", store + "-wal"),
            ("preference store's journal", store + "-shm"),
            ("preference store's journal", store + "-journal"),
            ("log", log),
            ("older log", log + ".1"),
            ("lock file", Path.Combine(folder, DataFolderLock.FileName)),
        ];
    }

    /// <summary>
    /// The file can be written: its folder takes a new file (one that goes away as it is closed),
    /// and a file already there opens for writing. Neither changes what is on the disk.
    /// </summary>
    private static void CheckWritable(string option, string path, string real)
    {
        var folder = Path.GetDirectoryName(real)!;
        try
        {
            using (new FileStream(Path.Combine(folder, $".salvo-check-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"{option} {path}: the folder {folder} cannot be written ({e.Message})");
        }
        if (!File.Exists(real))
        {
            return;
        }
        try
        {
            using (new FileStream(real, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"{option} {path}: the file cannot be written ({e.Message})");
        }
    }

    /// <summary>Two paths name the same file; names differing only in case are one file where the system says so.</summary>
    private static bool SamePath(string a, string b) =>
        string.Equals(a, b, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>
    /// The full path with every symbolic link on the way followed, as far as the disk has it: a
    /// part that is missing, or cannot be looked at, is taken as it is written.
    /// </summary>
    internal static string RealPath(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.GetPathRoot(full) ?? "";
        var names = new Stack<string>(Segments(full[root.Length..]).Reverse());
        var current = root;
        // A loop of links ends somewhere: past this many it is taken as written.
        for (var links = 0; names.Count > 0;)
        {
            var next = Path.Combine(current, names.Pop());
            var target = links < 40 ? LinkTarget(next) : null;
            if (target is null)
            {
                current = next;
                continue;
            }
            links++;
            var resolved = Path.GetFullPath(target, current);
            foreach (var part in Segments(resolved[(Path.GetPathRoot(resolved) ?? "").Length..]).Reverse())
            {
                names.Push(part);
            }
            current = Path.GetPathRoot(resolved) ?? "";
        }
        return current;
    }

    private static string[] Segments(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
