using System.Runtime.InteropServices;

namespace Salvo.Engine;

/// <summary>What a path names, asked before it is opened.</summary>
public enum PathKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file: it has a length, and reading it ends.</summary>
    File,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>A pipe, a device or a socket: opening one may wait for a writer, and reading it may never end.</summary>
    Other,
}

/// <summary>Tells a regular file from a folder, a pipe, a device or a socket without opening it.</summary>
public static class PathKinds
{
    // The type bits of a file's mode, the same on every Unix.
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    public static PathKind Of(string path)
    {
        if (Directory.Exists(path))
        {
            return PathKind.Folder;
        }
        if (!File.Exists(path))
        {
            return PathKind.Missing;
        }
        if (OperatingSystem.IsWindows())
        {
            // A name Windows opens as a device is not found as a file.
            return PathKind.File;
        }
        try
        {
            // The runtime's own status call, whose answer is laid out the same on every Unix: its flags, then the mode.
            var status = new byte[256];
            return NativeStatus.Stat(path, status) == 0 && (BitConverter.ToInt32(status, 4) & TypeMask) != RegularType ? PathKind.Other : PathKind.File;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without it: the file is taken as it is, and the reader's limits still hold.
            return PathKind.File;
        }
    }

    private static class NativeStatus
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
    }
}
