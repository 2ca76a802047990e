/*
 * Copies the screen into a Raylib image, encodes that in native memory and writes the bytes out
 * through .NET, with nested finally blocks releasing both native buffers.
 */
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>Writes what the window shows as a PNG file at exactly the path given, whatever its extension.</summary>
internal static class Screenshot
{
    /// <summary>
    /// False means the encoding gave nothing; file system errors reach the caller as exceptions.
    /// </summary>
    public static unsafe bool Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* png;
            // This string picks the format, so a path ending in .dat still gets PNG data; native
            // code needs the closing zero.
            fixed (byte* fileType = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            }
            if (png is null || size <= 0)
            {
                return false;
            }
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                // Replaces an existing file, and must run before the buffer is freed below.
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
                return true;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
