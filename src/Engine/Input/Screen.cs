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

    /// <summary>Seconds of no input before a phone dims; -1 never sleeps. The desktop keeps it for the game to read.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    internal void Apply(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
        }
    }
}
