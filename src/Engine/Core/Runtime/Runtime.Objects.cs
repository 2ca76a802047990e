using System.Numerics;

namespace Salvo.Engine;

/// <summary>The object registry: every object of the scene, the index by name, and leaving the scene.</summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> objects = [];
    // Objects by name, each list in creation order: a lookup by name is a dictionary hit, not a walk of the scene.
    private readonly Dictionary<string, List<GameObject>> objectsByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> namesWithDestroyed = new(StringComparer.Ordinal);
    private readonly List<GameObject> destroyQueue = [];
    private long sequence;
    // Starts at 1 so that a fresh object's cache (version 0) is never taken as current.
    private int hierarchyVersion = 1;

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Moves on with every change of activity, parent or existence of any object of this engine.</summary>
    internal int HierarchyVersion => hierarchyVersion;

    /// <summary>
    /// Every component of this type on the scene's objects, in creation order. A foreach over it
    /// walks the lists by index and allocates nothing, so a renderer can call it every frame.
    /// </summary>
    public ComponentQuery<T> FindComponents<T>() where T : class => new(objects);

    /// <summary>The first active object of the loaded scene with this name, or null.</summary>
    public GameObject? Find(string name) => FindActive(name);

    /// <summary>Builds a fresh copy of the template at a world position.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null) =>
        Instantiate(template, parent, position, rotation, worldPlacement: true);

    /// <summary>Some object's activity, parent or existence changed: every cached answer is stale.</summary>
    internal void HierarchyChanged() => hierarchyVersion++;

    internal long NextSequence() => ++sequence;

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
        var named = NamesOf(obj.Name);
        var i = named.Count;
        while (i > 0 && named[i - 1].Sequence > obj.Sequence)
        {
            i--;
        }
        named.Insert(i, obj);
    }

    internal void QueueDestroy(GameObject obj)
    {
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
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

    /// <summary>Objects destroyed during the frame leave the scene, with their children, at this one safe point.</summary>
    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
            {
                if (!obj.IsDestroyed)
                {
                    DestroyTree(obj);
                    obj.Transform.DetachFromParent();
                }
            }
        }
        objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var name in namesWithDestroyed)
        {
            if (objectsByName.TryGetValue(name, out var named))
            {
                named.RemoveAll(static o => o.IsDestroyed);
            }
        }
        namesWithDestroyed.Clear();
        updaters.RemoveAll(static b =>
        {
            if (b.Removed)
            {
                b.InUpdaters = false;
            }
            return b.Removed;
        });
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
        if (obj.ActiveInHierarchy)
        {
            DeactivateTree(obj);
        }
        foreach (var c in obj.Components.ToArray())
        {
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
                b.Removed = true;
                Scheduler.Forget(b);
            }
            c.OnRemoved();
        }
        Tweens.Stop(obj);
        obj.IsDestroyed = true;
        namesWithDestroyed.Add(obj.Name);
    }
}
