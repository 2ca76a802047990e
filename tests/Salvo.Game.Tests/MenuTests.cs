/*
 * Plays the main menu through a headless driver: splash, consent, exit dialog, level pages, music
 * and theme. Most tests start from Menu, which boots at the splash, writes the preferences the
 * menu will read and runs frames until the menu is up. They then tap objects by name, step frames
 * and read the scene, preferences, log or sound history. Runtime.Find sees only active objects, so
 * a null from it means hidden as well as gone. The level tiles keep the names 1 to 25 while their
 * LevelNumber changes with the page.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// Returns a running game that the caller must dispose. Without consent the accepted key is
    /// left unwritten, and with a null level the level key is too, so a test can see what the game
    /// does on a fresh store.
    /// </summary>
    internal static HeadlessDriver Menu(bool accepted = true, int? unlocked = null)
    {
        var host = GameHost.Boot(SceneIndex.Splash);
        // The preferences are written while the splash is still up, because the menu has to find
        // them when it starts.
        if (accepted)
        {
            host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        }
        if (unlocked is int level)
        {
            host.Runtime.Preferences.SetInt(PlayerProgress.LevelKey, level);
        }
        host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 60);
        // The scene is active before its objects have settled; two more frames let them start
        // before a test taps anything.
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Works for active objects only. A name that is not found throws here, while an object without
    /// the component gives null in spite of the return type.
    /// </summary>
    internal static T Get<T>(HeadlessDriver host, string name) where T : class =>
        host.Runtime.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void The_splash_shows_for_a_fifth_of_a_second_then_the_main_menu_loads_by_name()
    {
        using var host = GameHost.Boot(SceneIndex.Splash);
        Assert.Equal(SceneIndex.Splash, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal("SALVO", host.Runtime.Find("Title")!.GetComponent<Text>()!.Value);

        var frames = host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 60);

        // 0.2 s is 12 frames of 1/60 s; the load takes effect at the start of the frame after.
        Assert.InRange(frames, 12, 14);
        Assert.Contains("Scene loaded: 1 MainMenu", host.LogLines.Lines);
    }

    [Fact]
    public void Accepted_decides_whether_the_consent_dialog_shows_and_the_accept_button_writes_it()
    {
        using var host = Menu(accepted: false);
        Assert.True(host.Runtime.Find("Consent") is { ActiveInHierarchy: true });
        // The home screen is hidden behind the consent dialog, and Find does not return hidden
        // objects.
        Assert.Null(host.Runtime.Find("Home"));
        var accept = Get<Button>(host, "Accept");
        Assert.False(accept.Interactable);

        // One box flips its mark and the accept button; a second tap puts both back.
        host.Tap("Age Box");
        Assert.True(host.Runtime.Find("Check") is not null);
        Assert.True(accept.Interactable);
        host.Tap("Age Box");
        Assert.Null(host.Runtime.Find("Check"));
        Assert.False(accept.Interactable);

        // Two taps left the box empty, so this third one ticks it and lets Accept be tapped.
        host.Tap("Age Box");
        host.Tap("Accept");
        Assert.Equal(1, host.Runtime.Preferences.GetInt(ConsentScreen.AcceptedKey));
        Assert.Null(host.Runtime.Find("Consent"));
        Assert.NotNull(host.Runtime.Find("Home"));

        // The next visit of the menu goes straight to the home screen.
        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(2);
        Assert.Null(host.Runtime.Find("Consent"));
        Assert.NotNull(host.Runtime.Find("Home"));
    }

    [Fact]
    public void The_exit_button_opens_and_closes_its_dialog_with_a_click_each_and_quit_quits()
    {
        using var host = Menu();
        // History has to be on before the first tap, or that tap's click would be missing from the
        // count below.
        host.Runtime.Audio.KeepHistory = true;

        host.Tap("Exit");
        Assert.NotNull(host.Runtime.Find("Exit Dialog"));
        host.Tap("Stay");
        Assert.Null(host.Runtime.Find("Exit Dialog"));
        // One click for Exit and one for Stay.
        Assert.Equal(2, host.Runtime.Audio.HistoryCount(SoundBank.ButtonClick.Name));

        host.Tap("Exit");
        host.Tap("Quit");
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void The_back_key_on_the_home_screen_asks_first_only_while_the_house_ad_manager_shows_no_interstitial()
    {
        using var host = Menu();
        // The flag is set by hand, so the back key meets a showing interstitial without an ad
        // having to run.
        HouseAds.Of(host.Runtime)!.Interstitial.IsShowing = true;
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.Null(host.Runtime.Find("Exit Dialog"));

        HouseAds.Of(host.Runtime)!.Interstitial.IsShowing = false;
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.False(host.Runtime.QuitRequested);
        Assert.NotNull(host.Runtime.Find("Exit Dialog"));

        // A second press closes the question, as it closes every panel; a third asks again, and Quit quits.
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.Null(host.Runtime.Find("Exit Dialog"));
        Assert.False(host.Runtime.QuitRequested);
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        host.Tap("Quit");
        Assert.True(host.Runtime.QuitRequested);
    }

    // An open panel is closed by the back key, the way its own back button closes it; on the home
    // screen the key asks whether to quit.
    [Theory]
    [InlineData("Settings", "Settings Panel")]
    [InlineData("Play", "Level Selection")]
    [InlineData("Exit", "Exit Dialog")]
    public void The_back_key_closes_an_open_menu_panel_before_it_asks_to_quit(string button, string panel)
    {
        using var host = Menu();
        host.Tap(button);
        Assert.True(host.Runtime.Find(panel)!.ActiveSelf);

        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.False(host.Runtime.QuitRequested);
        // Only objects in the scene's play are found by name: the panel is closed, the home screen shows.
        Assert.Null(host.Runtime.Find(panel));
        Assert.NotNull(host.Runtime.Find("Play"));

        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.False(host.Runtime.QuitRequested);
        Assert.NotNull(host.Runtime.Find("Exit Dialog"));
    }

    [Fact]
    public void Without_the_house_ad_manager_the_back_key_does_nothing_in_the_menu()
    {
        using var host = Menu();
        GameObject.Destroy(HouseAds.Of(host.Runtime)!.GameObject);
        // The destroyed manager is given a frame to go before the key is pressed.
        host.StepFrames(1);
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.False(host.Runtime.QuitRequested);
    }

    [Fact]
    public void The_classic_button_starts_the_classic_game_and_shows_the_best_once_there_is_one()
    {
        using var host = Menu();
        // The label is looked up under the Classic button, so it is that button's own Best and not
        // another object of the same name.
        var best = host.Runtime.Find("Classic")!.Transform.Find("Best")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("", best.Value);

        host.Tap("Classic");
        host.StepFrames(2);
        Assert.Equal(SceneIndex.Classic, host.Runtime.Scenes.ActiveBuildIndex);

        // The best is written straight to the preferences in place of playing a game, and the menu
        // loaded next has to read it from there.
        ClassicProgress.RecordTurn(host.Runtime.Preferences, 37);
        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(2);
        host.RunUntil(() => host.Runtime.Find("Home") is not null, 120);
        // The label is fetched again because the earlier one belonged to the menu scene that was
        // left.
        best = host.Runtime.Find("Classic")!.Transform.Find("Best")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Best 37", best.Value);
    }

    [Fact]
    public void On_a_fresh_store_level_1_is_open_and_the_rest_of_the_page_locked()
    {
        using var host = Menu();
        host.Tap("Play");

        // Menu was given no level here, so this 1 does not come from the test.
        Assert.Equal(1, host.Runtime.Preferences.GetInt(PlayerProgress.LevelKey));
        for (var level = 1; level <= 25; level++)
        {
            // On the first page a tile's name and its number agree; after a page turn only the
            // number changes.
            var button = Get<LevelTile>(host, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(level, button.LevelNumber);
            Assert.Equal(level == 1, button.IsLevelclear);
            Assert.Equal(level > 1, button.LockOverlay!.ActiveSelf);
            Assert.Equal(new System.Numerics.Vector2(137, 124), button.LockOverlay.RectTransform!.SizeDelta);
        }
    }

    [Fact]
    public void A_locked_level_only_clicks_and_an_open_one_arms_the_interstitial_and_starts_it()
    {
        // With 7 as the highest open level, 7 and 8 are the two sides of the boundary.
        using var host = Menu(unlocked: 7);
        host.Runtime.Audio.KeepHistory = true;
        host.Tap("Play");
        // Counted after Play is tapped, so that only the click of the locked tile adds to it.
        var clicks = host.Runtime.Audio.HistoryCount(SoundBank.ButtonClick.Name);

        host.Tap("8");
        Assert.Equal(clicks + 1, host.Runtime.Audio.HistoryCount(SoundBank.ButtonClick.Name));
        Assert.False(host.Runtime.Game.InterstitialDue);
        // The space at the end belongs to the line: the list is searched for an equal string, and
        // without it this check would pass whatever was logged.
        Assert.DoesNotContain("Level selection show ads ", host.LogLines.Lines);
        Assert.Equal(SceneIndex.MainMenu, host.Runtime.Scenes.ActiveBuildIndex);

        host.Tap("7");
        Assert.Equal(7, host.Runtime.Game.Visit.Level);
        Assert.True(host.Runtime.Game.InterstitialDue);
        Assert.Contains("Level selection show ads ", host.LogLines.Lines);
        Assert.Equal(SceneIndex.LevelGame, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal("Level 7", host.Runtime.Find("Level")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// At 60 frames a second the full slide takes about half a second (28 to 32 frames) and the
    /// reduced one about a sixth (8 to 12).
    /// </summary>
    [Theory]
    [InlineData(false, 28, 32)]
    [InlineData(true, 8, 12)]
    public void A_page_turn_slides_out_and_in_in_a_short_time_with_reduced_motion(bool reduced, int minFrames, int maxFrames)
    {
        using var host = Menu();
        GameSettings.SetReducedMotion(host.Runtime.Preferences, reduced);
        host.Tap("Play");

        host.Tap("Next Page");
        // The count starts at 1 to take in the tap itself. The limit of 100 ends a slide that
        // never finishes, and the range check then fails.
        var frames = 1;
        while (host.Runtime.FindComponents<LevelPager>().Single().PageTurning && frames < 100)
        {
            host.StepFrames(1);
            frames++;
        }

        Assert.InRange(frames, minFrames, maxFrames);
        // The tile named 1 has moved on by a page of 25, from 1 to 26.
        Assert.Equal(26, Get<LevelTile>(host, "1").LevelNumber);
    }

    [Fact]
    public void Paging_slides_by_25_ignores_taps_during_the_slide_and_stops_at_1326_to_1350()
    {
        using var host = Menu();
        host.Tap("Play");
        var next = Get<Button>(host, "Next Page");
        var previous = Get<Button>(host, "Previous Page");
        var first = Get<LevelTile>(host, "1");
        Assert.False(previous.Interactable);

        host.Tap("Next Page");
        Assert.True(host.Runtime.FindComponents<LevelPager>().Single().PageTurning);
        // This tap falls in the middle of the slide; if it counted, the first tile would end at 51
        // and not 26.
        host.Tap("Next Page");
        host.RunUntil(() => !host.Runtime.FindComponents<LevelPager>().Single().PageTurning, 60);
        Assert.Equal(26, first.LevelNumber);
        Assert.Equal("26", first.NumberLabel!.Value);
        Assert.True(previous.Interactable);
        // The slide moves the page object, which has to come back to exactly zero or the tiles
        // would stay out of place.
        Assert.Equal(System.Numerics.Vector2.Zero, host.Runtime.Find("Page")!.RectTransform!.AnchoredPosition);

        host.Tap("Previous Page");
        host.RunUntil(() => !host.Runtime.FindComponents<LevelPager>().Single().PageTurning, 60);
        Assert.Equal(1, first.LevelNumber);
        Assert.False(previous.Interactable);

        var scroller = host.Runtime.FindComponents<LevelPager>().Single();
        // Called directly, NextLoadLevel moves a page at once with no slide to wait for. The 51
        // calls take the first tile from 1 to 1 + 51 * 25 = 1276.
        for (var page = 1; page < 52; page++)
        {
            scroller.NextLoadLevel();
        }
        Assert.Equal(1276, first.LevelNumber);
        Assert.True(next.Interactable);
        host.Tap("Next Page");
        host.RunUntil(() => !host.Runtime.FindComponents<LevelPager>().Single().PageTurning, 60);
        Assert.Equal(1301, first.LevelNumber);
        host.Tap("Next Page");
        host.RunUntil(() => !host.Runtime.FindComponents<LevelPager>().Single().PageTurning, 60);
        // This is page 54, the last: 53 * 25 + 1 = 1326, and the 25th tile shows 54 * 25 = 1350.
        Assert.Equal(1326, first.LevelNumber);
        Assert.Equal(1350, Get<LevelTile>(host, "25").LevelNumber);
        Assert.False(next.Interactable);
    }

    [Fact]
    public void Instant_paging_moves_by_20_stops_at_3000_and_locks_the_levels_not_yet_open()
    {
        using var host = Menu(unlocked: 30);
        host.Tap("Play");
        var paging = host.Runtime.FindComponents<LevelSelection>().Single();
        // Bare objects stand for the two buttons, since the test only reads whether the paging has
        // switched them on or off.
        paging.NextButton = new GameObject(host.Runtime, "Instant Next");
        paging.PreviousButton = new GameObject(host.Runtime, "Instant Previous");
        var first = Get<LevelTile>(host, "1");
        var last = Get<LevelTile>(host, "25");

        paging.NextLoadLevel();
        // Every tile moves by 20 although the page holds 25, so the first goes from 1 to 21 and
        // the last from 25 to 45, past the open 30.
        Assert.Equal((21, "21", 45), (first.LevelNumber, first.NumberLabel!.Value, last.LevelNumber));
        // Levels past the highest open one lock at once; open ones are left to the buttons' own frame.
        Assert.False(last.IsLevelclear);
        Assert.True(last.LockOverlay!.ActiveSelf);

        paging.PrevLoadLevel();
        Assert.Equal((1, "1", 25), (first.LevelNumber, first.NumberLabel!.Value, last.LevelNumber));
        // The button that came back to 20 turns the way back off and the way on again on.
        Assert.False(paging.PreviousButton.ActiveSelf);
        Assert.True(paging.NextButton.ActiveSelf);

        // Near the top: the button that reaches 3000 turns the way on off; one past 2999 moves no more.
        for (var i = 0; i < 148; i++)
        {
            paging.NextLoadLevel();
        }
        Assert.Equal((2961, 2985), (first.LevelNumber, last.LevelNumber));
        Assert.True(paging.NextButton.ActiveSelf);
        // The first of these two calls brings the tiles to 2981 and 3005, and the one named 20 to
        // 3000, which turns the way on off. The second moves the first tile to 3001, but the last
        // is past 2999 and stays at 3005, so the tiles no longer run in step.
        paging.NextLoadLevel();
        paging.NextLoadLevel();
        Assert.Equal((3001, 3005), (first.LevelNumber, last.LevelNumber));
        Assert.False(paging.NextButton.ActiveSelf);
    }

    [Fact]
    public void A_scene_change_in_the_middle_of_a_slide_leaves_the_next_menu_unlocked()
    {
        using var host = Menu();
        host.Tap("Play");
        host.Tap("Next Page");
        Assert.True(host.Runtime.FindComponents<LevelPager>().Single().PageTurning);
        // Back is tapped while the slide is still running, so the slide cannot finish and release
        // its lock itself.
        host.Tap("Back");
        host.StepFrames(2);

        // The slide ended without its last step; the page screen clears the lock when it starts.
        host.Tap("Play");
        Assert.False(host.Runtime.FindComponents<LevelPager>().Single().PageTurning);
        host.Tap("Next Page");
        host.RunUntil(() => !host.Runtime.FindComponents<LevelPager>().Single().PageTurning, 60);
        // Reaching 26 proves the tap was taken: with a lock left on, it would be ignored and the
        // tile would still show 1.
        Assert.Equal(26, Get<LevelTile>(host, "1").LevelNumber);
    }

    [Fact]
    public void The_music_button_stops_and_starts_the_music_and_a_later_scene_stays_silent()
    {
        using var host = Menu();
        // Each scene load brings its own music object, so the source is looked up again after
        // every load below.
        var music = host.Runtime.Find(ObjectNames.BagMusic)!.GetComponent<AudioSource>()!;
        var image = Get<Image>(host, "Music");
        Assert.True(music.IsPlaying);
        Assert.Same(MenuArt.MusicOn, image.Sprite);

        host.Tap("Music");
        Assert.False(music.IsPlaying);
        Assert.False(host.Runtime.Game.MusicOn);
        Assert.Same(MenuArt.MusicOff, image.Sprite);
        Assert.Equal("Music off", host.Runtime.Find("Music Caption")!.GetComponent<Text>()!.Value);

        host.Runtime.LoadScene(SceneIndex.LevelGame);
        host.StepFrames(2);
        // The new scene's source has to follow the shared MusicOn flag and not start playing on
        // its own.
        Assert.False(host.Runtime.Find(ObjectNames.BagMusic)!.GetComponent<AudioSource>()!.IsPlaying);

        host.Runtime.LoadScene(SceneIndex.MainMenu);
        host.StepFrames(2);
        // The menu is new here, so its button has to take its picture from the flag, not from the
        // earlier tap.
        Assert.Same(MenuArt.MusicOff, Get<Image>(host, "Music").Sprite);
        host.Tap("Music");
        Assert.True(host.Runtime.Find(ObjectNames.BagMusic)!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(host.Runtime.Game.MusicOn);
    }

    [Fact]
    public void The_theme_button_puts_the_day_on_then_the_night_with_a_click_each()
    {
        using var host = Menu();
        host.Runtime.Audio.KeepHistory = true;
        var background = host.Runtime.Find("Background")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(MenuArt.NightBackground, background.Sprite);

        host.Tap("Theme");
        // The same renderer is read before and after the taps: the theme changes the picture in
        // place, without loading the scene again.
        Assert.Same(MenuArt.DayBackground, background.Sprite);
        Assert.Same(MenuArt.ThemeDay, Get<Image>(host, "Theme").Sprite);
        host.Tap("Theme");
        Assert.Same(MenuArt.NightBackground, background.Sprite);
        Assert.Same(MenuArt.ThemeNight, Get<Image>(host, "Theme").Sprite);
        Assert.Equal(2, host.Runtime.Audio.HistoryCount(SoundBank.ButtonClick.Name));
    }
}
