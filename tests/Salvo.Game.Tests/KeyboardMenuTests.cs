/*
 * Drives the home screen, its dialogs and a level's pause dialog by keys alone, following which
 * button holds the focus ring. Home brings a host past the splash, Press sends a key and lets
 * frames run, and Chosen names the focused button, so a test reads as a chain of presses and
 * expected names. The recurring rule is that one press acts once: the Enter that opens or closes a
 * dialog must not also reach what appears next.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Menus and dialogs from the keyboard: the arrows and Tab choose a button, Enter presses it.</summary>
public class KeyboardMenuTests
{
    /// <summary>
    /// The accepted consent is stored before the frames that lead from the splash to the home
    /// screen. Two more frames run once Home exists, before a test reads the focus. The caller owns
    /// the host and disposes it.
    /// </summary>
    private static HeadlessDriver Home()
    {
        var host = GameHost.Boot(SceneIndex.Splash);
        host.Runtime.Preferences.SetInt(ConsentScreen.AcceptedKey, 1);
        host.RunUntil(() => host.Runtime.Find("Home") is not null, 60);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Steps one frame per press and one more at the end, so three presses take four frames. That
    /// last frame gives a press that leaks into a newly opened dialog the chance to show itself.
    /// </summary>
    private static void Press(HeadlessDriver host, Key key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            host.PressKey(key);
            host.StepFrames(1);
        }
        host.StepFrames(1);
    }

    /// <summary>The one button with the ring; there is never more than one.</summary>
    private static string? Chosen(HeadlessDriver host)
    {
        // Focus on a button in an inactive hierarchy does not count, so a closed dialog cannot
        // claim the ring. With no ring showing the result is null.
        var focused = host.Runtime.FindComponents<Button>().Where(b => b.HasFocus && b.GameObject.ActiveInHierarchy).ToList();
        Assert.True(focused.Count <= 1, "rings on " + string.Join(", ", focused.Select(b => b.Name)));
        return focused.SingleOrDefault()?.Name;
    }

    [Fact]
    public void The_home_screen_starts_at_play_and_the_arrows_and_tab_go_round_its_buttons_in_reading_order()
    {
        using var host = Home();
        Assert.Equal("Play", Chosen(host));

        Press(host, Key.Down);
        Assert.Equal("Hundred Balls", Chosen(host));
        // Up undoes the Down, so Left starts from Play and wraps to the button before it. That
        // name is kept for the Shift and Tab check at the end.
        Press(host, Key.Up);
        Press(host, Key.Left);
        var beforePlay = Chosen(host);
        Assert.NotEqual("Play", beforePlay);
        Press(host, Key.Tab);
        Assert.Equal("Play", Chosen(host));

        // All the way round: every button once, back where it began.
        var seen = new List<string?>();
        // The empty list lets the first round run although the focus is already on Play; after
        // that, Play ends the walk. The limit of 40 stops it if Play never comes round.
        for (var i = 0; i < 40 && (seen.Count == 0 || Chosen(host) != "Play"); i++)
        {
            seen.Add(Chosen(host));
            Press(host, Key.Tab);
        }
        Assert.Equal("Play", Chosen(host));
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.Contains("Settings", seen);
        Assert.Contains("Exit", seen);
        // Both names are known to be in the list by now; a missing one would give index -1 and
        // could pass this comparison.
        Assert.True(seen.IndexOf("Settings") < seen.IndexOf("Exit"), "Settings stands left of Exit on their row");

        host.HoldKey(Key.Shift);
        Press(host, Key.Tab);
        host.ReleaseKey(Key.Shift);
        Assert.Equal(beforePlay, Chosen(host));
    }

    [Fact]
    public void Enter_presses_the_chosen_button_and_a_dialog_over_the_home_screen_takes_the_keys_until_it_closes()
    {
        using var host = Home();
        var music = GameSettings.MusicVolume(host.Runtime.Preferences);
        while (Chosen(host) != "Settings")
        {
            Press(host, Key.Tab);
        }
        Press(host, Key.Enter);
        Assert.NotNull(host.Runtime.Find("Settings Panel"));
        // The same press does not go on into the panel it opened.
        Assert.Equal("Music Down", Chosen(host));
        // Music Down has the focus, so an Enter that carried over would have lowered the volume.
        Assert.Equal(music, GameSettings.MusicVolume(host.Runtime.Preferences));
        Press(host, Key.Right);
        Assert.Equal("Music Up", Chosen(host));

        Press(host, Key.Escape);
        Assert.Null(host.Runtime.Find("Settings Panel"));
        Assert.Equal("Settings", Chosen(host));

        // Enter on Close closes the panel, and the home screen under it does not take the same press.
        Press(host, Key.Enter);
        while (Chosen(host) != "Close")
        {
            Press(host, Key.Tab);
        }
        Press(host, Key.Enter);
        Assert.Null(host.Runtime.Find("Settings Panel"));
        Assert.Equal("Settings", Chosen(host));
    }

    [Fact]
    public void Enter_on_exit_asks_without_quitting_and_enter_again_quits()
    {
        using var host = Home();
        // Relies on Tab reaching Exit, which the round trip over the home screen checks.
        while (Chosen(host) != "Exit")
        {
            Press(host, Key.Tab);
        }
        Press(host, Key.Enter);
        Assert.NotNull(host.Runtime.Find("Exit Dialog"));
        Assert.False(host.Runtime.QuitRequested);
        Assert.Equal("Quit", Chosen(host));

        Press(host, Key.Enter);

        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_home_screen_asks_and_enter_then_quits()
    {
        using var host = Home();
        Press(host, Key.Escape);
        Assert.NotNull(host.Runtime.Find("Exit Dialog"));
        Assert.Equal("Quit", Chosen(host));
        Assert.False(host.Runtime.QuitRequested);

        Press(host, Key.Enter);

        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void In_a_level_the_arrows_aim_while_it_plays_and_choose_in_the_pause_dialog()
    {
        var (host, launcher) = GameHost.BootLevel();
        using (host)
        {
            Press(host, Key.Down);
            Press(host, Key.Left, 3);
            Assert.Null(Chosen(host));

            Press(host, Key.Escape);
            Assert.Equal("Resume", Chosen(host));
            Press(host, Key.Down);
            Assert.Equal("Replay", Chosen(host));
            // Back to Resume, so that the Enter resumes and does not replay.
            Press(host, Key.Up);
            Press(host, Key.Enter);

            Assert.False(host.Runtime.Game.Manager!.Dialogs.Pause!.ActiveSelf);
            Assert.Equal(1, host.Runtime.Time.TimeScale);
            Assert.Null(Chosen(host));
            // Enter is also a shot key and the Left presses left an aim showing, so a leaked press
            // would have fired here.
            Assert.Equal(0, launcher.FlyingBalls());
        }
    }
}
