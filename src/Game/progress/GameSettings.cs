using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The player's settings, each its own entry of the preference store. Every read checks the
/// entry: one that is missing, of the wrong kind or out of range reads as its default, so a
/// damaged store never takes a setting somewhere the game cannot go.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    public const string FastForwardKey = "Settings.FastForward";
    public const string SafePaletteKey = "Settings.SafePalette";
    public const string ReducedMotionKey = "Settings.ReducedMotion";
    public const string WindowSizeKey = "Settings.WindowSize";
    public const string WindowPlaceKey = "Settings.WindowPlace";
    public const string FullScreenKey = "Settings.FullScreen";

    /// <summary>The window's own size, place and full-screen state: the computer's, not the game's, so a level watched again leaves them as the player sets them.</summary>
    public static bool IsWindowKey(string key) => key is WindowSizeKey or WindowPlaceKey or FullScreenKey;

    /// <summary>A window's top left stays within this many pixels of the desktop's origin either way.</summary>
    public const int MaxWindowPlace = 100000;

    /// <summary>Volumes are kept in whole percent.</summary>
    public const int MaxVolume = 100;

    public const int DefaultMusicVolume = 50;
    public const int DefaultEffectsVolume = 100;
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int MinWindowSide = 240;
    public const int MaxWindowSide = 8192;

    /// <summary>The window sizes the settings panel offers, smallest first, all of the game's portrait shape.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(540, 960), (600, 1067), (720, 1280)];

    /// <summary>A volume step of the settings panel: the panel shows 0 to 10.</summary>
    public const int VolumeStep = 10;

    /// <summary>Music volume, 0 to 100.</summary>
    public static int MusicVolume(PreferenceStore store) => Ranged(store, MusicVolumeKey, 0, MaxVolume, DefaultMusicVolume);

    public static void SetMusicVolume(PreferenceStore store, int percent) => Keep(store, MusicVolumeKey, System.Math.Clamp(percent, 0, MaxVolume));

    /// <summary>Sound-effect volume, 0 to 100.</summary>
    public static int EffectsVolume(PreferenceStore store) => Ranged(store, EffectsVolumeKey, 0, MaxVolume, DefaultEffectsVolume);

    public static void SetEffectsVolume(PreferenceStore store, int percent) => Keep(store, EffectsVolumeKey, System.Math.Clamp(percent, 0, MaxVolume));

    /// <summary>A long volley speeds up by itself; on unless the player turned it off.</summary>
    public static bool FastForward(PreferenceStore store) => Flag(store, FastForwardKey, true);

    public static void SetFastForward(PreferenceStore store, bool on) => Keep(store, FastForwardKey, on ? 1 : 0);

    /// <summary>Block colours that stay apart for colour-blind players, with marks on special blocks.</summary>
    public static bool SafePalette(PreferenceStore store) => Flag(store, SafePaletteKey, false);

    public static void SetSafePalette(PreferenceStore store, bool on) => Keep(store, SafePaletteKey, on ? 1 : 0);

    /// <summary>No shakes, no particle bursts, shorter slides.</summary>
    public static bool ReducedMotion(PreferenceStore store) => Flag(store, ReducedMotionKey, false);

    public static void SetReducedMotion(PreferenceStore store, bool on) => Keep(store, ReducedMotionKey, on ? 1 : 0);

    /// <summary>The window's size in pixels, kept as "width x height".</summary>
    public static (int Width, int Height) WindowSize(PreferenceStore store)
    {
        var text = store.GetString(WindowSizeKey);
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= MinWindowSide and <= MaxWindowSide
            && height is >= MinWindowSide and <= MaxWindowSide)
        {
            return (width, height);
        }
        return (DefaultWindowWidth, DefaultWindowHeight);
    }

    public static void SetWindowSize(PreferenceStore store, int width, int height) =>
        Keep(store, WindowSizeKey, string.Create(CultureInfo.InvariantCulture, $"{System.Math.Clamp(width, MinWindowSide, MaxWindowSide)}x{System.Math.Clamp(height, MinWindowSide, MaxWindowSide)}"));

    /// <summary>The window's top left on the desktop, kept as "x,y"; null when none was kept or it cannot be read.</summary>
    public static (int X, int Y)? WindowPlace(PreferenceStore store)
    {
        var parts = store.GetString(WindowPlaceKey).Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)
            && System.Math.Abs(x) <= MaxWindowPlace && System.Math.Abs(y) <= MaxWindowPlace)
        {
            return (x, y);
        }
        return null;
    }

    public static void SetWindowPlace(PreferenceStore store, int x, int y) =>
        store.SetString(WindowPlaceKey, string.Create(CultureInfo.InvariantCulture, $"{System.Math.Clamp(x, -MaxWindowPlace, MaxWindowPlace)},{System.Math.Clamp(y, -MaxWindowPlace, MaxWindowPlace)}"));

    /// <summary>The window fills the monitor; off unless the player switched it on.</summary>
    public static bool FullScreen(PreferenceStore store) => Flag(store, FullScreenKey, false);

    public static void SetFullScreen(PreferenceStore store, bool on) => store.SetInt(FullScreenKey, on ? 1 : 0);

    /// <summary>
    /// What the engine holds of the settings, from the store: the sound-effect volume, and the
    /// window's size, place and full-screen state as the player left them (a window host then
    /// takes them); a window that comes to rest somewhere new is kept for the next launch.
    /// </summary>
    public static void ApplyAtBoot(Runtime runtime)
    {
        var store = runtime.Preferences;
        var screen = runtime.Screen;
        runtime.Audio.EffectsVolume = EffectsVolume(store) / (float)MaxVolume;
        if (store.HasKey(WindowSizeKey))
        {
            var (width, height) = WindowSize(store);
            screen.RequestWindowSize(width, height);
        }
        if (WindowPlace(store) is var (x, y))
        {
            screen.RequestWindowPlace(x, y);
        }
        screen.FullScreen = FullScreen(store);
        screen.WindowSettled += window =>
        {
            SetFullScreen(store, window.FullScreen);
            if (!window.FullScreen)
            {
                SetWindowSize(store, window.Width, window.Height);
                SetWindowPlace(store, window.X, window.Y);
            }
        };
    }

    /// <summary>The offered window sizes the desktop has room for; the smallest when none fits.</summary>
    public static (int Width, int Height)[] WindowSizesThatFit((int Width, int Height)? room)
    {
        if (room is not var (roomWidth, roomHeight))
        {
            return WindowSizes;
        }
        var fitting = Array.FindAll(WindowSizes, s => s.Width <= roomWidth && s.Height <= roomHeight);
        return fitting.Length > 0 ? fitting : [WindowSizes[0]];
    }

    // A setting the player changed is written at once: it is what they expect to find next time.
    private static void Keep(PreferenceStore store, string key, int value)
    {
        store.SetInt(key, value);
        store.Save();
    }

    private static void Keep(PreferenceStore store, string key, string value)
    {
        store.SetString(key, value);
        store.Save();
    }

    private static bool Flag(PreferenceStore store, string key, bool fallback) => Ranged(store, key, 0, 1, fallback ? 1 : 0) == 1;

    /// <summary>The entry when it is a number in range; a text entry or a number outside reads as the default.</summary>
    private static int Ranged(PreferenceStore store, string key, int min, int max, int fallback)
    {
        // A text where a number belongs reads as the fallback twice over: GetInt ignores texts.
        const int Missing = int.MinValue;
        var value = store.GetInt(key, Missing);
        return value >= min && value <= max ? value : fallback;
    }
}
