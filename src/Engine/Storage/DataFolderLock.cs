namespace Salvo.Engine;

/// <summary>
/// Marks a data folder as taken by this process for as long as it is held, so that a second copy
/// of the game on the same folder can tell and leave the progress to the first. The system lets
/// go of it when the process ends, however it ends, so a crash never leaves the folder taken.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "data.lock";

    private FileStream? file;

    private DataFolderLock(FileStream? file, bool inUse)
    {
        this.file = file;
        InUse = inUse;
    }

    /// <summary>This process holds the folder.</summary>
    public bool Held => file is not null;

    /// <summary>Another process holds the folder. Neither this nor <see cref="Held"/> when the folder cannot take the lock file (it cannot be written either).</summary>
    public bool InUse { get; }

    /// <summary>Takes the folder if no other process has it; never waits and never throws for the folder's sake.</summary>
    public static DataFolderLock Take(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        try
        {
            // An exclusive share is a lock of the whole file on every system .NET runs on.
            return new DataFolderLock(new FileStream(Path.Combine(dataFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), inUse: false);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderLock(null, inUse: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, inUse: false);
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }

    // Windows reports a sharing or lock violation; elsewhere the lock call's "would block" comes
    // through as the error number (EWOULDBLOCK is 11 on Linux, 35 on macOS).
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || (!OperatingSystem.IsWindows() && e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11));
}
