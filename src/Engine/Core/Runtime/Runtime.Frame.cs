using System.Runtime.InteropServices;

namespace Salvo.Engine;

/// <summary>The frame loop: one tick runs the frame's steps in their fixed order.</summary>
public sealed partial class Runtime
{
    // Only the behaviours that have an Update or a LateUpdate are visited for it each frame.
    private readonly List<Behaviour> updaters = [];
    private readonly List<Behaviour> lateUpdaters = [];
    private readonly List<Behaviour> newBehaviours = [];
    private readonly List<Behaviour> startQueue = [];
    private readonly List<Behaviour> startBuffer = [];
    private double fixedAccumulator;
    // Contacts of the first frames of a scene come from pieces being put in place: they make no sound.
    private long sceneStartFrame = long.MinValue / 2;
    private const int QuietFramesAfterLoad = 2;
    // Sleepers still in the Update list, taken out at the next safe point.
    private int sleepersInUpdaters;
    private const int MinSleepersToDrop = 8;
    // A sleeper was put back into the Update list while it is being walked.
    private bool updatersChanged;

    /// <summary>Advances one frame: <paramref name="frameSeconds"/> of real time with this frame's input.</summary>
    public void Tick(float frameSeconds, in InputFrame input)
    {
        // A timed tape plays its frames as long as they were, on the screen they had, with the focus they had.
        var played = Input.Playback is { Ended: false } playing ? playing.NextHostFrame : null;
        if (played is { } host)
        {
            frameSeconds = host.Seconds;
        }
        Time.Advance(frameSeconds);

        if (Scenes.Pending is { } scene)
        {
            Scenes.Pending = null;
            Scenes.RaiseSwitching(scene);
            SwitchScene(scene);
        }

        if (played is { } frame)
        {
            Screen.Apply(frame.ScreenWidth, frame.ScreenHeight, frame.ReservedBottom);
            Application.IsFocused = !frame.Unfocused;
        }
        else
        {
            Screen.Apply(input.ScreenWidth, input.ScreenHeight, input.ReservedBottom);
            // A tape that keeps no focus hears nothing but its input: a game recorded or replayed on it never pauses by itself.
            Application.IsFocused = !input.Unfocused || Input.Recorder is { Timed: false } || Input.Playback is { Ended: false };
        }
        Input.Apply(input, frameSeconds);

        MergeNewBehaviours();
        RunStarts();
        ui.Dispatch();
        RunFixedSteps();
        RunUpdates(late: false);
        Scheduler.RunFrame();
        RunMainThreadActions();
        Tweens.Advance(Time.DeltaTime);
        RunUpdates(late: true);
        ProcessDestroyQueue();
        Audio.EndFrame();
        Preferences.Flush();
    }

    private void SwitchScene(SceneDefinition scene)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && !o.IsDestroyPending && o.Transform.Parent is null && !o.SurvivesLoads)
            {
                QueueDestroy(o);
            }
        }
        ProcessDestroyQueue();
        Physics.StartAfresh();
        Tweens.Clear();
        fixedAccumulator = 0;
        Scenes.Active = scene;
        sceneStartFrame = Time.FrameCount;
        Build(() => scene.Build(this));
        Log.Write($"Scene loaded: {scene.BuildIndex} {scene.Name}");
    }

    /// <summary>As many physics steps as the scaled time of the frames so far allows, up to the cap.</summary>
    private void RunFixedSteps()
    {
        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        var step = Settings.FixedStep;
        // A hair of tolerance keeps 60 frames of 1/60 s at exactly 60 steps despite rounding.
        Audio.ContactsMuted = Time.FrameCount - sceneStartFrame < QuietFramesAfterLoad;
        while (fixedAccumulator >= step - 1e-7 && steps < Settings.MaxStepsPerFrame)
        {
            Physics.Step(step);
            fixedAccumulator -= step;
            steps++;
        }
        if (steps == Settings.MaxStepsPerFrame)
        {
            fixedAccumulator = System.Math.Min(fixedAccumulator, step);
        }
        Audio.ContactsMuted = false;
    }

    private void RunMainThreadActions()
    {
        while (mainThreadActions.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportException(Log, e, null, "main-thread action");
            }
        }
    }

    internal void Sleep(Behaviour b)
    {
        if (b.Asleep || !b.HasUpdate || b.Removed)
        {
            return;
        }
        b.Asleep = true;
        if (b.InUpdaters)
        {
            sleepersInUpdaters++;
        }
    }

    internal void Wake(Behaviour b)
    {
        if (!b.Asleep)
        {
            return;
        }
        b.Asleep = false;
        if (b.InUpdaters || b.Removed)
        {
            // Still in the list (it leaves only at a safe point), or gone for good.
            return;
        }
        // Back into its place in the execution order, so that a walk under way reaches it
        // exactly when it would have run had it never slept.
        updaters.Insert(~updaters.BinarySearch(b, BehaviourOrder.Instance), b);
        b.InUpdaters = true;
        updatersChanged = true;
    }

    /// <summary>
    /// Sleepers leave the Update list; only ever outside the walk, and only once there are enough
    /// of them to be worth a pass over the list: until then the walk steps over them, and one woken
    /// meanwhile is simply awake again where it stands.
    /// </summary>
    private void DropSleepers()
    {
        if (sleepersInUpdaters < System.Math.Max(MinSleepersToDrop, updaters.Count / 8))
        {
            return;
        }
        sleepersInUpdaters = 0;
        updaters.RemoveAll(static b =>
        {
            if (b.Asleep)
            {
                b.InUpdaters = false;
            }
            return b.Asleep;
        });
    }

    private void MergeNewBehaviours()
    {
        DropSleepers();
        if (newBehaviours.Count == 0)
        {
            return;
        }
        var updatersNeedSort = false;
        var lateNeedSort = false;
        foreach (var b in newBehaviours)
        {
            // A behaviour that fell asleep before its first frame joins when woken.
            if (b.HasUpdate && !b.Asleep && !b.InUpdaters)
            {
                b.InUpdaters = true;
                updatersNeedSort |= Append(updaters, b);
            }
            if (b.HasLateUpdate)
            {
                lateNeedSort |= Append(lateUpdaters, b);
            }
        }
        newBehaviours.Clear();
        if (updatersNeedSort)
        {
            updaters.Sort(BehaviourOrder.Instance);
        }
        if (lateNeedSort)
        {
            lateUpdaters.Sort(BehaviourOrder.Instance);
        }
    }

    /// <summary>Adds at the end; true when that broke the execution order and the list needs sorting.</summary>
    private static bool Append(List<Behaviour> list, Behaviour b)
    {
        var outOfOrder = false;
        if (list.Count > 0)
        {
            var last = list[^1];
            outOfOrder = b.Order < last.Order || (b.Order == last.Order && b.Sequence < last.Sequence);
        }
        list.Add(b);
        return outOfOrder;
    }

    /// <summary>
    /// Start for everything waiting for it. Objects made inside a Start (a level placing its board)
    /// start in the same frame, before the first Update and the first drawing, so nothing is seen
    /// half set up; a bounded number of rounds keeps a Start that always makes another from looping.
    /// </summary>
    private void RunStarts()
    {
        for (var round = 0; round < MaxStartRounds && RunStartRound(); round++)
        {
        }
    }

    private const int MaxStartRounds = 8;

    /// <summary>One round of starts; true when a Start ran and may have made new objects.</summary>
    private bool RunStartRound()
    {
        if (startQueue.Count == 0)
        {
            return false;
        }
        var started = false;
        startBuffer.Clear();
        startBuffer.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startBuffer)
        {
            b.InStartQueue = false;
        }
        ListSort.Sort(startBuffer, BehaviourOrder.Instance);
        foreach (var b in startBuffer)
        {
            if (b.Started || b.Removed)
            {
                continue;
            }
            if (!b.IsActiveAndEnabled)
            {
                if (!b.InStartQueue)
                {
                    b.InStartQueue = true;
                    startQueue.Add(b);
                }
                continue;
            }
            b.Started = true;
            started = true;
            Call(b, BehaviourHook.Start);
        }
        startBuffer.Clear();
        MergeNewBehaviours();
        return started;
    }

    private void RunUpdates(bool late)
    {
        var list = late ? lateUpdaters : updaters;
        // Nothing leaves the list during the run: destroyed behaviours and sleepers leave at the
        // frame's safe points. Only a woken sleeper joins, at its place in the order.
        var span = CollectionsMarshal.AsSpan(list);
        var count = span.Length;
        var i = 0;
        Behaviour? current = null;
        updatersChanged = false;
        while (i < count)
        {
            // One guarded run over the list: a behaviour that throws is reported and the rest go on.
            try
            {
                for (; i < count; i++)
                {
                    var b = span[i];
                    // The version is read afresh for each: an update may change what is active.
                    if (!b.Started || b.Removed || (b.Asleep && !late) || !b.IsRunnableAt(hierarchyVersion))
                    {
                        continue;
                    }
                    current = b;
                    if (late)
                    {
                        b.RunLateUpdate();
                    }
                    else
                    {
                        b.RunUpdate();
                        if (updatersChanged)
                        {
                            Rewalk(list, b, ref span, ref count, ref i);
                        }
                    }
                }
            }
            catch (Exception e)
            {
                ReportException(Log, e, current, HookNames[(int)(late ? BehaviourHook.LateUpdate : BehaviourHook.Update)]);
                if (!late && updatersChanged && current is not null)
                {
                    Rewalk(list, current, ref span, ref count, ref i);
                }
                i++;
            }
        }
    }

    /// <summary>The list grew under the walk: go on from where the behaviour that just ran now stands.</summary>
    private void Rewalk(List<Behaviour> list, Behaviour ran, ref Span<Behaviour> span, ref int count, ref int i)
    {
        updatersChanged = false;
        span = CollectionsMarshal.AsSpan(list);
        count = span.Length;
        i = list.BinarySearch(ran, BehaviourOrder.Instance);
    }
}
