/*
 * Keeps two lists of deferred work, delayed calls and routines, and moves both on from RunFrame,
 * which reads the time and frame number through two delegates. Due calls are taken out of their
 * list, sorted and run first, so a routine resumed afterwards sees their effects. Routines advance
 * one yield at a time: Advance runs the body and records what it waits for, and IsReady tests that
 * in later frames. Stopping a routine only marks it finished; the sweep at the end of
 * ResumeRoutines is what removes it and returns its state to the pool.
 */
using System.Collections;

namespace Salvo.Engine;

/// <summary>Seconds of game time a routine waits; one instance may be yielded again and again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Read once, when a routine yields it; changing it later affects the next yield, not a wait
    /// already begun.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Identifies a running routine; the default handle is no routine.</summary>
public readonly record struct RoutineHandle(int Id)
{
    /// <summary>
    /// Ids are handed out by pre-increment from 0, so the first routine gets 1.
    /// </summary>
    public bool IsValid => Id != 0;
}

/// <summary>Delayed calls (by method name, or of a method itself) and routines, both in scaled game time.</summary>
public sealed class Scheduler
{
    private readonly List<DelayedCall> calls = [];
    /// <summary>
    /// Filled and emptied within RunDueCalls; a field so that each frame reuses the same list.
    /// </summary>
    private readonly List<DelayedCall> dueBuffer = [];
    private readonly List<RoutineState> routines = [];
    private readonly Stack<RoutineState> routinePool = new();
    private readonly Func<double> now;
    private readonly Func<long> frame;
    private readonly Log log;
    /// <summary>
    /// Grows with each call added, repeats included, and breaks ties between calls due at the same
    /// time.
    /// </summary>
    private long callSequence;
    private int nextRoutineId;

    internal Scheduler(Func<double> now, Func<long> frame, Log log)
    {
        this.now = now;
        this.frame = frame;
        this.log = log;
    }

    /// <summary>
    /// A repeating call counts once, since only its next run is in the list.
    /// </summary>
    public int PendingCallCount => calls.Count;

    /// <summary>
    /// Includes routines that have finished but are not yet swept.
    /// </summary>
    public int RunningRoutineCount => routines.Count;

    public void Invoke(Behaviour target, string methodName, float delay, float repeatRate)
    {
        if (!MethodCache.Has(target.GetType(), methodName))
        {
            log.Warning($"Invoke {methodName}: no such method on {target.GetType().Name}");
            return;
        }
        // A negative delay counts as 0, and the null delegate marks a call to be made by name.
        calls.Add(new DelayedCall(target, methodName, null, now() + System.Math.Max(0, delay), repeatRate, ++callSequence));
    }

    /// <summary>
    /// As the call by name, with the method itself: nothing to resolve, so nothing that can miss.
    /// It still belongs to <paramref name="target"/> (dropped when its object goes) and cancels by
    /// the method's name.
    /// </summary>
    public void Invoke(Behaviour target, Action method, float delay, float repeatRate)
    {
        calls.Add(new DelayedCall(target, method.Method.Name, method, now() + System.Math.Max(0, delay), repeatRate, ++callSequence));
    }

    /// <summary>
    /// A null name cancels all waiting calls of the target.
    /// </summary>
    public void CancelInvoke(Behaviour target, string? methodName)
    {
        calls.RemoveAll(c => ReferenceEquals(c.Target, target) && (methodName is null || c.Method == methodName));
    }

    public bool IsInvoking(Behaviour target, string? methodName)
    {
        foreach (var c in calls)
        {
            if (ReferenceEquals(c.Target, target) && (methodName is null || c.Method == methodName))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs the body up to its first yield before returning, so the handle may belong to a routine
    /// that has already ended. A destroyed or inactive owner gets the default handle and the body
    /// is not touched.
    /// </summary>
    public RoutineHandle StartRoutine(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            log.Write($"Routine not started: {owner.GameObject.Name} is inactive");
            return default;
        }
        var state = routinePool.Count > 0 ? routinePool.Pop() : new RoutineState();
        state.Id = ++nextRoutineId;
        state.Owner = owner;
        state.Body = body;
        // Listed before its first step, so a body that stops its owner's routines during that step
        // also finds itself.
        routines.Add(state);
        var handle = new RoutineHandle(state.Id);
        Advance(state);
        return handle;
    }

    /// <summary>
    /// Only marks the routine, because this may be called from a body while ResumeRoutines walks
    /// the list by index. A pooled state gets a new id on reuse, so an old handle matches nothing.
    /// </summary>
    public void StopRoutine(RoutineHandle handle)
    {
        foreach (var r in routines)
        {
            if (r.Id == handle.Id && handle.IsValid)
            {
                r.Finished = true;
            }
        }
    }

    public void StopRoutines(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Finished = true;
            }
        }
    }

    /// <summary>
    /// Covers the routines of all behaviours on the object.
    /// </summary>
    internal void StopRoutines(GameObject obj)
    {
        foreach (var r in routines)
        {
            if (r.Owner is not null && ReferenceEquals(r.Owner.GameObject, obj))
            {
                r.Finished = true;
            }
        }
    }

    /// <summary>Drops the delayed calls and routines of a behaviour whose object left the scene.</summary>
    internal void Forget(Behaviour behaviour)
    {
        // Backwards, so removing an entry does not shift one still to be looked at.
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(calls[i].Target, behaviour))
            {
                calls.RemoveAt(i);
            }
        }
        StopRoutines(behaviour);
    }

    /// <summary>Runs the delayed calls that are due, earliest first, then resumes waiting routines.</summary>
    internal void RunFrame()
    {
        RunDueCalls();
        ResumeRoutines();
    }

    private void RunDueCalls()
    {
        var time = now();
        var sequenceLimit = callSequence;
        dueBuffer.Clear();
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            var c = calls[i];
            // Calls made while this batch runs wait for the next frame, so a zero delay cannot loop.
            if (c.Due <= time && c.Sequence <= sequenceLimit)
            {
                dueBuffer.Add(c);
                calls.RemoveAt(i);
            }
        }
        if (dueBuffer.Count == 0)
        {
            return;
        }
        // The calls were collected from the back; sorting restores their order.
        ListSort.Sort(dueBuffer, DueOrder.Instance);
        foreach (var c in dueBuffer)
        {
            // An earlier call of this batch may have destroyed the target; skipping here also ends
            // its repetition.
            if (c.Target.IsDestroyed)
            {
                continue;
            }
            if (c.Repeat > 0)
            {
                // Queued before the call runs, so the method can cancel its own repetition. The
                // next time counts from the due time, not from now: due at 1.0 with repeat 0.5 and
                // run at 1.02, it is next due at 1.5. After a long frame, missed runs are caught
                // up one per frame.
                calls.Add(c with { Due = c.Due + c.Repeat, Sequence = ++callSequence });
            }
            if (c.Call is null)
            {
                MethodCache.TryCall(c.Target, c.Method);
                continue;
            }
            // An exception is reported and the rest of the batch still runs.
            try
            {
                c.Call();
            }
            catch (Exception e)
            {
                Runtime.ReportException(log, e, c.Target, c.Method);
            }
        }
        dueBuffer.Clear();
    }

    private void ResumeRoutines()
    {
        // Routines started by a resumed body are appended past this count; they have already taken
        // their first step.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.Finished && IsReady(r))
            {
                Advance(r);
            }
        }
        // Recycle finished routines, keeping the others in the order they started.
        var kept = 0;
        // Goes to the full count, so a routine that started and ended during the loop above is
        // recycled too.
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Finished)
            {
                r.Reset();
                routinePool.Push(r);
            }
            else
            {
                routines[kept++] = r;
            }
        }
        // With A and C finished among A, B, C, D, the loop moves B and D to the front, kept is 2
        // and the last two slots go.
        routines.RemoveRange(kept, routines.Count - kept);
    }

    /// <summary>
    /// The frame test holds for each kind of wait, so a routine resumes at most once per frame,
    /// even after a wait of 0 seconds.
    /// </summary>
    private bool IsReady(RoutineState r) => r.Wait switch
    {
        WaitKind.NextFrame => frame() > r.YieldFrame,
        WaitKind.Seconds => frame() > r.YieldFrame && now() >= r.ResumeAt,
        WaitKind.Instruction => frame() > r.YieldFrame && r.Instruction!.IsDone,
        _ => false,
    };

    /// <summary>
    /// Runs the body to its next yield and records the wait. A body that ends or throws is marked
    /// finished, and the exception is reported.
    /// </summary>
    private void Advance(RoutineState r)
    {
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            Runtime.ReportException(log, e, r.Owner!, "routine");
            more = false;
        }
        if (!more)
        {
            r.Finished = true;
            return;
        }
        r.YieldFrame = frame();
        switch (r.Body!.Current)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                r.Wait = WaitKind.Seconds;
                // Yielding 0.5 seconds at time 2.0 resumes in the first later frame whose time is
                // at least 2.5.
                r.ResumeAt = now() + w.Seconds;
                break;
            case WaitInstruction instruction:
                r.Wait = WaitKind.Instruction;
                r.Instruction = instruction;
                break;
            // A nested IEnumerator lands here too: it is not run, only waited on for one frame.
            default:
                log.Warning($"Routine on {r.Owner!.GameObject.Name} yielded {r.Body.Current.GetType().Name}; waiting one frame");
                r.Wait = WaitKind.NextFrame;
                break;
        }
    }

    private readonly record struct DelayedCall(Behaviour Target, string Method, Action? Call, double Due, float Repeat, long Sequence);

    private sealed class DueOrder : IComparer<DelayedCall>
    {
        public static readonly DueOrder Instance = new();

        public int Compare(DelayedCall a, DelayedCall b)
        {
            var byTime = a.Due.CompareTo(b.Due);
            // Calls due at the same time run in the order they were queued.
            return byTime != 0 ? byTime : a.Sequence.CompareTo(b.Sequence);
        }
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        Instruction,
    }

    private sealed class RoutineState
    {
        public int Id;
        public Behaviour? Owner;
        public IEnumerator? Body;
        public bool Finished;
        public WaitKind Wait;
        public long YieldFrame;
        public double ResumeAt;
        public WaitInstruction? Instruction;

        /// <summary>
        /// Lets go of the owner, body and instruction while pooled. The wait fields can stay, as
        /// Advance sets those it needs before IsReady reads them.
        /// </summary>
        public void Reset()
        {
            Id = 0;
            Owner = null;
            Body = null;
            Finished = false;
            Instruction = null;
        }
    }
}
