using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Keeps the window on its monitor and the way the player wants it: a size the game asks for is
/// shrunk to the room the desktop has (the monitor less its bars) and the window moved so all of
/// it shows; full screen follows the game's wish (and F11 or Alt+Enter); and once the window has
/// stood still for a moment after a change, its place, size and full-screen state go to the game
/// to keep for the next launch.
/// </summary>
internal sealed class WindowKeeper(Salvo.Engine.Screen screen, Log log, bool remember)
{
    // Room left for the desktop's bars and the window's own title bar.
    private const int SideMargin = 32;
    private const int TopMargin = 48;
    private const int BottomMargin = 64;

    /// <summary>Frames the window must stand still before its state counts as the player's choice.</summary>
    private const int SettleFrames = 30;

    private WindowState? last;
    private WindowState? reported;
    private int stillFrames;

    /// <summary>The largest window that fits the monitor the window is on.</summary>
    public static (int Width, int Height) Room()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (width, height) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (width <= 0 || height <= 0)
        {
            return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        return (System.Math.Max(1, width - 2 * SideMargin), System.Math.Max(1, height - TopMargin - BottomMargin));
    }

    /// <summary>
    /// One frame: takes the game's requests and the player's switch; true when the window's size
    /// changed, so the game is fitted to it again as it gets there.
    /// </summary>
    public bool Frame(bool toggleFullScreen)
    {
        screen.Room = Room();
        var resized = false;
        if (toggleFullScreen)
        {
            screen.FullScreen = !screen.FullScreen;
        }
        if (screen.FullScreen != IsFullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            log.Write(screen.FullScreen ? "Full screen" : "Windowed");
            resized = true;
        }
        if (screen.TakeWindowSizeRequest() is var (width, height) && !screen.FullScreen)
        {
            Resize(width, height);
            resized = true;
        }
        if (screen.TakeWindowPlaceRequest() is var (x, y) && !screen.FullScreen)
        {
            Raylib.SetWindowPosition(x, y);
            KeepOnScreen();
        }
        Watch();
        return resized;
    }

    /// <summary>The window as it opened: no larger than the desktop's room, and all of it on the monitor.</summary>
    public void FitOnOpening()
    {
        var (roomWidth, roomHeight) = Room();
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (width > roomWidth || height > roomHeight)
        {
            Resize(width, height);
        }
        KeepOnScreen();
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The size asked for, shrunk (keeping its shape) to the desktop's room, with the window moved so all of it shows.</summary>
    private void Resize(int width, int height)
    {
        var (roomWidth, roomHeight) = Room();
        var scale = System.Math.Min(1.0, System.Math.Min(roomWidth / (double)width, roomHeight / (double)height));
        var (w, h) = (System.Math.Max(1, (int)(width * scale)), System.Math.Max(1, (int)(height * scale)));
        log.Write($"Window size {w}x{h}");
        Raylib.SetWindowSize(w, h);
        KeepOnScreen(w, h);
    }

    private static void KeepOnScreen() => KeepOnScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Moves the window so that its top left, title bar and all, and as much of the rest as fits are on its monitor.</summary>
    private static void KeepOnScreen(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }
        var at = Raylib.GetWindowPosition();
        var left = (int)origin.X + SideMargin;
        var top = (int)origin.Y + TopMargin;
        var x = System.Math.Clamp((int)at.X, left, System.Math.Max(left, (int)origin.X + monitorWidth - SideMargin - width));
        var y = System.Math.Clamp((int)at.Y, top, System.Math.Max(top, (int)origin.Y + monitorHeight - BottomMargin - height));
        if (x != (int)at.X || y != (int)at.Y)
        {
            Raylib.SetWindowPosition(x, y);
        }
    }

    /// <summary>Hands the window's state to the game once it has stood still after a change.</summary>
    private void Watch()
    {
        var at = Raylib.GetWindowPosition();
        var state = new WindowState((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullScreen);
        if (last is null)
        {
            // The window as the launch left it is nothing new to keep.
            reported = state;
        }
        stillFrames = state == last ? stillFrames + 1 : 0;
        last = state;
        if (remember && stillFrames == SettleFrames && state != reported)
        {
            reported = state;
            screen.ReportWindowSettled(state);
        }
    }
}
