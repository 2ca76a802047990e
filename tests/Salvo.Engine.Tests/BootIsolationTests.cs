/*
 * Checks isolation in two ways: one engine booted after another is disposed, and two engines
 * stepped side by side. The first test changes as much state as it can in one boot, then expects
 * defaults in the next; the second gives each engine a Clock and compares elapsed time, frame
 * counts and log lines. Both rely on booting having already run one frame.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

/// <summary>Two boots in one process share nothing: each engine keeps its own clock, input, store, log and UI state.</summary>
public class BootIsolationTests
{
    private static Button BuildButton(Runtime runtime)
    {
        var canvas = new GameObject(runtime, "Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Button", canvas.Transform, isUi: true);
        go.RectTransform!.SizeDelta = new Vector2(200, 200);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Gives the hierarchy version that one boot with this same button reaches. A later boot can
    /// match it only if it builds the same objects and its count starts afresh.
    /// </summary>
    private static int HierarchyVersionOfAFreshBoot()
    {
        using var host = TestHost.Boot(r => BuildButton(r));
        return host.Runtime.HierarchyVersion;
    }

    [Fact]
    public void Nothing_of_a_disposed_boot_reaches_the_next_one()
    {
        var freshVersion = HierarchyVersionOfAFreshBoot();

        var firstClicks = 0;
        using (var first = TestHost.Boot(r => BuildButton(r).AddListener(() => firstClicks++)))
        {
            // The press has to land on the button, so its centre is taken from the laid-out screen
            // rectangle.
            var center = first.Runtime.FindComponents<Button>().Single().GetComponent<Image>()!.Rect.GetScreenRect().Center;
            first.PointerDown(center);
            first.StepFrames(1);
            Assert.NotNull(first.Runtime.PressedButton);
            first.Runtime.Time.TimeScale = 0.25f;
            first.Runtime.WebRequests.Timeout = TimeSpan.FromMilliseconds(300);
            first.Runtime.Preferences.SetInt("SetLevel_Key", 9);
            // Queued while the button is still held; it is consumed in the 30 frames stepped below
            // and completes the first click.
            first.Runtime.Input.Queue(new PointerSample(center, Pressed: false, Held: false, Released: true));
            first.Runtime.Log.Write("said by the first boot");
            var toggled = first.Runtime.Find("Canvas")!;
            // Fifty is even, so the canvas ends active as it began and the button can still
            // receive the queued release.
            for (var i = 0; i < 50; i++)
            {
                toggled.SetActive(!toggled.ActiveSelf);
            }
            first.StepFrames(30);
            // The queued release went to the first boot's own button.
            Assert.Equal(1, firstClicks);
            // This press is never released, so the boot is disposed with a button still held.
            first.PointerDown(center);
            first.StepFrames(1);
        }

        var secondClicks = 0;
        using var second = TestHost.Boot(r => BuildButton(r).AddListener(() => secondClicks++));
        var runtime = second.Runtime;
        Assert.Null(runtime.PressedButton);
        Assert.Equal(freshVersion, runtime.HierarchyVersion);
        Assert.Equal(1, runtime.Time.FrameCount);
        Assert.Equal(1f, runtime.Time.TimeScale);
        // One full frame of time: a time scale of 0.25 carried over would give only a quarter of
        // it.
        Assert.Equal(HeadlessHost.FrameTime, runtime.Time.GameTime, 5);
        Assert.Equal(TimeSpan.FromSeconds(15), runtime.WebRequests.Timeout);
        Assert.False(runtime.Preferences.HasKey("SetLevel_Key"));
        Assert.Equal(0, runtime.Input.QueuedSamples);
        Assert.DoesNotContain(second.LogLines.Lines, l => l.Contains("first boot", StringComparison.Ordinal));

        // A release over the second boot's button is no click: the press belonged to the first boot.
        var center2 = runtime.FindComponents<Button>().Single().GetComponent<Image>()!.Rect.GetScreenRect().Center;
        second.PointerUp(center2);
        second.StepFrames(1);
        Assert.Equal(0, secondClicks);
        Assert.Equal(1, firstClicks);
    }

    [Fact]
    public void A_component_reads_its_own_engine_while_another_one_runs_beside_it()
    {
        Clock? slow = null;
        Clock? fast = null;
        using var first = TestHost.Boot(r => slow = new GameObject(r, "Clock").AddComponent<Clock>());
        using var second = TestHost.Boot(r => fast = new GameObject(r, "Clock").AddComponent<Clock>());
        // Set only after both boots, so the first clock has already counted one frame at normal
        // speed.
        first.Runtime.Time.TimeScale = 0;

        // The engines step at different rates, one frame against two, so a shared clock or frame
        // count would show in the totals.
        for (var i = 0; i < 10; i++)
        {
            first.StepFrames(1);
            second.StepFrames(2);
        }

        // Booting ran one frame of each before the first one's clock stopped.
        Assert.Equal(HeadlessHost.FrameTime, slow!.Elapsed, 5);
        // One frame from booting plus 10 rounds of 2 makes 21.
        Assert.Equal(21 * HeadlessHost.FrameTime, fast!.Elapsed, 4);
        // Frames go on counting at time scale zero: 1 + 10 = 11, though no game time passed.
        Assert.Equal(11, slow.FramesSeen);
        Assert.Equal(21, fast.FramesSeen);
        // Each engine's lines reach its own host's log only, stamped with its own frame.
        static long[] Ticks(HeadlessDriver host) =>
            [.. host.LogLines.Entries.Where(e => e.Text.StartsWith("tick ", StringComparison.Ordinal)).Select(e => e.Frame)];
        Assert.Equal(Enumerable.Range(1, 11).Select(i => (long)i), Ticks(first));
        Assert.Equal(Enumerable.Range(1, 21).Select(i => (long)i), Ticks(second));
    }

    private sealed class Clock : Behaviour
    {
        public float Elapsed { get; private set; }

        public long FramesSeen { get; private set; }

        protected override void Update()
        {
            // Time and Log are reached through the component, so the values show which engine it
            // is bound to.
            Elapsed += Time.DeltaTime;
            FramesSeen = Time.FrameCount;
            Log.Write($"tick {FramesSeen}");
        }
    }
}
