/*
 * Checks that GameSettings writes the player's choices to a PreferenceStore and reads them back,
 * replacing an unusable entry by its default. Most tests write through one store, close it and
 * open another on the same folder, so the values really pass through the saved data. One test goes
 * through the whole game instead, to follow the window's place and size from one launch to the
 * next.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The player's settings live in the preference store: they outlast a restart, and a damaged entry reads as its default.</summary>
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so the random name gives each one a
    /// folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-settings-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Every_setting_survives_a_restart()
    {
        using (var store = PreferenceStore.Open(folder))
        {
            GameSettings.SetMusicVolume(store, 20);
            GameSettings.SetEffectsVolume(store, 70);
            // Fast forward is on by default and the other switches are off, so each is set to the
            // opposite; a lost entry would show up as its default.
            GameSettings.SetFastForward(store, false);
            GameSettings.SetSafePalette(store, true);
            GameSettings.SetReducedMotion(store, true);
            GameSettings.SetWindowSize(store, 720, 1280);
            // A negative position is valid, as a desktop can extend to the left of its main
            // screen.
            GameSettings.SetWindowPlace(store, -1200, 40);
            GameSettings.SetFullScreen(store, true);
            store.Save();
        }

        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal(20, GameSettings.MusicVolume(reopened));
        Assert.Equal(70, GameSettings.EffectsVolume(reopened));
        Assert.False(GameSettings.FastForward(reopened));
        Assert.True(GameSettings.SafePalette(reopened));
        Assert.True(GameSettings.ReducedMotion(reopened));
        Assert.Equal((720, 1280), GameSettings.WindowSize(reopened));
        Assert.Equal((-1200, 40), GameSettings.WindowPlace(reopened));
        Assert.True(GameSettings.FullScreen(reopened));
    }

    [Fact]
    public void A_window_the_player_left_somewhere_comes_back_there_at_the_next_launch_but_a_full_screen_size_is_not_kept()
    {
        using (var host = GameHost.Boot(SceneIndex.MainMenu, dataFolder: folder))
        {
            Assert.Null(host.Runtime.Screen.RequestedWindowPlace);
            Assert.False(host.Runtime.Screen.FullScreen);
            host.Runtime.Screen.ReportWindowSettled(new WindowState(300, 120, 610, 1000, FullScreen: false));
            // The full-screen report comes last and carries its own size and place. Only its
            // full-screen state may be kept, so the next launch asks for 610 by 1000 at 300, 120.
            host.Runtime.Screen.ReportWindowSettled(new WindowState(0, 0, 1920, 1080, FullScreen: true));
            // The reports get a frame to be handled before the host closes.
            host.StepFrames(1);
        }

        using var again = GameHost.Boot(SceneIndex.MainMenu, dataFolder: folder);
        var screen = again.Runtime.Screen;
        Assert.Equal((610, 1000), screen.RequestedWindowSize);
        Assert.Equal((300, 120), screen.RequestedWindowPlace);
        Assert.True(screen.FullScreen);
    }

    [Fact]
    public void Missing_settings_read_as_their_defaults()
    {
        using var store = PreferenceStore.Open(folder);
        AssertAllDefaults(store);
    }

    /// <summary>
    /// The "int" rows hold numbers outside the allowed range, such as 101 for a volume or 2 for a
    /// switch, or a number where text belongs. The "text" rows store a word, and their last
    /// argument is not used.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.MusicVolumeKey, "int", 101)]
    [InlineData(GameSettings.MusicVolumeKey, "int", -1)]
    [InlineData(GameSettings.MusicVolumeKey, "text", 0)]
    [InlineData(GameSettings.EffectsVolumeKey, "int", 1000)]
    [InlineData(GameSettings.FastForwardKey, "int", 2)]
    [InlineData(GameSettings.FastForwardKey, "text", 0)]
    [InlineData(GameSettings.SafePaletteKey, "int", -5)]
    [InlineData(GameSettings.ReducedMotionKey, "text", 0)]
    [InlineData(GameSettings.WindowSizeKey, "text", 0)]
    [InlineData(GameSettings.WindowSizeKey, "int", 720)]
    [InlineData(GameSettings.WindowPlaceKey, "text", 0)]
    [InlineData(GameSettings.WindowPlaceKey, "int", 5)]
    [InlineData(GameSettings.FullScreenKey, "int", 3)]
    public void A_broken_entry_falls_back_to_its_default_after_a_restart(string key, string kind, int value)
    {
        using (var store = PreferenceStore.Open(folder))
        {
            if (kind == "int")
            {
                store.SetInt(key, value);
            }
            else
            {
                store.SetString(key, "loud");
            }
            store.Save();
        }

        using var reopened = PreferenceStore.Open(folder);
        AssertAllDefaults(reopened);
    }

    /// <summary>
    /// The cases are a missing half, a size too small, a third part, a negative width and a width
    /// too large. Each must give the whole default size, not a mix of one good number and one
    /// default.
    /// </summary>
    [Theory]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("100x100")]
    [InlineData("720x1280x1")]
    [InlineData("-720x1280")]
    [InlineData("99999x1280")]
    public void A_window_size_that_is_not_a_usable_size_reads_as_the_default(string text)
    {
        using var store = PreferenceStore.Open(folder);
        store.SetString(GameSettings.WindowSizeKey, text);
        Assert.Equal((GameSettings.DefaultWindowWidth, GameSettings.DefaultWindowHeight), GameSettings.WindowSize(store));
    }

    public void Dispose()
    {
        try
        {
            // Deletion is left to the end of each case; a test that never caused the folder to be
            // created ends in the empty catch.
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Every setting reads as its default.</summary>
    private static void AssertAllDefaults(PreferenceStore store)
    {
        // Reads all the settings, so a broken entry must not disturb its neighbours either.
        Assert.Equal(GameSettings.DefaultMusicVolume, GameSettings.MusicVolume(store));
        Assert.Equal(GameSettings.DefaultEffectsVolume, GameSettings.EffectsVolume(store));
        Assert.True(GameSettings.FastForward(store));
        Assert.False(GameSettings.SafePalette(store));
        Assert.False(GameSettings.ReducedMotion(store));
        Assert.Equal((GameSettings.DefaultWindowWidth, GameSettings.DefaultWindowHeight), GameSettings.WindowSize(store));
        // The place has no default value: null means that none is stored.
        Assert.Null(GameSettings.WindowPlace(store));
        Assert.False(GameSettings.FullScreen(store));
    }
}
