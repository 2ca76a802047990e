namespace Salvo.Engine;

/// <summary>A piece attached to a scene object: its transform, a body, a renderer, a behaviour.</summary>
public abstract class Component
{
    private GameObject? gameObject;
    private Transform? transform;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");

    // Kept at hand: behaviours reach for their transform many times a frame.
    public Transform Transform => transform ?? throw new InvalidOperationException("The component is not attached.");

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>True once the object has left the scene at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed => gameObject is null || gameObject.IsDestroyed;

    /// <summary>The object it is attached to, or null; a destroyed object is never active in the hierarchy.</summary>
    internal GameObject? Owner => gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        transform = owner.Transform;
    }

    /// <summary>The object it belongs to joined the scene, or became active in the hierarchy.</summary>
    internal virtual void OnActivated()
    {
    }

    /// <summary>The object it belongs to became inactive in the hierarchy.</summary>
    internal virtual void OnDeactivated()
    {
    }

    /// <summary>The object left the scene: release engine resources such as bodies.</summary>
    internal virtual void OnRemoved()
    {
    }
}

public static class ObjectExtensions
{
    /// <summary>A reference counts as an object only while it exists in the scene.</summary>
    public static bool IsAlive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
