namespace Salvo.Engine;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The screen of one engine: its size in pixels, its orientation, how long it stays lit.</summary>
public sealed class Screen
{
    public const int NeverSleep = -1;

    /// <summary>The sleep timeout that follows the system's own setting.</summary>
    public const int SystemSetting = -2;

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>
    /// Pixels along the bottom that the platform keeps for itself (the ad strip): cameras and
    /// canvases lay the game out above them, except a canvas that covers the strip on purpose.
    /// </summary>
    public int ReservedBottom { get; set; }

    /// <summary>Height of the part of the screen the game lays itself out in.</summary>
    public int ViewHeight => System.Math.Max(1, Height - ReservedBottom);

    /// <summary>Seconds of no input before a phone dims; -1 never sleeps. The desktop keeps it for the game to read.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>
    /// The window size the game asks for, until a host with a window takes it; a host without
    /// one leaves it standing.
    /// </summary>
    public (int Width, int Height)? RequestedWindowSize { get; private set; }

    public void RequestWindowSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            RequestedWindowSize = (width, height);
        }
    }

    /// <summary>The host's side: the size asked for since the last call, once.</summary>
    public (int Width, int Height)? TakeWindowSizeRequest()
    {
        var request = RequestedWindowSize;
        RequestedWindowSize = null;
        return request;
    }

    /// <summary>The largest window the desktop has room for (its monitor less the desktop's bars); null without a desktop.</summary>
    public (int Width, int Height)? Room { get; set; }

    /// <summary>The window fills the monitor. The game sets it to ask; a window host makes it so and sets it when the player switches.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Where the game asks its window to stand (its top left on the desktop), until a window host takes it.</summary>
    public (int X, int Y)? RequestedWindowPlace { get; private set; }

    public void RequestWindowPlace(int x, int y) => RequestedWindowPlace = (x, y);

    /// <summary>The host's side: the place asked for since the last call, once.</summary>
    public (int X, int Y)? TakeWindowPlaceRequest()
    {
        var request = RequestedWindowPlace;
        RequestedWindowPlace = null;
        return request;
    }

    /// <summary>The window has come to rest at a place and size of the player's choosing; the game may keep them for the next launch.</summary>
    public event Action<WindowState>? WindowSettled;

    /// <summary>The host's side: the window stands still again after a move, a resize or a switch to or from full screen.</summary>
    public void ReportWindowSettled(WindowState state) => WindowSettled?.Invoke(state);

    internal void Apply(int width, int height, int reservedBottom)
    {
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
            // The game always keeps at least half of the screen.
            ReservedBottom = System.Math.Clamp(reservedBottom, 0, height / 2);
        }
    }
}

/// <summary>A window as it stands: its top left on the desktop, its size when not full screen, and whether it fills the monitor.</summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool FullScreen);
