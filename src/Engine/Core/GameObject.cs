using System.Numerics;

namespace Salvo.Engine;

/// <summary>An object of the scene hierarchy: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string name;
    private bool isDestroyed;
    private bool activeCached;
    private int activeVersion;

    /// <summary>Creates an object in the scene of <paramref name="runtime"/>, under <paramref name="parent"/> when given.</summary>
    public GameObject(Runtime runtime, string name, Transform? parent = null, bool isUi = false)
    {
        if (parent is not null && !ReferenceEquals(parent.GameObject.Runtime, runtime))
        {
            throw new ArgumentException("A parent belongs to another engine.", nameof(parent));
        }
        this.name = name;
        Runtime = runtime;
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

    /// <summary>Creates an object under <paramref name="parent"/>, in the parent's scene.</summary>
    public GameObject(string name, Transform parent, bool isUi = false)
        : this(parent.GameObject.Runtime, name, parent, isUi)
    {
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

    /// <summary>Physics layer, 0–31; see <see cref="PhysicsWorld"/> for which layers collide.</summary>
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
            // activity, parent or existence does, and each of those moves its engine's version on.
            var version = Runtime.HierarchyVersion;
            if (activeVersion == version)
            {
                return activeCached;
            }
            var active = !isDestroyed;
            for (var t = Transform; active && t is not null; t = t.Parent)
            {
                active = t.GameObject.activeSelf;
            }
            activeCached = active;
            activeVersion = version;
            return active;
        }
    }

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Runtime.HierarchyChanged();
        }
    }

    /// <summary>Destroy was called; the object leaves the scene at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    /// <summary>The engine whose scene holds this object.</summary>
    public Runtime Runtime { get; }

    internal long Sequence { get; }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>The same list, for walks by index or with its struct enumerator that allocate nothing.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>
    /// Its behaviours that hear contacts, in component order: a contact is delivered to these
    /// without a walk over every component. Components leave only with their object.
    /// </summary>
    internal Behaviour[] ContactListeners { get; private set; } = [];

    internal void AddContactListener(Behaviour b) => ContactListeners = [.. ContactListeners, b];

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
        Runtime.HierarchyChanged();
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
            Runtime.Log.Write($"SendMessage {methodName} has no receiver on {Name}");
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

    // Finding and instantiating work in this object's own scene; inside a component,
    // GameObject.Find(...) reads as before and binds to the component's own object.

    /// <summary>The first active object of this object's scene with this name, or null.</summary>
    public GameObject? Find(string name) => Runtime.FindActive(name);

    /// <summary>Builds a fresh copy of the template at a world position, in this object's scene.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null) =>
        Runtime.Instantiate(template, parent, position, rotation, worldPlacement: true);

    /// <summary>Builds a fresh copy of the template under <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) =>
        Runtime.Instantiate(template, parent, default, 0, worldPlacement: false);

    public override string ToString() => Name;

    internal bool Registered { get; set; }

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
