using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

/// <summary>"Watch again" plays the last turn of a level as it went, and ends on the same dialog with the progress untouched.</summary>
public class LevelRewatchTests
{
    /// <summary>The bot plays <paramref name="level"/> in frames of uneven length, as a window's, until its clear or fail dialog is up.</summary>
    private static (HeadlessDriver Host, LevelFlow Manager) PlayToDialog(int level, int seed, string folder)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed, folder);
        var lengths = new Random(seed);
        host.Host.FrameSeconds = () => (0.5f + lengths.NextSingle()) / 60f;
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        if (level == 0)
        {
            // The day's board, which keeps its own best and shows its code on the dialog.
            var day = new DateOnly(2026, 12, 25);
            host.Runtime.Game.Visit = Visit.OfBoard(BoardCode.Daily(day), day);
        }
        else
        {
            host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
        }
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        var manager = host.Runtime.Game.Manager!;
        while (host.RunUntil(() => DialogUp(manager) is not null || manager.Dialogs.RescueOffer is { ActiveSelf: true }, 60 * 60 * 20) > 0
            && DialogUp(manager) is null)
        {
            // The rescue offer is the player's to answer: the one the stars pay for is taken, else refused.
            host.StepFrames(30);
            host.Tap(manager.Runtime.Find("Accept")?.GetComponent<Button>() is { Interactable: true } ? "Accept" : "Refuse");
        }
        // The player reads the dialog for a while before watching.
        host.StepFrames(90);
        return (host, manager);
    }

    private static string? DialogUp(LevelFlow manager) =>
        manager.Dialogs.Clear is { ActiveSelf: true } ? "clear" : manager.Dialogs.Fail is { ActiveSelf: true } ? "fail" : null;

    /// <summary>What the dialog shows: which one, and every text on it.</summary>
    private static string DialogText(LevelFlow manager)
    {
        var dialog = manager.Dialogs.Clear is { ActiveSelf: true } ? manager.Dialogs.Clear : manager.Dialogs.Fail!;
        var texts = dialog.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Value);
        return DialogUp(manager) + ": " + string.Join(" | ", texts) + $" | score {manager.CurrentScore}";
    }

    [Theory]
    // a hand-made level cleared; a generated board; a level the bot fails; the day's board (0)
    [InlineData(3, 1)]
    [InlineData(60, 3)]
    [InlineData(27, 4)]
    [InlineData(0, 2)]
    public void Watching_again_plays_the_last_turn_and_ends_on_the_same_dialog_with_the_progress_untouched(int level, int seed)
    {
        using var data = new TempFolder();
        var (host, manager) = PlayToDialog(level, seed, data.Path);
        using var _ = host;
        var shown = DialogText(manager);
        var store = host.Runtime.Preferences;
        store.Save();
        var progress = store.Copy();
        var writes = store.Writes;
        Assert.True(LevelRewatch.CanWatch(host.Runtime));

        // As the window does: the turns before the last one run ahead unseen, and a long volley would speed up.
        host.Host.HonoursFastForward = true;
        host.Tap(LevelRewatch.ButtonName);
        Assert.True(LevelRewatch.IsWatching(host.Runtime));
        var tape = host.Runtime.Input.Playback!;
        var seen = 0;
        var mostAtOnce = 0;
        var ahead = true;
        host.RunUntil(() =>
        {
            // A tick that began ahead may end in the shown part: only ticks wholly in it count.
            if (!ahead && LevelRewatch.IsWatching(host.Runtime))
            {
                seen++;
                mostAtOnce = Math.Max(mostAtOnce, host.Host.FramesLastTick);
            }
            ahead = tape.PlayingAhead;
            return !LevelRewatch.IsWatching(host.Runtime);
        }, 60 * 60 * 20);

        // The dialog fills in its best from its first frame on, as it did the first time.
        host.StepFrames(2);
        var again = host.Runtime.Game.Manager!;
        Assert.NotSame(manager, again);
        Assert.Equal(shown, DialogText(again));
        Assert.Empty(store.Copy().Differences(progress));
        Assert.Equal(writes, store.Writes);
        Assert.Contains(host.LogLines.Lines, l => l.Contains(LevelRewatch.EndedLine + "the dialog is back", StringComparison.Ordinal));
        // Only the last turn is shown, from the board's step before it or a little of the aim, every frame of it at 1×.
        Assert.InRange(seen, 30, tape.Frames - 1);
        Assert.Equal(1, mostAtOnce);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("click")]
    public void A_watch_skipped_brings_the_dialog_back_at_once(string how)
    {
        using var data = new TempFolder();
        var (host, manager) = PlayToDialog(27, 4, data.Path);
        using var _ = host;
        var shown = DialogText(manager);
        host.Tap(LevelRewatch.ButtonName);
        var tape = host.Runtime.Input.Playback!;
        host.RunUntil(() => !tape.PlayingAhead, 60 * 60 * 20);
        Assert.Contains(host.Runtime.Objects, o => o.Name == LevelRewatch.BadgeName && o.ActiveInHierarchy);

        if (how == "Escape")
        {
            host.PressKey(Key.Escape);
        }
        else
        {
            host.Click(new System.Numerics.Vector2(270, 480));
        }
        host.StepFrames(2);
        Assert.True(tape.PlayingAhead);
        host.RunUntil(() => !LevelRewatch.IsWatching(host.Runtime), 60 * 60 * 20);

        Assert.Equal(shown, DialogText(host.Runtime.Game.Manager!));
        Assert.DoesNotContain(host.Runtime.Objects, o => o.Name == LevelRewatch.BadgeName && o.ActiveInHierarchy);
    }

    [Fact]
    public void After_a_watch_the_visit_goes_on_and_its_next_level_can_be_watched_too()
    {
        using var data = new TempFolder();
        var (host, manager) = PlayToDialog(3, 1, data.Path);
        using var _ = host;
        Assert.Equal("clear", DialogUp(manager));
        for (var watch = 0; watch < 2; watch++)
        {
            host.Tap(LevelRewatch.ButtonName);
            host.RunUntil(() => !LevelRewatch.IsWatching(host.Runtime), 60 * 60 * 20);
            // The dialog is back in the watch's last frame; the player's next press comes after it.
            host.StepFrames(1);
        }

        // The next level, as the dialog's first button plays it.
        host.Tap("Next");
        host.RunUntil(() => DialogUp(host.Runtime.Game.Manager!) is null, 600);
        Assert.False(LevelRewatch.CanWatch(host.Runtime));
        Assert.DoesNotContain(host.Runtime.Objects, o => o.Name == LevelRewatch.ButtonName && o.ActiveInHierarchy);
        // The button comes with its dialog, in the same frame.
        host.RunUntil(() => DialogUp(host.Runtime.Game.Manager!) is not null, 60 * 60 * 20);
        Assert.Equal(4, host.Runtime.Game.Visit.Level);
        var shown = DialogText(host.Runtime.Game.Manager!);

        host.Tap(LevelRewatch.ButtonName);
        host.RunUntil(() => !LevelRewatch.IsWatching(host.Runtime), 60 * 60 * 20);
        Assert.Equal(shown, DialogText(host.Runtime.Game.Manager!));
    }

    // Watch again pressed the moment the dialog shows, or after reading it (and closing the ad it
    // brought): the same one interstitial either way, with no ad ready (a request) or with one
    // (shown, and asked for again once closed), and the watch plays, never under the ad.
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Watch_again_pressed_before_the_dialogs_half_second_still_brings_its_one_interstitial_first(bool adLoaded, bool atOnce)
    {
        using var data = new TempFolder();
        using var host = FeedHost.Boot(null, mainUrl: "", network: adLoaded ? FeedHost.NetworkReady : FeedHost.NetworkNever, dataFolder: data.Path);
        if (adLoaded)
        {
            host.RunUntilLine("Interstitial Ad Loaded...");
        }
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(3);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        // As after a level picked from the selection.
        host.Runtime.Game.InterstitialDue = true;
        var manager = host.Runtime.Game.Manager!;
        // The bot's last aim, queued as the turn ended, still plays out in the frame or two after the dialog shows.
        host.RunUntil(() => DialogUp(manager) is not null && host.Runtime.Input.QueuedSamples == 0, 60 * 60 * 20);
        var requests = host.LogLines.Count("Requesting Interstitial Ad.");
        var watchedUnderAd = false;
        bool PlayOn()
        {
            if (host.Sdk().Showing is { CanClose: true } ad)
            {
                ad.Close();
            }
            watchedUnderAd |= LevelRewatch.IsWatching(host.Runtime) && host.Sdk().Showing is not null;
            return host.Sdk().Showing is null;
        }
        if (!atOnce)
        {
            host.StepSeconds(1);
            host.RunUntil(PlayOn, 60 * 5);
            host.StepFrames(30);
        }
        // Pressed at once, the dialog's own ask is still to come.
        Assert.Equal(atOnce ? 0 : 1, host.LogLines.Count("Game Loop End"));

        host.Tap(LevelRewatch.ButtonName);
        host.RunUntil(() => PlayOn() && LevelRewatch.IsWatching(host.Runtime), 60 * 5);
        host.RunUntil(() => PlayOn() && !LevelRewatch.IsWatching(host.Runtime), 60 * 60 * 20);
        host.StepSeconds(1);

        Assert.Equal(1, host.LogLines.Count("Game Loop End"));
        Assert.Equal(adLoaded ? 1 : 0, host.LogLines.Count("Interstitial Ad is Opening..."));
        Assert.Equal(requests + 1, host.LogLines.Count("Requesting Interstitial Ad."));
        Assert.False(watchedUnderAd);
        Assert.Contains(host.LogLines.Lines, l => l.Contains(LevelRewatch.EndedLine + "the dialog is back", StringComparison.Ordinal));
        Assert.Equal("clear", DialogUp(host.Runtime.Game.Manager!));
    }

    // A player who aims for five seconds before every shot is shown the last three of the last
    // aim; one who shoots at once is shown the last turn from the board's step before it.
    [Theory]
    [InlineData(300)]
    [InlineData(3)]
    public void A_watch_starts_at_most_a_few_seconds_of_aim_before_the_last_volley_and_never_in_the_turn_before(int aimFrames)
    {
        using var data = new TempFolder();
        using var host = GameHost.Boot(SceneIndex.MainMenu, 1, data.Path);
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(1);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        var manager = host.Runtime.Game.Manager!;
        var recorded = host.Runtime.Input.Recorder!;
        float[] aims = [-0.35f, 0.3f, -0.15f, 0.1f, -0.5f, 0.45f, -0.25f, 0.2f];
        // The frames of the last volley and of the turn end before it.
        long volley = 0, turnEnd = 0, turnEndBefore = 0;
        for (var shot = 0; DialogUp(manager) is null; shot++)
        {
            Assert.True(shot < 3 * aims.Length, "level 1 should be over by now");
            host.RunUntil(() => host.Runtime.Game.CanTakeInput || DialogUp(manager) is not null, 60 * 30);
            if (DialogUp(manager) is not null)
            {
                break;
            }
            turnEndBefore = turnEnd;
            host.Shoot(host.Runtime.Game.Launcher!, GameHost.FromAngle(aims[shot % aims.Length]), heldFrames: aimFrames);
            volley = recorded.Frames - 1;
            host.RunUntil(() => host.TurnEndDue() || DialogUp(manager) is not null, 60 * 60);
            turnEnd = recorded.Frames - 1;
        }
        Assert.True(turnEndBefore > 0, "the level should take more than one turn");
        host.StepFrames(60);

        host.Tap(LevelRewatch.ButtonName);
        var tape = host.Runtime.Input.Playback!;
        host.RunUntil(() => !tape.PlayingAhead, 60 * 60 * 20);
        var shownFrom = tape.Played;
        host.RunUntil(() => !LevelRewatch.IsWatching(host.Runtime), 60 * 60 * 20);

        Assert.InRange(volley - shownFrom, 0, LevelRewatch.AimShownFrames);
        Assert.True(shownFrom >= turnEndBefore, $"shown from frame {shownFrom}, in the turn before the one that ended at {turnEndBefore}");
        Assert.Contains(host.LogLines.Lines, l => l.Contains(LevelRewatch.EndedLine + "the dialog is back", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_a_file_records_offers_no_watch_of_its_own()
    {
        using var data = new TempFolder();
        using var host = GameHost.Boot(SceneIndex.MainMenu, 1, data.Path);
        var file = new InputTape();
        host.Runtime.Input.Recorder = file;
        host.Runtime.Game.AutoplayOn = true;
        host.Runtime.Game.AutoplayHandlesDialogs = false;
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(3);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        var manager = host.Runtime.Game.Manager!;
        // The bot's last aim, queued as the turn ended, still plays out in the frame or two after the dialog shows.
        host.RunUntil(() => DialogUp(manager) is not null && host.Runtime.Input.QueuedSamples == 0, 60 * 60 * 20);
        host.StepFrames(2);

        Assert.False(LevelRewatch.CanWatch(host.Runtime));
        Assert.DoesNotContain(host.Runtime.Objects, o => o.Name == LevelRewatch.ButtonName && o.ActiveInHierarchy);
        Assert.Same(file, host.Runtime.Input.Recorder);
    }
}
