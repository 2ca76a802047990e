/*
 * Brings objects to life and puts them to rest. While a build is under way, new objects only
 * collect in a batch; when the outermost build ends, each active one is woken, its behaviours
 * getting Awake and then OnEnable. Later activity changes walk the object's tree and enable or
 * disable what they find. Flags on each behaviour keep Awake to one call and OnEnable and
 * OnDisable in pairs. Start is only queued here: the frame loop runs it, and also merges the newly
 * woken behaviours into its update lists.
 */
using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Lifecycle dispatch: objects built as one batch wake together (Awake, OnEnable), activity
/// changes enable and disable their behaviours, and every hook runs guarded.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> buildBatch = [];
    /// <summary>
    /// Builds can nest: with a build inside a build this goes 1, 2, 1, 0, and only the return to 0
    /// wakes the batch.
    /// </summary>
    private int buildDepth;

    internal bool IsBuilding => buildDepth > 0;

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

    internal GameObject Instantiate(Template template, Transform? parent, Vector3 position, float rotation, bool worldPlacement)
    {
        buildDepth++;
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null)
            {
                // Parenting comes before placement because it keeps local values: a world position
                // set first would be reread relative to the parent.
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
            if (worldPlacement)
            {
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
        }
        finally
        {
            buildDepth--;
        }
        if (!IsBuilding)
        {
            FinishBuildBatch();
        }
        return root;
    }

    internal void OnComponentAdded(GameObject obj, Component component)
    {
        if (component is Behaviour b)
        {
            // Breaks ties between behaviours of equal Order, so the sorted update lists can be
            // searched for one exact behaviour.
            b.Sequence = NextSequence();
            var info = HooksOf(b.GetType());
            b.Order = info.Order;
            b.HasUpdate = info.Update;
            b.HasLateUpdate = info.LateUpdate;
            b.HasContactHooks = info.Contacts;
            if (info.Contacts)
            {
                obj.AddContactListener(b);
            }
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
        // Set before the hook runs, so an OnEnable that leads back here does not run twice.
        b.EnableCalled = true;
        Call(b, BehaviourHook.OnEnable);
        // A behaviour switched off and on again before its Start keeps its single place in the
        // queue.
        if (!b.Started && !b.InStartQueue)
        {
            b.InStartQueue = true;
            startQueue.Add(b);
        }
    }

    internal void CallDisable(Behaviour b)
    {
        if (!b.EnableCalled)
        {
            return;
        }
        b.EnableCalled = false;
        Call(b, BehaviourHook.OnDisable);
    }

    internal void CallContact(Behaviour b, in Contact2D contact, bool begin)
    {
        try
        {
            b.RunContact(contact, begin);
        }
        catch (Exception e)
        {
            ReportException(Log, e, b, begin ? "OnContactBegin" : "OnContactEnd");
        }
    }

    private void FinishBuildBatch()
    {
        // Works on a copy, since a hook may build more objects and so refill and flush the batch
        // during this loop.
        var batch = buildBatch.ToArray();
        buildBatch.Clear();
        foreach (var obj in batch)
        {
            if (!obj.IsDestroyed && obj.ActiveInHierarchy)
            {
                ActivateObject(obj);
            }
        }
    }

    private void ActivateTree(GameObject obj)
    {
        // A child switched off by itself stays off, with its whole subtree, when its parent is
        // activated.
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        ActivateObject(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ActivateTree(children[i].GameObject);
        }
    }

    private void ActivateObject(GameObject obj)
    {
        obj.Awoken = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // An earlier component's hook may have deactivated the object; the remaining ones then
            // wait for its next activation.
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
            if (!b.Awoken)
            {
                b.Awoken = true;
                newBehaviours.Add(b);
                Call(b, BehaviourHook.Awake);
            }
            // Checked after Awake, which may have disabled the behaviour or its object.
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
        // Comes after the OnDisable calls, so routines started in those hooks are stopped too.
        Scheduler.StopRoutines(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
            {
                DeactivateTree(children[i].GameObject);
            }
        }
    }

    private void Call(Behaviour b, BehaviourHook hook)
    {
        // A throwing hook is logged and its flags stay set: after a failed Awake, OnEnable still
        // follows and Awake is not retried.
        try
        {
            b.RunHook(hook);
        }
        catch (Exception e)
        {
            ReportException(Log, e, b, HookNames[(int)hook]);
        }
    }
}
