/*
 * Checks game-time scheduling through a headless host: calls delayed by name or by delegate,
 * repeating calls, routines, and the seeded random generator. A scheduling test boots a host, adds
 * Counter behaviours, arranges calls or routines on them, steps frames and compares Count with a
 * number worked out beforehand. A frame lasts 1/60 s, so 0.1 s of game time is 6 frames at time
 * scale 1. Boot has already run one frame, so the expected numbers count from what the test
 * arranges afterwards.
 */
using System.Collections;
using System.Numerics;

namespace Salvo.Engine.Tests;

public class SchedulerTests
{
    /// <summary>
    /// The delay is measured in game time, so the frames needed are delay * 60 / timeScale: 0.5 s
    /// at scale 0.5 takes 60. The limit of 200 leaves room for the longest case.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(1f, 0.05f, 3)]
    [InlineData(0.5f, 0.5f, 60)]
    public void A_delayed_call_runs_after_its_scaled_delay(float timeScale, float delay, int expectedFrame)
    {
        using var host = TestHost.Boot(r => { });
        var counter = new GameObject(host.Runtime, "Counter").AddComponent<Counter>();
        host.Runtime.Time.TimeScale = timeScale;
        counter.Invoke(nameof(Counter.Bump), delay);

        var frames = host.RunUntil(() => counter.Count > 0, 200);

        Assert.Equal(expectedFrame, frames);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void At_time_scale_zero_delayed_calls_routines_tweens_and_physics_stand_still()
    {
        Counter? counter = null;
        Rigidbody2D? ball = null;
        using var host = TestHost.Boot(r =>
        {
            counter = new GameObject(r, "Counter").AddComponent<Counter>();
            ball = TestHost.Ball(r, "Ball", Vector2.Zero, 0.1f);
        });
        ball!.Velocity = new Vector2(1, 0);
        counter!.Invoke(nameof(Counter.Bump), 0.1f);
        counter.StartRoutine(counter.WaitThenBump(0.1f));
        Tween.MoveTo(counter.GameObject, new Vector3(5, 0, 0), 0.1f, Ease.Linear);
        host.Runtime.Time.TimeScale = 0;

        host.StepFrames(120);

        Assert.Equal(0, counter.Count);
        Assert.Equal(Vector3.Zero, counter.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        // The call must still be pending: had it been dropped, Count would be 0 as well.
        Assert.True(counter.IsInvoking(nameof(Counter.Bump)));

        host.Runtime.Time.TimeScale = 1;
        // Seven frames are about 0.117 s, just past the 0.1 s that the call, the routine and the
        // tween wait for. The first two add one each to Count, and the ball at speed 1 gets beyond
        // 0.1.
        host.StepFrames(7);
        Assert.Equal(2, counter.Count);
        Assert.Equal(new Vector3(5, 0, 0), counter.Transform.Position);
        Assert.True(ball.Transform.Position.X > 0.1f);
    }

    // A repeat that does not fall on a frame: each call is due a repeat after the last one was
    // due, not after the frame it ran in, so the calls keep their pace over a long run.
    [Theory]
    [InlineData(0.07f, 7f, 100)]
    [InlineData(0.1f, 10f, 100)]
    public void A_repeating_call_keeps_its_pace_instead_of_drifting_by_the_frames(float repeat, float seconds, int calls)
    {
        using var host = TestHost.Boot(r => { });
        var counter = new GameObject(host.Runtime, "Counter").AddComponent<Counter>();
        counter.InvokeRepeating(nameof(Counter.Bump), repeat, repeat);

        // The extra 1/120 s is half a frame, which puts the end of the run between two frames
        // instead of on one.
        host.StepSeconds(seconds + 1f / 120);

        // 0.07 s is 4.2 frames. Timed from the frame it ran in, each call would come 5 frames
        // after the last, and 420 frames would hold 84 calls, well below the range. One call of
        // slack absorbs float rounding at the end.
        Assert.InRange(counter.Count, calls - 1, calls);
    }

    [Fact]
    public void Cancel_invoke_and_is_invoking_follow_the_method_name()
    {
        using var host = TestHost.Boot(r => { });
        var counter = new GameObject(host.Runtime, "Counter").AddComponent<Counter>();
        counter.Invoke(nameof(Counter.Bump), 0.2f);
        counter.Invoke(nameof(Counter.BumpTen), 0.2f);
        counter.CancelInvoke(nameof(Counter.Bump));

        Assert.False(counter.IsInvoking(nameof(Counter.Bump)));
        Assert.True(counter.IsInvoking(nameof(Counter.BumpTen)));
        host.StepSeconds(0.5f);
        // Ten shows that BumpTen ran once and Bump did not; 11 would mean the cancelled call had
        // run too.
        Assert.Equal(10, counter.Count);
        Assert.False(counter.IsInvoking());
    }

    [Fact]
    public void A_delayed_call_runs_on_a_disabled_behaviour_but_not_after_its_object_is_destroyed()
    {
        using var host = TestHost.Boot(r => { });
        var disabled = new GameObject(host.Runtime, "Disabled").AddComponent<Counter>();
        var doomed = new GameObject(host.Runtime, "Doomed").AddComponent<Counter>();
        disabled.Enabled = false;
        disabled.Invoke(nameof(Counter.Bump), 0.1f);
        doomed.Invoke(nameof(Counter.Bump), 0.1f);
        // Destroyed while its call is still pending, 0.1 s before it is due.
        GameObject.Destroy(doomed.GameObject);

        host.StepSeconds(0.5f);

        Assert.Equal(1, disabled.Count);
        Assert.Equal(0, doomed.Count);
    }

    [Fact]
    public void A_delayed_call_of_the_method_itself_keeps_the_rules_of_one_by_name()
    {
        using var host = TestHost.Boot(r => { });
        var counter = new GameObject(host.Runtime, "Counter").AddComponent<Counter>();
        var cancelled = new GameObject(host.Runtime, "Cancelled").AddComponent<Counter>();
        var doomed = new GameObject(host.Runtime, "Doomed").AddComponent<Counter>();
        counter.InvokeRepeating(counter.Bump, 0.1f, 0.1f);
        // Due at frame 3, ahead of the first Bump at frame 6, so the later counts prove that the
        // exception did not stop the repeating call.
        counter.Invoke(counter.Throw, 0.05f);
        cancelled.Invoke(cancelled.BumpTen, 0.1f);
        doomed.Invoke(doomed.Bump, 0.1f);

        // Cancelled by its method's name, as a call by name would be; gone with its object.
        Assert.True(cancelled.IsInvoking(nameof(Counter.BumpTen)));
        cancelled.CancelInvoke(nameof(Counter.BumpTen));
        GameObject.Destroy(doomed.GameObject);
        var frames = host.RunUntil(() => counter.Count > 0, 60);
        // 0.3 s is 18 frames, enough for three more repeats at frames 12, 18 and 24, which makes
        // four with the first.
        host.StepSeconds(0.3f);

        Assert.Equal(6, frames);
        Assert.Equal(4, counter.Count);
        Assert.Equal(0, cancelled.Count);
        Assert.Equal(0, doomed.Count);
        // A call that throws is logged with its method's name, and the others go on.
        Assert.Single(host.LogLines.Lines, l => l.Contains("Counter on Counter (Throw): InvalidOperationException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_waits_for_seconds_in_game_time_and_ends_with_its_object()
    {
        using var host = TestHost.Boot(r => { });
        var deactivated = new GameObject(host.Runtime, "Deactivated").AddComponent<Counter>();
        var destroyed = new GameObject(host.Runtime, "Destroyed").AddComponent<Counter>();
        var survivor = new GameObject(host.Runtime, "Survivor").AddComponent<Counter>();
        foreach (var c in new[] { deactivated, destroyed, survivor })
        {
            c.StartRoutine(c.BumpEvery(0.05f));
        }
        // StartRoutine runs the body up to its first yield at once, so each Count is 1 before any
        // frame is stepped.
        Assert.All(new[] { deactivated, destroyed, survivor }, c => Assert.Equal(1, c.Count));

        host.StepFrames(3);
        Assert.All(new[] { deactivated, destroyed, survivor }, c => Assert.Equal(2, c.Count));

        deactivated.GameObject.SetActive(false);
        GameObject.Destroy(destroyed.GameObject);
        host.StepFrames(30);

        Assert.Equal(2, deactivated.Count);
        Assert.Equal(2, destroyed.Count);
        // 30 frames hold ten waits of 3 frames, added to the 2 counted so far.
        Assert.Equal(12, survivor.Count);
        // Deactivating an object ends its routine for the scheduler and does not merely pause it;
        // the survivor's is the one left.
        Assert.Equal(1, host.Runtime.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_waits_for_a_request_to_complete_and_an_exception_ends_it()
    {
        using var host = TestHost.Boot(r => { });
        var counter = new GameObject(host.Runtime, "Counter").AddComponent<Counter>();
        var gate = new ManualWait();
        counter.StartRoutine(counter.WaitFor(gate));
        counter.StartRoutine(counter.ThrowAfterOneFrame());

        host.StepFrames(5);
        Assert.Equal(0, counter.Count);
        gate.Done = true;
        // A finished wait is noticed by the next frame, so one step is enough after the gate
        // opens.
        host.StepFrames(1);

        Assert.Equal(1, counter.Count);
        Assert.Single(host.LogLines.Lines, l => l.Contains("(routine): InvalidOperationException: routine"));
        // Both routines are gone: one ran to its end, the other was removed by its exception.
        Assert.Equal(0, host.Runtime.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void The_shared_random_generator_excludes_the_integer_upper_bound_and_includes_float_bounds()
    {
        using var host = TestHost.Boot(r => { }, seed: 7);
        // 5000 draws over three values make a missing one practically impossible, and the fixed
        // seed gives the same draws on every run.
        var ints = Enumerable.Range(0, 5000).Select(_ => host.Runtime.GameRandom.Range(1, 4)).ToHashSet();
        var floats = Enumerable.Range(0, 5000).Select(_ => host.Runtime.GameRandom.Range(2f, 3f)).ToArray();

        Assert.Equal([1, 2, 3], ints.Order());
        Assert.All(floats, f => Assert.InRange(f, 2f, 3f));
        // An empty integer range returns its lower bound instead of throwing.
        Assert.Equal(5, host.Runtime.GameRandom.Range(5, 5));

        using var again = TestHost.Boot(r => { }, seed: 7);
        var first = Enumerable.Range(0, 20).Select(_ => again.Runtime.GameRandom.Range(0, 1000)).ToArray();
        using var third = TestHost.Boot(r => { }, seed: 7);
        // Separate hosts with the same seed must produce the same sequence, so the generator's
        // state belongs to the runtime and starts from the seed alone.
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => third.Runtime.GameRandom.Range(0, 1000)));
    }

    /// <summary>
    /// A wait that the test ends by hand, by setting Done, so that its length does not depend on
    /// time.
    /// </summary>
    private sealed class ManualWait : WaitInstruction
    {
        public bool Done;

        public override bool IsDone => Done;
    }

    private sealed class Counter : Behaviour
    {
        public int Count;

        public void Bump() => Count++;

        public void BumpTen() => Count += 10;

        public void Throw() => throw new InvalidOperationException("thrown on purpose");

        public IEnumerator WaitThenBump(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Count++;
        }

        public IEnumerator BumpEvery(float seconds)
        {
            // One instance is yielded again and again, so its wait has to start afresh at each
            // yield; if it stayed finished, Count would rise faster than once per interval.
            var wait = new WaitForSeconds(seconds);
            while (true)
            {
                Count++;
                yield return wait;
            }
        }

        public IEnumerator WaitFor(WaitInstruction instruction)
        {
            yield return instruction;
            Count++;
        }

        public IEnumerator ThrowAfterOneFrame()
        {
            // Yielding first puts the throw in a later frame, inside the scheduler, and not in the
            // test's own call to StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine");
        }
    }
}
