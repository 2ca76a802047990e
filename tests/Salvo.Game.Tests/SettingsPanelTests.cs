/*
 * Opens the menu's settings panel in a headless host and taps its buttons by name, then compares
 * three places that must agree: the word on the panel, the stored preference and the engine's
 * audio or screen state. OpenPanel does the way in for every test, from the splash to the open
 * panel, and can seed the store on the way. The starting values used throughout are music 50,
 * effects 100 and a window of 540×960. Hosts opened within one test share a folder, which is how
 * the restart is tested.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The menu's settings panel: each button changes its setting at once, in the engine and in the store.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each has a folder of its own, while two hosts
    /// within one test share it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-panel-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The order matters: the restart test compares the words shown for these names with a list in
    /// the same order.
    /// </summary>
    private static readonly string[] Rows = ["Music Value", "Sound effects Value", "Auto speed-up Switch", "Colour-blind palette Switch", "Reduced motion Switch", "Window size Switch", "Full screen Switch"];

    public void Dispose()
    {
        // Deleting a folder that does not exist throws, hence the check.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The home screen of a player who accepted the consent, with the panel open.</summary>
    private HeadlessDriver OpenPanel(Action<PreferenceStore>? before = null)
    {
        // The caller owns the returned host and must dispose it; a second one on the same folder
        // needs the first to be gone.
        var host = GameHost.Boot(SceneIndex.Splash, dataFolder: folder);
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        // Runs before the home screen is up, so the panel opens on the seeded values.
        before?.Invoke(host.Runtime.Preferences);
        host.RunUntil(() => host.Runtime.Find("Home") is not null, 60);
        host.StepFrames(1);
        Tap(host, "Settings");
        Assert.True(host.Runtime.Find("Settings Panel") is { ActiveInHierarchy: true });
        return host;
    }

    private static void Tap(HeadlessDriver host, string name, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            host.Tap(name);
        }
    }

    /// <summary>
    /// The first text at or under the named object, so it serves the value labels and the switches
    /// alike. It throws when the name is not found.
    /// </summary>
    private static string Shown(HeadlessDriver host, string name) => host.Runtime.Find(name)!.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void The_panel_shows_the_games_version_between_its_title_and_the_first_setting()
    {
        using var host = OpenPanel();

        var label = host.Runtime.Find("Version")!.GetComponent<Text>()!;
        // The expected number is read from the build properties, so raising the version needs no
        // change here.
        Assert.Equal($"Version {ProjectVersion.Read()}", label.Value);
        // Screen rectangles count up from the bottom.
        var version = label.Rect.GetScreenRect();
        // Looked up beside the version label, under the same parent, so another screen's title
        // cannot be taken for it.
        var title = ((RectTransform)label.Rect.Parent!.Find("Title")!).GetScreenRect();
        var firstRow = host.Runtime.Find("Music Up")!.RectTransform!.GetScreenRect();
        // Y is a rectangle's lower edge and Y plus height its upper one, so the version's upper
        // edge may touch the title's lower edge but not pass it.
        Assert.True(version.Y + version.Height <= title.Y, $"the version ({version}) is below the title ({title})");
        Assert.True(version.Y >= firstRow.Y + firstRow.Height, $"the version ({version}) is above the first setting ({firstRow})");
    }

    [Fact]
    public void Settings_changed_in_the_panel_are_stored_and_come_back_after_a_restart()
    {
        using (var host = OpenPanel())
        {
            // Each step is 10: music goes from 50 to 30, and the effects below from 100 to 70.
            Tap(host, "Music Down", times: 2);
            Tap(host, "Sound effects Down", times: 3);
            Tap(host, "Auto speed-up Switch");
            Tap(host, "Colour-blind palette Switch");
            Tap(host, "Reduced motion Switch");
            Tap(host, "Window size Switch");
            Tap(host, "Full screen Switch");
        }

        using var again = OpenPanel();
        var store = again.Runtime.Preferences;
        // Read from the second host, so these values have been through the store and a restart.
        Assert.Equal(30, GameSettings.MusicVolume(store));
        Assert.Equal(70, GameSettings.EffectsVolume(store));
        Assert.False(GameSettings.FastForward(store));
        Assert.True(GameSettings.SafePalette(store));
        Assert.True(GameSettings.ReducedMotion(store));
        Assert.Equal((600, 1067), GameSettings.WindowSize(store));
        Assert.True(GameSettings.FullScreen(store));
        // The panel shows what was kept, and the engine starts with it.
        Assert.Equal(["3", "7", "Off", "On", "On", "600×1067", "On"],
            Rows.Select(n => Shown(again, n)));
        Assert.True(again.Runtime.Screen.FullScreen);
        // The engine counts volume from 0 to 1, so the stored 70 becomes 0.7.
        Assert.Equal(0.7f, again.Runtime.Audio.EffectsVolume, 3);
        Assert.Equal((600, 1067), again.Runtime.Screen.RequestedWindowSize);
        var music = again.Runtime.Find(ObjectNames.BagMusic)!.GetComponent<AudioSource>()!;
        Assert.Equal(0.3f, music.Volume, 3);
    }

    [Fact]
    public void The_volumes_apply_at_once_to_the_music_playing_and_to_every_sound_effect()
    {
        using var host = OpenPanel();
        var audio = host.Runtime.Audio;
        // Switched on before the first tap, since the checks below look the sounds up in this
        // history.
        audio.KeepHistory = true;
        Tap(host, "Music Up");
        // The newest volume change of the music, as earlier ones may be in the history too. One
        // step up takes 50 to 60.
        var volume = audio.History.Last(e => e.Kind == AudioEventKind.Volume && e.Clip == SoundBank.Music);
        Assert.Equal(0.6f, volume.Volume, 3);

        // Seven steps take the effects from 100 to 30.
        Tap(host, "Sound effects Down", times: 7);
        // The click of the next button and a sound played at a point both come at 30 %.
        Tap(host, "Close");
        var click = audio.History.Last(e => e.Kind == AudioEventKind.PlayOneShot && e.Clip == SoundBank.ButtonClick);
        Assert.Equal(0.3f, click.Volume, 3);
        audio.PlayClipAtPoint(SoundBank.BallHit, default, 0.5f);
        // The sound's own volume is multiplied by the setting: 0.5 × 0.3 = 0.15.
        Assert.Equal(0.15f, audio.History[^1].Volume, 3);

        // Silence is silence, and the music's own volume is not touched by it.
        Tap(host, "Settings");
        // Three more steps take the effects from 30 to 0, and the tap on the music after them
        // makes a click that must be silent.
        Tap(host, "Sound effects Down", times: 3);
        Tap(host, "Music Up");
        // The click is still recorded, only at volume 0.
        Assert.Equal(0f, audio.History.Last(e => e.Kind == AudioEventKind.PlayOneShot).Volume);
        // The music went from 60 to 70, whatever the effects are set to.
        Assert.Equal(0.7f, audio.History.Last(e => e.Kind == AudioEventKind.Volume).Volume, 3);
    }

    /// <summary>
    /// The round is 540×960, 600×1067, 720×1280 and back to the first. With nothing stored the
    /// window counts as 540×960, so the first tap gives 600×1067.
    /// </summary>
    [Theory]
    [InlineData(null, 600, 1067)]
    [InlineData("600x1067", 720, 1280)]
    [InlineData("720x1280", 540, 960)]
    // A size of the player's own (the command line, an older store) leads round to the first choice.
    [InlineData("800x1000", 540, 960)]
    public void The_window_size_goes_round_its_choices_and_asks_the_host_for_it(string? stored, int width, int height)
    {
        using var host = OpenPanel(store =>
        {
            if (stored is not null)
            {
                store.SetString(GameSettings.WindowSizeKey, stored);
            }
        });
        // Clears a request that may be waiting from the start, so that the size read below is the
        // one the tap asked for.
        host.Runtime.Screen.TakeWindowSizeRequest();

        Tap(host, "Window size Switch");

        Assert.Equal((width, height), host.Runtime.Screen.RequestedWindowSize);
        Assert.Equal((width, height), GameSettings.WindowSize(host.Runtime.Preferences));
        Assert.Equal($"{width}×{height}", Shown(host, "Window size Switch"));
    }

    // The desktop's room decides which sizes are offered; with room for none, the smallest.
    [Theory]
    [InlineData(2000, 2000, "540x960", "600×1067")]
    [InlineData(700, 1100, "540x960", "600×1067")]
    [InlineData(700, 1100, "600x1067", "540×960")]
    [InlineData(560, 1000, "540x960", "540×960")]
    [InlineData(400, 700, "540x960", "540×960")]
    public void Only_the_window_sizes_the_desktop_has_room_for_are_offered(int roomWidth, int roomHeight, string stored, string next)
    {
        using var host = OpenPanel(store => store.SetString(GameSettings.WindowSizeKey, stored));
        // Set with the panel already open, so the room has to be looked at when the button is
        // tapped. In 700 by 1100 the 720×1280 window does not fit, so 600×1067 leads straight back
        // to 540×960. In 560 by 1000 just the smallest fits, and the tap stays on it.
        host.Runtime.Screen.Room = (roomWidth, roomHeight);

        Tap(host, "Window size Switch");

        Assert.Equal(next, Shown(host, "Window size Switch"));
    }

    [Fact]
    public void The_full_screen_switch_asks_the_host_and_a_window_size_picked_leaves_full_screen()
    {
        using var host = OpenPanel();
        var screen = host.Runtime.Screen;

        Tap(host, "Full screen Switch");
        Assert.True(screen.FullScreen);
        Assert.Equal("On", Shown(host, "Full screen Switch"));

        // F11 in the window switches back while the panel is open: the panel follows.
        screen.FullScreen = false;
        // The change was made outside the panel, which needs a frame to notice it.
        host.StepFrames(1);
        Assert.Equal("Off", Shown(host, "Full screen Switch"));

        Tap(host, "Full screen Switch");
        // A window size means nothing in full screen, so picking one has to switch it off in the
        // engine, in the store and on the panel.
        Tap(host, "Window size Switch");
        Assert.False(screen.FullScreen);
        Assert.False(GameSettings.FullScreen(host.Runtime.Preferences));
        Assert.Equal("Off", Shown(host, "Full screen Switch"));
    }

    /// <summary>
    /// A step goes to the next multiple of ten, not simply ten up or down: 55 becomes 50 or 60, and
    /// 5 becomes 0. At 0 and 100 the value stays.
    /// </summary>
    [Theory]
    [InlineData(100, "Up", 100)]
    [InlineData(0, "Down", 0)]
    [InlineData(55, "Down", 50)]
    [InlineData(55, "Up", 60)]
    [InlineData(5, "Down", 0)]
    public void A_volume_step_stays_in_range_and_lands_on_a_step(int stored, string direction, int expected)
    {
        using var host = OpenPanel(store => store.SetInt(GameSettings.MusicVolumeKey, stored));

        Tap(host, "Music " + direction);

        Assert.Equal(expected, GameSettings.MusicVolume(host.Runtime.Preferences));
    }

    // Each switch says its state in its word and its colour, readable in both.
    [Theory]
    [InlineData("Auto speed-up Switch", "On")]
    [InlineData("Colour-blind palette Switch", "Off")]
    [InlineData("Reduced motion Switch", "Off")]
    public void A_switch_looks_different_on_and_off_and_its_word_stays_readable(string name, string first)
    {
        using var host = OpenPanel();
        var looks = new List<(string Word, Color Fill)>();
        // The first round sees the switch as it opens, the second after one tap. The tap that ends
        // the second round only puts it back.
        for (var i = 0; i < 2; i++)
        {
            var button = host.Runtime.Find(name)!;
            var label = button.GetComponentInChildren<Text>()!;
            var fill = button.GetComponent<Image>()!.Color;
            looks.Add((label.Value, fill));
            // 4.5 to 1 is the least contrast the WCAG guidelines accept for normal text at level
            // AA.
            Assert.True(Contrast(label.Color, fill) >= 4.5, $"{name} \"{label.Value}\": {Contrast(label.Color, fill):0.0}:1");
            Tap(host, name);
        }

        Assert.Equal([first, first == "On" ? "Off" : "On"], looks.Select(l => l.Word));
        // Compares the two fills with each other, so that the state can be told without reading
        // the word.
        Assert.True(Contrast(looks[0].Fill, looks[1].Fill) >= 1.5, $"{name} on and off are filled nearly alike");
    }

    /// <summary>The contrast ratio of two opaque colours, from their relative luminance.</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, since luminance has to be summed from linear light; dark values
        // lie on the curve's straight part.
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments does not matter. The
        // result runs from 1 for equal colours to 21 for black on white: 1.05 / 0.05.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Close_leaves_the_panel_for_the_home_screen_and_settings_opens_it_again()
    {
        using var host = OpenPanel();

        Tap(host, "Close");
        Assert.Null(host.Runtime.Find("Settings Panel"));
        // The Play button shows that closing led back to the home screen and not to an empty one.
        Assert.NotNull(host.Runtime.Find("Play"));

        Tap(host, "Settings");
        Assert.NotNull(host.Runtime.Find("Settings Panel"));
    }
}
