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

    /// <summary>Advances one frame: <paramref name="frameSeconds"/> of real time with this frame's input.</summary>
    public void Tick(float frameSeconds, in InputFrame input)
    {
        Time.Advance(frameSeconds);

        if (Scenes.Pending is { } scene)
        {
            Scenes.Pending = null;
            SwitchScene(scene);
        }

        Screen.Apply(input.ScreenWidth, input.ScreenHeight);
        Input.Apply(input);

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
        Tweens.Clear();
        fixedAccumulator = 0;
        Scenes.Active = scene;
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

    private void MergeNewBehaviours()
    {
        if (newBehaviours.Count == 0)
        {
            return;
        }
        var updatersNeedSort = false;
        var lateNeedSort = false;
        foreach (var b in newBehaviours)
        {
            if (b.HasUpdate)
            {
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
        // Nothing joins or leaves the list during the run: new behaviours merge and destroyed ones
        // leave at the frame's safe points.
        var span = CollectionsMarshal.AsSpan(list);
        var count = span.Length;
        var i = 0;
        while (i < count)
        {
            // One guarded run over the list: a behaviour that throws is reported and the rest go on.
            try
            {
                for (; i < count; i++)
                {
                    var b = span[i];
                    // The version is read afresh for each: an update may change what is active.
                    if (!b.Started || b.Removed || !b.IsRunnableAt(hierarchyVersion))
                    {
                        continue;
                    }
                    if (late)
                    {
                        b.RunLateUpdate();
                    }
                    else
                    {
                        b.RunUpdate();
                    }
                }
            }
            catch (Exception e)
            {
                ReportException(Log, e, span[i], HookNames[(int)(late ? BehaviourHook.LateUpdate : BehaviourHook.Update)]);
                i++;
            }
        }
    }
}
