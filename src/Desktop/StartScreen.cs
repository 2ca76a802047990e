using System.Diagnostics;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// The first frame in the window, drawn the moment it opens and before the game is booted: the
/// game's name on its own background, in Raylib's built-in font, so it needs no font atlas, no
/// texture and no engine. It stays on screen while the rest is built.
/// </summary>
internal static class StartScreen
{
    private const string Title = "Salvo";

    private static readonly Color Background = new(13, 14, 25, 255);
    private static readonly Color Ink = new(244, 246, 255, 255);

    /// <summary>Shows the frame; returns the milliseconds from the process's start to the frame on screen.</summary>
    public static double Show()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var size = System.Math.Max(20, width / 8);
        var textWidth = Raylib.MeasureText(Title, size);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Raylib.DrawText(Title, (width - textWidth) / 2, (height - size) / 2, size, Ink);
        Raylib.EndDrawing();
        return SinceProcessStart();
    }

    public static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
