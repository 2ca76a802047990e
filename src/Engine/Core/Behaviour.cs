using System.Collections;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>
/// A game behaviour. The engine calls its hooks in the frame order: Awake and OnEnable when
/// it joins the scene, Start before its first Update, Update and LateUpdate every frame while
/// it is enabled on an active object, contact hooks after physics, OnDisable and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private bool activeCached;
    private int activeVersion;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal long Sequence;
    internal int Order;
    internal bool Removed;
    internal bool HasUpdate;
    internal bool HasLateUpdate;
    internal bool HasContactHooks;
    internal bool InStartQueue;
    internal bool Asleep;
    internal bool InUpdaters;
    // In its transform's list of sleepers that a move wakes.
    internal bool WaitsForMove;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (!Awoken || !GameObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                Runtime.CallEnable(this);
            }
            else
            {
                Runtime.CallDisable(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Owner is { } owner && owner.ActiveInHierarchy;

    /// <summary>
    /// As <see cref="IsActiveAndEnabled"/>, asked by the frame loop of every behaviour every frame;
    /// the object's activity is remembered until something in the hierarchy changes.
    /// </summary>
    internal bool IsRunnable => IsRunnableAt(Runtime.HierarchyVersion);

    /// <summary>As <see cref="IsRunnable"/>, with the engine's hierarchy version already in hand.</summary>
    internal bool IsRunnableAt(int hierarchyVersion)
    {
        if (!enabled)
        {
            return false;
        }
        if (activeVersion != hierarchyVersion)
        {
            activeCached = Owner is { } owner && owner.ActiveInHierarchy;
            activeVersion = hierarchyVersion;
        }
        return activeCached;
    }

    /// <summary>Whether this behaviour's Update is skipped until <see cref="WakeUp"/>.</summary>
    public bool IsAsleep => Asleep;

    /// <summary>
    /// For an Update that has nothing to do until some event: the engine stops calling it, and
    /// the behaviour leaves the per-frame walk, until <see cref="WakeUp"/>. The frames asleep run
    /// as if Update had returned at once; LateUpdate, contacts, delayed calls and routines go on.
    /// </summary>
    protected void SleepUntilWoken() => Runtime.Sleep(this);

    /// <summary>
    /// As <see cref="SleepUntilWoken"/>, and woken as well when its transform moves: when its
    /// position, rotation or scale, or those of an ancestor, change, whoever changes them.
    /// </summary>
    protected void SleepUntilMoved()
    {
        Runtime.Sleep(this);
        if (Asleep)
        {
            Transform.WakeOnMove(this);
        }
    }

    /// <summary>
    /// Update runs again from the next place in the frame order: woken during the Update walk by a
    /// behaviour that runs before it, it updates in the same frame, just as if it had never slept.
    /// </summary>
    public void WakeUp() => Runtime.Wake(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnContactBegin(Contact2D contact)
    {
    }

    protected virtual void OnContactEnd(Contact2D contact)
    {
    }

    internal void RunHook(BehaviourHook hook)
    {
        switch (hook)
        {
            case BehaviourHook.Awake: Awake(); break;
            case BehaviourHook.OnEnable: OnEnable(); break;
            case BehaviourHook.Start: Start(); break;
            case BehaviourHook.Update: Update(); break;
            case BehaviourHook.LateUpdate: LateUpdate(); break;
            case BehaviourHook.OnDisable: OnDisable(); break;
            case BehaviourHook.OnDestroy: OnDestroy(); break;
        }
    }

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunContact(in Contact2D contact, bool begin)
    {
        if (begin)
        {
            OnContactBegin(contact);
        }
        else
        {
            OnContactEnd(contact);
        }
    }

    /// <summary>Calls the method of this name on this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, 0);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Scheduler.Invoke(this, methodName, delay, repeatRate);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds of game time, as a call by name would; <see cref="CancelInvoke(string)"/> takes its name.</summary>
    public void Invoke(Action method, float delay) => Runtime.Scheduler.Invoke(this, method, delay, 0);

    public void InvokeRepeating(Action method, float delay, float repeatRate) =>
        Runtime.Scheduler.Invoke(this, method, delay, repeatRate);

    public void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvoke(this, methodName);

    /// <summary>Cancels the delayed calls of <paramref name="method"/>, by its name as every delayed call is.</summary>
    public void CancelInvoke(Action method) => Runtime.Scheduler.CancelInvoke(this, method.Method.Name);

    public bool IsInvoking() => Runtime.Scheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>Runs the routine at once up to its first yield, then resumes it frame by frame.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);

    /// <summary>Starts the routine that the method of this name returns.</summary>
    public RoutineHandle StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Warning($"Routine {methodName} not found on {GetType().Name}");
            return default;
        }
        return StartRoutine((IEnumerator)method.Invoke(this, null)!);
    }

    public void StopRoutine(RoutineHandle handle) => Runtime.Scheduler.StopRoutine(handle);

    public void StopAllRoutines() => Runtime.Scheduler.StopRoutines(this);

    public void SendMessage(string methodName) => GameObject.SendMessage(methodName);
}

internal enum BehaviourHook
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
