using System.Numerics;

namespace Salvo.Engine;

/// <summary>An object of the scene hierarchy: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    // Starts at 1 so that a fresh object's cache (version 0) is never taken as current.
    private static int hierarchyVersion = 1;

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string name;
    private bool isDestroyed;
    private bool activeCached;
    private int activeVersion;

    /// <summary>Creates an object in the running scene, under <paramref name="parent"/> when given.</summary>
    public GameObject(string name, Transform? parent = null, bool isUi = false)
    {
        this.name = name;
        Runtime = Runtime.Current;
        Transform = isUi ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Sequence = Runtime.NextSequence();
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
        Runtime.Register(this);
    }

    public string Name
    {
        get => name;
        set
        {
            var old = name;
            name = value;
            if (Registered && !isDestroyed && old != value)
            {
                Runtime.OnRenamed(this, old);
            }
        }
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0–31; see <see cref="Physics2D"/> for which layers collide.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The rectangle of a UI object; null for world objects.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Asked by every behaviour every frame; the answer only changes when some object's
            // activity, parent or existence does, and each of those moves the shared version on.
            if (activeVersion == hierarchyVersion)
            {
                return activeCached;
            }
            var active = !isDestroyed;
            for (var t = Transform; active && t is not null; t = t.Parent)
            {
                active = t.GameObject.activeSelf;
            }
            activeCached = active;
            activeVersion = hierarchyVersion;
            return active;
        }
    }

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            HierarchyChanged();
        }
    }

    /// <summary>Destroy was called; the object leaves the scene at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    internal Runtime Runtime { get; }

    internal long Sequence { get; }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Awake has run for its behaviours (it waits until the object is first active).</summary>
    internal bool Awoken { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }
        var component = new T();
        component.Attach(this);
        components.Add(component);
        Runtime.OnComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponentsInChildren(result, includeInactive);
        return result;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        HierarchyChanged();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Runtime.OnActiveInHierarchyChanged(this, isActive);
        }
    }

    /// <summary>Calls the parameterless method of this name on every behaviour of the object.</summary>
    public void SendMessage(string methodName)
    {
        var received = false;
        foreach (var c in components)
        {
            if (c is Behaviour b && MethodCache.TryCall(b, methodName))
            {
                received = true;
            }
        }
        if (!received)
        {
            Log.Write($"SendMessage {methodName} has no receiver on {Name}");
        }
    }

    /// <summary>The object leaves the scene at the end of this frame, with its children.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }
        obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>The object and its children survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        root.GameObject.SurvivesLoads = true;
    }

    /// <summary>The first active object of the loaded scene with this name, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindActive(name);

    /// <summary>Builds a fresh copy of the template at a world position.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, parent, position, rotation, worldPlacement: true);

    /// <summary>Builds a fresh copy of the template under <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, parent, default, 0, worldPlacement: false);

    public override string ToString() => Name;

    internal bool Registered { get; set; }

    /// <summary>Some object's activity, parent or existence changed: every cached answer is stale.</summary>
    internal static void HierarchyChanged() => hierarchyVersion++;

    /// <summary>Moves on with every change of activity, parent or existence anywhere.</summary>
    internal static int HierarchyVersion => hierarchyVersion;

    internal void OnParentChanged(bool wasActive)
    {
        if (!Registered || Runtime.IsBuilding)
        {
            return;
        }
        var isActive = ActiveInHierarchy;
        if (isActive != wasActive || (isActive && !Awoken))
        {
            Runtime.OnActiveInHierarchyChanged(this, isActive);
        }
    }

    private void CollectComponentsInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T match)
            {
                result.Add(match);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectComponentsInChildren(result, includeInactive);
        }
    }
}
