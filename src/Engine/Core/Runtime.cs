/*
 * Runs the game as one long-lived object that a host calls once per frame. Tick takes a pending
 * scene, applies input and clocks, runs starts, UI events, physics steps and updates, then
 * scheduled work, tweens and late updates, and destroys queued objects near the end. Objects enter
 * through Register and OnComponentAdded, mostly inside a build batch that wakes them once its
 * outermost level closes. Hooks may create, toggle or destroy objects at any point, so new
 * behaviours, starts and destructions wait in queues and the update lists change only between
 * walks. Flags on each behaviour keep its hooks paired and its Start single.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>What a host chooses when it boots the engine.</summary>
public sealed record RuntimeSettings
{
    /// <summary>Folder of the preference store and the log file; null keeps preferences in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Read the preference store but never write it.</summary>
    public bool ReadOnlyData { get; init; }

    /// <summary>Seed of the shared random generator; null seeds it from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedStep { get; init; } = 1f / 60f;

    /// <summary>At most this many physics steps per frame, so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; init; } = 4;

    /// <summary>
    /// Size at boot only; Tick hands Screen the size found in each frame's input.
    /// </summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// The running engine: the loaded scene's objects and the frame loop that drives them.
/// One runtime is current at a time; the static helpers (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Scenes"/> …) speak to it.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>
    /// Set by the constructor and again by every Tick, so with several engines the one ticked last
    /// answers the static helpers. Dispose clears it only while it still points to the engine being
    /// disposed.
    /// </summary>
    private static Runtime? current;

    /// <summary>
    /// In order of registration. Destroyed objects stay in the list until ProcessDestroyQueue
    /// sweeps it, so readers have to test IsDestroyed.
    /// </summary>
    private readonly List<GameObject> objects = [];
    // Objects by name, each list in creation order: blocks look up the manager by name on every hit.
    private readonly Dictionary<string, List<GameObject>> objectsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by DestroyTree so that the sweep cleans only the name lists that hold a destroyed
    /// object, not all of them.
    /// </summary>
    private readonly HashSet<string> namesWithDestroyed = new(StringComparer.Ordinal);
    // Only the behaviours that have an Update or a LateUpdate are visited for it each frame.
    private readonly List<Behaviour> updaters = [];
    private readonly List<Behaviour> lateUpdaters = [];
    /// <summary>
    /// Behaviours that have woken but are not yet in the update lists. MergeNewBehaviours moves
    /// them at points where RunUpdates is not walking those lists.
    /// </summary>
    private readonly List<Behaviour> newBehaviours = [];
    /// <summary>
    /// Enabled behaviours still waiting for Start. InStartQueue on the behaviour mirrors
    /// membership, which keeps it from being queued twice.
    /// </summary>
    private readonly List<Behaviour> startQueue = [];
    /// <summary>
    /// RunStarts walks this copy, so a Start hook that enables other behaviours can add to
    /// startQueue without disturbing the walk. It is a field so its storage is reused each frame.
    /// </summary>
    private readonly List<Behaviour> startBuffer = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<GameObject> buildBatch = [];
    private readonly ConcurrentQueue<Action> mainThreadActions = new();
    private readonly Dictionary<string, Template> resources = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> scenes = [];
    private readonly Dictionary<Type, (int Order, bool Update, bool LateUpdate, bool Contacts)> typeInfo = [];
    private long sequence;
    /// <summary>
    /// Counts nested Build and Instantiate calls. Only the call that brings it back to 0 wakes the
    /// batch.
    /// </summary>
    private int buildDepth;
    /// <summary>
    /// Holds one request: a second LoadScene before the next Tick replaces the first.
    /// </summary>
    private SceneDefinition? pendingScene;
    /// <summary>
    /// Game time not yet covered by physics steps, carried from frame to frame.
    /// </summary>
    private double fixedAccumulator;

    public Runtime(RuntimeSettings? settings = null)
    {
        Settings = settings ?? new RuntimeSettings();
        Random = Settings.Seed is int seed ? new Random(seed) : new Random();
        Screen = new ScreenState { Width = Settings.ScreenWidth, Height = Settings.ScreenHeight };
        // The clocks are passed as functions because Time and FrameCount change every frame;
        // passing the values would freeze them at 0.
        Scheduler = new Scheduler(() => Time, () => FrameCount);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem();
        Audio = new AudioSystem(this);
        Preferences = Settings.DataFolder is null ? PreferenceStore.InMemory() : PreferenceStore.Open(Settings.DataFolder, Settings.ReadOnlyData);
        // Assigned last, so a failure while opening the preferences leaves the previously current
        // engine in place.
        current = this;
    }

    /// <summary>The engine that the game's static helpers speak to.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => current is not null;

    public RuntimeSettings Settings { get; }

    public Random Random { get; }

    public Scheduler Scheduler { get; }

    public PhysicsWorld Physics { get; }

    public TweenSystem Tweens { get; }

    public AudioSystem Audio { get; }

    public PreferenceStore Preferences { get; }

    public ScreenState Screen { get; }

    public InputState Input { get; } = new();

    /// <summary>Seconds of scaled game time since boot.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Read once at the start of Tick, so a change made during a frame shows in DeltaTime from the
    /// next one. At 0, Time stands still while UnscaledTime goes on.
    /// </summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Raised at the start of Tick, so hooks in the first frame read 1.
    /// </summary>
    public long FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public bool QuitRequested { get; internal set; }

    /// <summary>Opens a link for the player; hosts replace it, the default only logs.</summary>
    public Action<string> OpenUrl { get; set; } = url => Log.Write($"Open link: {url}");

    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>
    /// The live list, not a copy: creating an object while enumerating it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<GameObject> Objects => objects;

    internal List<Canvas> Canvases { get; } = [];

    internal List<Camera> Cameras { get; } = [];

    internal bool IsBuilding => buildDepth > 0;

    /// <summary>Every object of the scene that has a component of this type, in creation order.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class
    {
        // Runs lazily over the live list. A caller whose loop body creates objects must copy the
        // results first, or the enumeration throws. Components on inactive objects are included.
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            foreach (var c in o.Components)
            {
                if (c is T t)
                {
                    yield return t;
                }
            }
        }
    }

    /// <summary>
    /// Registering a second scene with the same index replaces the first.
    /// </summary>
    public void RegisterScene(SceneDefinition scene) => scenes[scene.BuildIndex] = scene;

    public void RegisterTemplate(Template template) => resources[template.Name] = template;

    public Template? LoadTemplate(string name) => resources.GetValueOrDefault(name);

    /// <summary>
    /// Only notes the request; the frame under way finishes in the old scene and the next Tick
    /// switches. An unknown index is logged and leaves an earlier request standing.
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if (!scenes.TryGetValue(buildIndex, out var scene))
        {
            Log.Warning($"Scene {buildIndex} is not in the build");
            return;
        }
        pendingScene = scene;
    }

    public void LoadScene(string name)
    {
        // Scenes are keyed by index, so a name needs a search. The match is case-sensitive, and if
        // two scenes share a name only the first one met can be loaded this way.
        foreach (var scene in scenes.Values)
        {
            if (scene.Name == name)
            {
                pendingScene = scene;
                return;
            }
        }
        Log.Warning($"Scene {name} is not in the build");
    }

    /// <summary>Runs an action on the main thread in the next frame; safe from any thread.</summary>
    public void Post(Action action) => mainThreadActions.Enqueue(action);

    /// <summary>Advances one frame: <paramref name="frameSeconds"/> of real time with this frame's input.</summary>
    public void Tick(float frameSeconds, in InputFrame input)
    {
        current = this;
        FrameCount++;

        if (pendingScene is not null)
        {
            var scene = pendingScene;
            // Cleared before the switch, so a LoadScene call made by an OnDestroy or Awake hook
            // during it is kept for the next frame.
            pendingScene = null;
            SwitchScene(scene);
        }

        Screen.Apply(input.ScreenWidth, input.ScreenHeight);
        Input.Apply(input, FrameCount);
        UnscaledDeltaTime = frameSeconds;
        DeltaTime = frameSeconds * TimeScale;
        UnscaledTime += frameSeconds;
        Time += DeltaTime;

        // Needed even though RunStarts merges too: a behaviour that woke while disabled is not in
        // startQueue, and RunStarts returns early when that queue is empty.
        MergeNewBehaviours();
        RunStarts();
        UiEvents.Dispatch(this);

        fixedAccumulator += DeltaTime;
        var steps = 0;
        var step = Settings.FixedStep;
        // A hair of tolerance keeps 60 frames of 1/60 s at exactly 60 steps despite rounding.
        while (fixedAccumulator >= step - 1e-7 && steps < Settings.MaxStepsPerFrame)
        {
            // Each step advances by the same length whatever the frame rate: with a step of 1/60
            // s, a frame of 1/30 s runs two.
            Physics.Step(step);
            fixedAccumulator -= step;
            steps++;
        }
        if (steps == Settings.MaxStepsPerFrame)
        {
            // Drops the backlog beyond one step. With the defaults, a frame of 6/60 s runs 4 steps
            // and leaves 2/60 s, which is cut to 1/60 s; without the cut, a run of slow frames
            // would pile up debt.
            fixedAccumulator = System.Math.Min(fixedAccumulator, step);
        }
        RunUpdates(late: false);
        Scheduler.RunFrame();
        // Drains until the queue is empty, so an action posted by another action still runs in
        // this frame. Each has its own guard, so one failure does not hold back the rest.
        while (mainThreadActions.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportException(e, null, "main-thread action");
            }
        }
        // Uses scaled time, and comes before the late updates so that they see this frame's
        // tweened values.
        Tweens.Advance(DeltaTime);
        RunUpdates(late: true);
        // Waits until both update passes are over, because it removes entries from the lists that
        // RunUpdates walks by index.
        ProcessDestroyQueue();
        Audio.EndFrame();
        Preferences.Flush();
    }

    /// <summary>
    /// Objects that survive scene loads are destroyed here too. The preferences are closed after
    /// the destroy pass, so OnDestroy hooks can still use them.
    /// </summary>
    public void Dispose()
    {
        foreach (var o in objects.ToArray())
        {
            if (!o.IsDestroyed)
            {
                QueueDestroy(o);
            }
        }
        ProcessDestroyQueue();
        Preferences.Dispose();
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    /// <summary>
    /// A null behaviour means the error came from the engine's own work, such as a posted action.
    /// </summary>
    internal static void ReportException(Exception e, Behaviour? where, string hook)
    {
        var owner = where is null ? "engine" : $"{where.GetType().Name} on {SafeName(where)}";
        Log.Error($"Error in {owner} ({hook}): {e.GetType().Name}: {e.Message}");
    }

    internal long NextSequence() => ++sequence;

    /// <summary>
    /// Outside a batch the object is only marked as awake, and OnComponentAdded then wakes each
    /// component as it arrives. An object registered inactive stays unmarked, and its components
    /// wait for ActivateTree.
    /// </summary>
    internal void Register(GameObject obj)
    {
        objects.Add(obj);
        NamesOf(obj.Name).Add(obj);
        obj.Registered = true;
        if (IsBuilding)
        {
            buildBatch.Add(obj);
        }
        else if (obj.ActiveInHierarchy)
        {
            obj.Awoken = true;
        }
    }

    internal void OnComponentAdded(GameObject obj, Component component)
    {
        if (component is Behaviour b)
        {
            // The sequence breaks ties between behaviours of equal execution order, so they run in
            // the order they were added.
            b.Sequence = NextSequence();
            var info = InfoOf(b.GetType());
            b.Order = info.Order;
            b.HasUpdate = info.Update;
            b.HasLateUpdate = info.LateUpdate;
            b.HasContactHooks = info.Contacts;
        }
        if (IsBuilding)
        {
            // A component added to an existing object during a batch wakes with the batch.
            if (obj.Awoken && !buildBatch.Contains(obj))
            {
                buildBatch.Add(obj);
            }
        }
        else if (obj.Awoken && obj.ActiveInHierarchy)
        {
            ActivateComponent(component);
        }
    }

    internal void OnActiveInHierarchyChanged(GameObject obj, bool active)
    {
        if (active)
        {
            ActivateTree(obj);
        }
        else
        {
            DeactivateTree(obj);
        }
    }

    internal void CallEnable(Behaviour b)
    {
        if (b.EnableCalled)
        {
            return;
        }
        // Set before the hook, so an enable reached again from inside OnEnable returns at once,
        // and a disable made there still gets its OnDisable.
        b.EnableCalled = true;
        Call(b, BehaviourHook.OnEnable);
        // The flag test keeps a behaviour that is switched off and on before its Start from being
        // queued again.
        if (!b.Started && !b.InStartQueue)
        {
            b.InStartQueue = true;
            startQueue.Add(b);
        }
    }

    /// <summary>
    /// Calls OnDisable only to match an earlier OnEnable. The behaviour stays in startQueue if it
    /// was there; RunStarts holds it back until it is active again.
    /// </summary>
    internal void CallDisable(Behaviour b)
    {
        if (!b.EnableCalled)
        {
            return;
        }
        b.EnableCalled = false;
        Call(b, BehaviourHook.OnDisable);
    }

    /// <summary>
    /// Only marks and queues. The object keeps its place in all lists until ProcessDestroyQueue
    /// runs, and queueing it twice does no harm because that method skips what is already
    /// destroyed.
    /// </summary>
    internal void QueueDestroy(GameObject obj)
    {
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>
    /// Returns the oldest active object of that name. One that is merely queued for destruction is
    /// not excluded here.
    /// </summary>
    internal GameObject? FindActive(string name)
    {
        if (objectsByName.TryGetValue(name, out var named))
        {
            foreach (var o in named)
            {
                if (!o.IsDestroyed && o.ActiveInHierarchy)
                {
                    return o;
                }
            }
        }
        return null;
    }

    /// <summary>An object changed its name: it moves to the other name's list, in its place by creation order.</summary>
    internal void OnRenamed(GameObject obj, string oldName)
    {
        if (objectsByName.TryGetValue(oldName, out var old))
        {
            old.Remove(obj);
        }
        // The object must already carry its new name. The scan runs from the end: with sequences
        // 3, 8 and 12 in the list, an object of sequence 9 passes 12, stops at 8 and goes in at
        // index 2.
        var named = NamesOf(obj.Name);
        var i = named.Count;
        while (i > 0 && named[i - 1].Sequence > obj.Sequence)
        {
            i--;
        }
        named.Insert(i, obj);
    }

    private List<GameObject> NamesOf(string name)
    {
        if (!objectsByName.TryGetValue(name, out var named))
        {
            named = [];
            objectsByName[name] = named;
        }
        return named;
    }

    internal GameObject Instantiate(Template template, Transform? parent, Vector3 position, float rotation, bool worldPlacement)
    {
        buildDepth++;
        GameObject root;
        try
        {
            root = template.Build();
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
            // Placement follows parenting because SetParent is told not to keep the world
            // position; placed first, the object would be moved by its parent's transform.
            if (worldPlacement)
            {
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
        }
        finally
        {
            // Lowered even when the template throws. Otherwise IsBuilding would stay true and no
            // later batch would ever be woken.
            buildDepth--;
        }
        // An Instantiate inside a scene build or another batch leaves the waking to the outer
        // call.
        if (!IsBuilding)
        {
            FinishBuildBatch();
        }
        return root;
    }

    /// <summary>Builds objects as one batch: Awake and OnEnable run once all of them exist.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (!IsBuilding)
        {
            FinishBuildBatch();
        }
    }

    private void FinishBuildBatch()
    {
        // Copied and cleared first, because an Awake hook may instantiate, which fills and
        // finishes a batch of its own while this loop is still running.
        var batch = buildBatch.ToArray();
        buildBatch.Clear();
        foreach (var obj in batch)
        {
            // Tested at each object's turn, since an earlier Awake may have deactivated it.
            // ActivateObject is enough without a tree walk, as children built in the batch are
            // entries themselves.
            if (!obj.IsDestroyed && obj.ActiveInHierarchy)
            {
                ActivateObject(obj);
            }
        }
    }

    private void SwitchScene(SceneDefinition scene)
    {
        foreach (var o in objects)
        {
            // Only roots are queued, as DestroyTree takes their children along. SurvivesLoads
            // therefore counts only on a root.
            if (!o.IsDestroyed && !o.IsDestroyPending && o.Transform.Parent is null && !o.SurvivesLoads)
            {
                QueueDestroy(o);
            }
        }
        // Done at once and not at the end of the frame, so the old scene's OnDestroy hooks run
        // before any Awake of the new one and name lookups cannot find old objects.
        ProcessDestroyQueue();
        Tweens.Clear();
        fixedAccumulator = 0;
        // Set before the build so that the scene's code and its Awake hooks already see the new
        // scene.
        ActiveScene = scene;
        Build(scene.Build);
        Log.Write($"Scene loaded: {scene.Name}");
    }

    private void ActivateTree(GameObject obj)
    {
        // A child switched off by itself keeps its whole subtree asleep when a parent is
        // activated.
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        ActivateObject(obj);
        var children = obj.Transform.Children;
        // Indexed with a live count, since hooks may add children during the walk and a foreach
        // would then throw.
        for (var i = 0; i < children.Count; i++)
        {
            ActivateTree(children[i].GameObject);
        }
    }

    private void ActivateObject(GameObject obj)
    {
        // Set before the loop, so that outside a batch a component added by an Awake hook is woken
        // on the spot by OnComponentAdded. For a behaviour, the loop's later visit then changes
        // nothing, thanks to its flags.
        obj.Awoken = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Asked again for each component, because the hook just run may have deactivated the
            // object; the remaining ones wake when it is activated again.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
            ActivateComponent(components[i]);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // Awake runs once in a behaviour's life, even if the behaviour is disabled.
            if (!b.Awoken)
            {
                b.Awoken = true;
                newBehaviours.Add(b);
                Call(b, BehaviourHook.Awake);
            }
            // Read after Awake, which may have disabled the behaviour or deactivated its object;
            // OnEnable is then left out.
            if (b.Enabled && b.GameObject.ActiveInHierarchy)
            {
                CallEnable(b);
            }
        }
        else
        {
            c.OnActivated();
        }
    }

    private void DeactivateTree(GameObject obj)
    {
        if (!obj.Awoken)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                CallDisable(b);
            }
            else
            {
                components[i].OnDeactivated();
            }
        }
        // Deactivation ends the object's routines for good: ActivateTree does not start them
        // again.
        Scheduler.StopRoutines(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // A child that is off by itself was already inactive, so its hooks have had their
            // turn.
            if (children[i].GameObject.ActiveSelf)
            {
                DeactivateTree(children[i].GameObject);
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
                // The |= operator always evaluates its right side. Written with ||, the Append
                // would be skipped once the flag is true and the behaviour would never be updated.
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
            // List.Sort is not stable, but sequences are unique, so the comparer finds no ties and
            // the order is fully determined.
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
        // Comparing with the last entry is enough, as the list was in order before the merge.
        // After a last entry of order 0 and sequence 7, order 0 with sequence 9 fits, while order
        // -5 with sequence 10 calls for a sort.
        var outOfOrder = false;
        if (list.Count > 0)
        {
            var last = list[^1];
            outOfOrder = b.Order < last.Order || (b.Order == last.Order && b.Sequence < last.Sequence);
        }
        list.Add(b);
        return outOfOrder;
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        startBuffer.Clear();
        startBuffer.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startBuffer)
        {
            // Cleared for the whole buffer before any hook runs, so that the flag speaks only of
            // startQueue from here on.
            b.InStartQueue = false;
        }
        ListSort.Sort(startBuffer, BehaviourOrder.Instance);
        foreach (var b in startBuffer)
        {
            // A Start hook that turns a later behaviour off and on queues it again while it still
            // waits in this buffer. This test drops the second entry in the next frame.
            if (b.Started || b.Removed)
            {
                continue;
            }
            if (!b.IsActiveAndEnabled)
            {
                // Not active yet, so it goes back to wait for a later frame, unless a hook has
                // already queued it.
                if (!b.InStartQueue)
                {
                    b.InStartQueue = true;
                    startQueue.Add(b);
                }
                continue;
            }
            // Set before the hook: a Start that throws is reported and not tried again, and the
            // behaviour still gets its updates.
            b.Started = true;
            Call(b, BehaviourHook.Start);
        }
        startBuffer.Clear();
        // Takes in behaviours woken by the Start hooks. They have not started yet, so RunUpdates
        // passes over them until the next frame's RunStarts.
        MergeNewBehaviours();
    }

    private void RunUpdates(bool late)
    {
        var list = late ? lateUpdaters : updaters;
        var count = list.Count;
        // Declared outside the try so the catch knows which behaviour threw. If the third of five
        // throws, i is 2: it is reported, i becomes 3 and the loop goes on with the fourth.
        var i = 0;
        while (i < count)
        {
            // One guarded run over the list: a behaviour that throws is reported and the rest go on.
            try
            {
                for (; i < count; i++)
                {
                    var b = list[i];
                    if (!b.Started || b.Removed || !b.IsRunnable)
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
                ReportException(e, list[i], HookNames[(int)(late ? BehaviourHook.LateUpdate : BehaviourHook.Update)]);
                // Without this step the same behaviour would run and throw again forever.
                i++;
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }
        // OnDestroy hooks may queue further objects, so batches are taken until none is left. The
        // array copy lets the queue grow meanwhile.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
            {
                // A child queued along with its parent has already been destroyed by the parent's
                // DestroyTree.
                if (!obj.IsDestroyed)
                {
                    DestroyTree(obj);
                    // Only the top of the tree is detached, and only after its hooks, which can
                    // still reach the parent.
                    obj.Transform.DetachFromParent();
                }
            }
        }
        // The lists are swept once after all batches, not once per object.
        objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var name in namesWithDestroyed)
        {
            if (objectsByName.TryGetValue(name, out var named))
            {
                named.RemoveAll(static o => o.IsDestroyed);
            }
        }
        namesWithDestroyed.Clear();
        updaters.RemoveAll(static b => b.Removed);
        lateUpdaters.RemoveAll(static b => b.Removed);
        startQueue.RemoveAll(static b =>
        {
            if (b.Removed)
            {
                b.InStartQueue = false;
            }
            return b.Removed;
        });
    }

    private void DestroyTree(GameObject obj)
    {
        // Sends OnDisable through the whole active subtree before the first OnDestroy. The
        // children's own calls below find EnableCalled already false and do not repeat it.
        if (obj.ActiveInHierarchy)
        {
            DeactivateTree(obj);
        }
        foreach (var c in obj.Components.ToArray())
        {
            // A behaviour that never woke gets no OnDestroy, just as it had no Awake.
            if (c is Behaviour b && b.Awoken)
            {
                Call(b, BehaviourHook.OnDestroy);
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b)
            {
                // Marked only after the children are destroyed. RunStarts skips marked behaviours
                // and the sweep takes them out of the lists.
                b.Removed = true;
                Scheduler.Forget(b);
            }
            c.OnRemoved();
        }
        Tweens.Stop(obj);
        obj.IsDestroyed = true;
        namesWithDestroyed.Add(obj.Name);
    }

    private (int Order, bool Update, bool LateUpdate, bool Contacts) InfoOf(Type type)
    {
        // Reflection runs once per type; later components of that type use the stored answer. A
        // type without the attribute has order 0.
        if (!typeInfo.TryGetValue(type, out var info))
        {
            info = (type.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0,
                Overrides(type, "Update"), Overrides(type, "LateUpdate"),
                Overrides(type, "OnContactBegin") || Overrides(type, "OnContactEnd"));
            typeInfo[type] = info;
        }
        return info;
    }

    /// <summary>Whether the behaviour type, or a base of it below <see cref="Behaviour"/>, overrides the hook of this name.</summary>
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // GetBaseDefinition tells a real override from an unrelated method of the same name,
            // which has its own base definition. Listing all methods also avoids the ambiguity
            // error GetMethod raises when the name is overloaded.
            var method = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour));
            if (method is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Every lifecycle hook goes through this guard, so one that throws is logged and the loop
    /// around it carries on.
    /// </summary>
    private static void Call(Behaviour b, BehaviourHook hook)
    {
        try
        {
            b.RunHook(hook);
        }
        catch (Exception e)
        {
            ReportException(e, b, HookNames[(int)hook]);
        }
    }

    internal static void CallContact(Behaviour b, in Contact2D contact, bool begin)
    {
        try
        {
            b.RunContact(contact, begin);
        }
        catch (Exception e)
        {
            ReportException(e, b, begin ? "OnContactBegin" : "OnContactEnd");
        }
    }

    private static string SafeName(Behaviour b)
    {
        // Reading the owner can itself throw, and error reporting must not fail while it describes
        // another error.
        try
        {
            return b.GameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>
    /// Indexed by the hook's numeric value. This holds only while the enum's values run from 0
    /// without gaps, since GetNames lists the names in order of value.
    /// </summary>
    private static readonly string[] HookNames = Enum.GetNames<BehaviourHook>();
}

/// <summary>Explicit execution order first, then creation order.</summary>
internal sealed class BehaviourOrder : IComparer<Behaviour>
{
    public static readonly BehaviourOrder Instance = new();

    /// <summary>
    /// A lower order runs first: order -10 with sequence 50 comes before order 0 with sequence 2.
    /// Null entries are not supported.
    /// </summary>
    public int Compare(Behaviour? a, Behaviour? b) =>
        a!.Order != b!.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
}

/// <summary>A scene of the build: its index, its name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action Build);
