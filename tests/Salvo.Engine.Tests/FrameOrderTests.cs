/*
 * Pins down the order in which the engine runs hooks, contacts, delayed calls, routines and tweens
 * within a frame. The usual pattern is one shared journal list: behaviours append a word as a hook
 * runs, the test steps the host a set number of frames, then compares the list. A journal must be
 * handed over before the hooks it should catch, so objects are made inside Runtime.Build or under
 * an inactive parent where waking matters. Nested behaviours add spawning, throwing and explicit
 * ordering.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_start_physics_update_calls_routines_tweens_late_update_then_destroy()
    {
        var journal = new List<string>();
        GameObject? ball = null;
        using var host = TestHost.Boot(r =>
        {
            TestHost.Box(r, "Wall", new Vector2(0, 0.4f), new Vector2(2, 0.2f));
            ball = TestHost.Ball(r, "Ball", new Vector2(0, 0.1f), 0.1f).GameObject;
        });
        Recorder r = null!;
        // Build holds back Awake and OnEnable until the delegate returns, so a journal assigned
        // after AddComponent still receives both.
        host.Runtime.Build(() =>
        {
            r = ball!.AddComponent<Recorder>();
            r.Journal = journal;
        });
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        journal.Clear();
        // Sends the ball up into the wall, so the one stepped frame has a contact to report.
        r.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 10);
        // Even with a delay of 0 the call waits for the next frame, where it comes after Update.
        r.Invoke(nameof(Recorder.Delayed), 0);
        // Runs the routine at once up to its first yield, which is why Routine0 is in the journal
        // before any frame is stepped.
        r.StartRoutine(r.Routine());
        // With zero duration the tween ends on its first step, so its callback falls in the same
        // frame.
        Tween.MoveTo(r.GameObject, r.Transform.Position, 0, Ease.Linear, nameof(Recorder.TweenDone));
        // Destroy only marks the object. It still gets the whole coming frame, and OnDisable and
        // OnDestroy close that frame.
        GameObject.Destroy(r.GameObject);
        Assert.Equal(["r.Routine0"], journal);
        Assert.False(r.GameObject.IsDestroyed);
        journal.Clear();

        host.StepFrames(1);

        Assert.Equal(
            ["r.Start", "r.ContactBegin:Wall", "r.Update", "r.Delayed", "r.Routine1", "r.TweenDone", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"],
            journal);
        Assert.True(r.GameObject.IsDestroyed);
        Assert.Null(host.Runtime.Find("Ball"));
    }

    [Fact]
    public void Objects_made_during_a_frame_start_before_their_first_update_in_the_next_frame()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        host.Runtime.Build(() => new GameObject(host.Runtime, "Late").AddComponent<Recorder>().Journal = journal);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        host.StepFrames(2);
        // Start appears once, ahead of the first Update, while the second frame adds only Update
        // and LateUpdate.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate"], journal);
    }

    // A level that places its board in Start: the board is set up before the frame is drawn.
    [Fact]
    public void Objects_made_in_a_start_start_in_the_same_frame_before_any_update()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        host.Runtime.Build(() =>
        {
            var spawner = new GameObject(host.Runtime, "Spawner").AddComponent<Spawner>();
            spawner.Journal = journal;
        });

        host.StepFrames(1);

        // The board wakes as soon as the Build call inside Start returns, then joins the start
        // pass still under way, so one frame holds its whole sequence.
        Assert.Equal(["s.Start", "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], journal);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        protected override void Start()
        {
            Journal.Add("s.Start");
            Runtime.Build(() => new GameObject(Runtime, "Board").AddComponent<Recorder>().Journal = Journal);
        }
    }

    [Fact]
    public void A_template_tree_wakes_only_once_it_is_complete_and_placed()
    {
        var journal = new List<string>();
        var template = new Template("Pair", runtime =>
        {
            var root = new GameObject(runtime, "Root");
            root.AddComponent<Recorder>().Journal = journal;
            var child = new GameObject("Child", root.Transform);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            var r = child.AddComponent<Recorder>();
            r.Journal = journal;
            // Label replaces the "r" prefix in this recorder's entries. Being set after
            // AddComponent, it would come too late for Awake if waking were not held back.
            r.Label = "c";
            journal.Add("built");
            return root;
        });
        using var host = TestHost.Boot(r => { });
        var parent = new GameObject(host.Runtime, "Parent");
        parent.Transform.Position = new Vector3(5, 5, 0);

        // The position is in world space: under a parent at (5, 5) the root still lands on (2, 3),
        // not (7, 8), and the child's local (1, 0) gives (3, 3).
        var made = host.Runtime.Instantiate(template, new Vector3(2, 3, 0), 0, parent.Transform);

        Assert.Equal(["built", "r.Awake", "r.OnEnable", "c.Awake", "c.OnEnable"], journal);
        Assert.Equal(new Vector3(2, 3, 0), made.Transform.Position);
        Assert.Equal(new Vector3(3, 3, 0), made.Transform.GetChild(0).Position);
        Assert.Same(parent.Transform, made.Transform.Parent);
    }

    [Fact]
    public void Deactivating_an_object_disables_its_tree_and_waking_waits_for_activation()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        var parent = new GameObject(host.Runtime, "Parent");
        // Switched off before the child exists, so the child's journal can be set after
        // AddComponent without missing Awake.
        parent.SetActive(false);
        var child = new GameObject("Child", parent.Transform);
        child.AddComponent<Recorder>().Journal = journal;
        host.StepFrames(1);
        Assert.Empty(journal);

        parent.SetActive(true);
        host.StepFrames(1);
        parent.SetActive(false);
        host.StepFrames(1);

        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnDisable"], journal);
        // The child was only deactivated, not destroyed, yet Find does not return inactive
        // objects.
        Assert.Null(host.Runtime.Find("Child"));
    }

    [Fact]
    public void An_exception_in_a_hook_is_one_log_line_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        var thrower = new GameObject(host.Runtime, "Thrower").AddComponent<Thrower>();
        // Created after the thrower, so its updates show that the pass carries on beyond a hook
        // that threw.
        var after = new GameObject(host.Runtime, "After").AddComponent<Recorder>();
        after.Journal = journal;
        thrower.Invoke(nameof(Thrower.Explode), 0);

        host.StepFrames(2);

        // Update throws in both frames and gives two lines, while the one-shot Explode call gives
        // a single line.
        Assert.Equal(2, host.LogLines.Lines.Count(l => l.Contains("Error in Thrower on Thrower (Update): InvalidOperationException: update")));
        Assert.Single(host.LogLines.Lines, l => l.Contains("(Explode)"));
        Assert.Equal(2, journal.Count(l => l == "r.Update"));
    }

    [Fact]
    public void Unknown_method_names_are_one_log_line_each_not_a_crash()
    {
        using var host = TestHost.Boot(r => { });
        var r = new GameObject(host.Runtime, "Target").AddComponent<Recorder>();

        r.Invoke("NoSuchMethod", 0.1f);
        r.GameObject.SendMessage("NoSuchMessage");
        // Ten frames leave time for the delayed call to fall due and for any repeated message to
        // break the Single checks.
        host.StepFrames(10);

        Assert.Single(host.LogLines.Lines, l => l == "Invoke NoSuchMethod: no such method on Recorder");
        Assert.Single(host.LogLines.Lines, l => l == "SendMessage NoSuchMessage has no receiver on Target");
    }

    [Fact]
    public void Explicit_execution_order_runs_before_creation_order()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        // Made first on purpose: by creation order alone its Update would precede that of the
        // early recorder.
        var plain = new GameObject(host.Runtime, "Plain").AddComponent<Recorder>();
        plain.Journal = journal;
        var early = new GameObject(host.Runtime, "Early").AddComponent<EarlyRecorder>();
        early.Journal = journal;
        host.StepFrames(1);
        // Drops the first frame's Awake, OnEnable and Start entries, leaving a plain frame to
        // compare.
        journal.Clear();
        host.StepFrames(1);
        Assert.Equal(["early", "r.Update", "r.LateUpdate"], journal);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update");

        public void Explode() => throw new InvalidOperationException("explode");
    }

    /// <summary>
    /// A negative order puts this behaviour ahead of those without the attribute.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class EarlyRecorder : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        protected override void Update() => Journal.Add("early");
    }
}
