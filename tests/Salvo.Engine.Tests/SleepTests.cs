/*
 * Checks how behaviours drop out of the per-frame Update walk and come back, either by WakeUp or
 * by a move of their transform. The private behaviours write to a shared journal or count their
 * updates, and the tests compare that record with the exact order or number expected after each
 * stepped frame. Sleeping stops Update alone: LateUpdate goes on, which is why it shows up in the
 * journals of sleeping objects.
 */
namespace Salvo.Engine.Tests;

/// <summary>Behaviours that sleep out of the Update walk and are woken by others.</summary>
public class SleepTests
{
    // A sleeper between two wakers in the order: woken by the one before it, it updates in the
    // same frame; by the one after it, only in the next; between frames, in the next one.
    [Theory]
    [InlineData("early", new[] { "e", "s.Update", "l", "e", "s.Update", "l" })]
    [InlineData("late", new[] { "e", "l", "e", "s.Update", "l" })]
    [InlineData("outside", new[] { "e", "s.Update", "l", "e", "s.Update", "l" })]
    public void A_woken_sleeper_updates_exactly_where_the_frame_order_reaches_it(string waker, string[] expected)
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        var early = new GameObject(host.Runtime, "Early").AddComponent<EarlyWaker>();
        var sleeper = new GameObject(host.Runtime, "Sleeper").AddComponent<Sleeper>();
        var late = new GameObject(host.Runtime, "Late").AddComponent<LateWaker>();
        sleeper.Journal = early.Journal = late.Journal = journal;
        // The sleeper has no ExecutionOrder of its own and runs between the wakers at -10 and 10.
        // Its next Update sees this flag and goes to sleep.
        sleeper.SleepNow = true;
        host.StepFrames(2);
        Assert.True(sleeper.IsAsleep);
        journal.Clear();

        // Cleared before the wake, since a woken Update that still saw the flag would sleep again
        // without writing to the journal.
        sleeper.SleepNow = false;
        switch (waker)
        {
            case "early": early.Target = sleeper; break;
            case "late": late.Target = sleeper; break;
            default: sleeper.WakeUp(); break;
        }
        host.StepFrames(1);
        // Nobody wakes the sleeper in the second frame, so its update there shows that one wake
        // keeps it awake until it asks to sleep again.
        early.Target = late.Target = null;
        host.StepFrames(1);

        // LateUpdate runs whether or not the sleeper is asleep, so it says nothing about waking
        // and is filtered out.
        Assert.Equal(expected, journal.Where(l => l != "s.LateUpdate"));
        Assert.False(sleeper.IsAsleep);
    }

    [Fact]
    public void A_sleeper_misses_only_its_updates_and_wakes_once_however_often_it_is_woken()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        var sleeper = new GameObject(host.Runtime, "Sleeper").AddComponent<Sleeper>();
        sleeper.Journal = journal;
        sleeper.SleepNow = true;
        // The first Update goes to sleep without an entry, so these three frames leave one Start
        // and three LateUpdates.
        host.StepFrames(3);
        sleeper.SleepNow = false;
        sleeper.WakeUp();
        sleeper.WakeUp();
        host.StepFrames(1);
        // Waking a behaviour that is already awake must not give it a second Update in the frame.
        sleeper.WakeUp();
        host.StepFrames(1);
        // Asleep and awake again before the engine has taken it out of the walk.
        sleeper.SleepNow = true;
        // Update puts the behaviour to sleep here, leaving a lone LateUpdate in the journal. The
        // two wakes that follow must bring it back once, not twice.
        host.StepFrames(1);
        sleeper.SleepNow = false;
        sleeper.WakeUp();
        sleeper.WakeUp();
        host.StepFrames(1);

        Assert.Equal(
            ["s.Start", "s.LateUpdate", "s.LateUpdate", "s.LateUpdate", "s.Update", "s.LateUpdate", "s.Update", "s.LateUpdate",
                "s.LateUpdate", "s.Update", "s.LateUpdate"],
            journal);
    }

    [Fact]
    public void A_behaviour_asleep_from_birth_starts_but_updates_only_once_woken_and_a_destroyed_one_stays_out()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        Sleeper sleeper = null!;
        // SleepInAwake has to be set before Awake reads it. Build makes that possible by holding
        // Awake back until the delegate has set the properties; otherwise the first frame would
        // contain an Update.
        host.Runtime.Build(() =>
        {
            sleeper = new GameObject(host.Runtime, "Sleeper").AddComponent<Sleeper>();
            sleeper.Journal = journal;
            sleeper.SleepInAwake = true;
        });
        host.StepFrames(2);
        Assert.Equal(["s.Start", "s.LateUpdate", "s.LateUpdate"], journal);
        journal.Clear();

        sleeper.WakeUp();
        host.StepFrames(1);
        Assert.Equal(["s.Update", "s.LateUpdate"], journal);

        GameObject.Destroy(sleeper.GameObject);
        host.StepFrames(1);
        // Waking a destroyed behaviour must neither throw nor put it back in the walk; the empty
        // journal shows that LateUpdate has stopped too.
        sleeper.WakeUp();
        journal.Clear();
        host.StepFrames(1);
        Assert.Empty(journal);
    }

    // Asleep until moved: any change to its own transform or an ancestor's wakes it, once;
    // a move elsewhere does not, nor does a second move while it is already awake.
    [Theory]
    [InlineData("own position", 1)]
    [InlineData("own rotation", 1)]
    [InlineData("parent's position", 1)]
    [InlineData("grandparent's scale", 1)]
    [InlineData("new parent", 1)]
    [InlineData("its own body flies", 1)]
    [InlineData("woken by hand", 1)]
    [InlineData("twice in a frame", 1)]
    [InlineData("another object", 0)]
    [InlineData("nothing", 0)]
    public void A_sleeper_until_moved_wakes_at_a_move_of_its_transform_or_an_ancestor(string change, int updates)
    {
        using var host = TestHost.Boot(r => { });
        var grandparent = new GameObject(host.Runtime, "Grandparent");
        var parent = new GameObject(host.Runtime, "Parent");
        parent.Transform.SetParent(grandparent.Transform);
        var other = new GameObject(host.Runtime, "Other");
        var watcher = new GameObject(host.Runtime, "Watcher").AddComponent<MoveSleeper>();
        // A second sleeper on the same transform hears the same moves.
        var second = watcher.GameObject.AddComponent<MoveSleeper>();
        watcher.Transform.SetParent(parent.Transform);
        var body = watcher.GameObject.AddComponent<Rigidbody2D>();
        // Static and without gravity, the body leaves the transform alone until a case sets it
        // flying.
        body.BodyType = RigidbodyType2D.Static;
        body.GravityScale = 0;
        host.StepFrames(3);
        // The first Update is the one counted; after it the watcher slept, and the moves made
        // during setup did not wake it again.
        Assert.Equal(1, watcher.Updates);
        Assert.True(watcher.IsAsleep);

        var t = watcher.Transform;
        switch (change)
        {
            case "own position": t.Position += new System.Numerics.Vector3(1, 0, 0); break;
            case "own rotation": t.Rotation = 30; break;
            case "parent's position": parent.Transform.LocalPosition = new System.Numerics.Vector3(0, 2, 0); break;
            case "grandparent's scale": grandparent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1); break;
            // Both parents still have their default transforms, so the watcher's place in the
            // world does not change: the new parent alone has to count as a move.
            case "new parent": t.SetParent(other.Transform); break;
            case "woken by hand": watcher.WakeUp(); break;
            case "its own body flies":
                body.BodyType = RigidbodyType2D.Dynamic;
                body.Velocity = new System.Numerics.Vector2(1, 0);
                break;
            case "twice in a frame":
                t.Position += new System.Numerics.Vector3(1, 0, 0);
                t.Position += new System.Numerics.Vector3(1, 0, 0);
                break;
            case "another object": other.Transform.Position = new System.Numerics.Vector3(5, 5, 0); break;
        }
        host.StepFrames(1);
        // A flying body moves it every frame, and every frame wakes it again.
        body.BodyType = RigidbodyType2D.Static;
        // Two frames leave time for a wake that came after the watcher's turn to be served, and
        // for it to fall asleep again.
        host.StepFrames(2);

        // The 1 is the update from before the change. Two moves in one frame still add a single
        // update.
        Assert.Equal(1 + updates, watcher.Updates);
        Assert.True(watcher.IsAsleep);
        // WakeUp reaches just the behaviour it is called on, while a move wakes every sleeper on
        // the transform.
        Assert.Equal(change == "woken by hand" ? 1 : 1 + updates, second.Updates);
    }

    /// <summary>
    /// Goes back to sleep at the end of each Update, so Updates is one for the first frame plus one
    /// for each wake served.
    /// </summary>
    private sealed class MoveSleeper : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update()
        {
            Updates++;
            SleepUntilMoved();
        }
    }

    /// <summary>
    /// Journals its hooks, except that an Update which goes to sleep returns before writing. An
    /// "s.Update" entry therefore means an update that left it awake.
    /// </summary>
    private sealed class Sleeper : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        public bool SleepNow { get; set; }

        public bool SleepInAwake { get; set; }

        protected override void Awake()
        {
            if (SleepInAwake)
            {
                SleepUntilWoken();
            }
        }

        protected override void Start() => Journal.Add("s.Start");

        protected override void Update()
        {
            if (SleepNow)
            {
                SleepUntilWoken();
                return;
            }
            Journal.Add("s.Update");
        }

        protected override void LateUpdate() => Journal.Add("s.LateUpdate");
    }

    /// <summary>
    /// The lower order puts it ahead of the sleeper, so its wake comes before the walk reaches the
    /// sleeper in that frame.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class EarlyWaker : Behaviour
    {
        public Behaviour? Target { get; set; }

        public List<string> Journal { get; set; } = [];

        protected override void Update()
        {
            Journal.Add("e");
            Target?.WakeUp();
        }
    }

    /// <summary>
    /// Runs after the sleeper's place in the walk has passed, so its wake takes effect in the next
    /// frame.
    /// </summary>
    [ExecutionOrder(10)]
    private sealed class LateWaker : Behaviour
    {
        public Behaviour? Target { get; set; }

        public List<string> Journal { get; set; } = [];

        protected override void Update()
        {
            Journal.Add("l");
            Target?.WakeUp();
        }
    }
}
