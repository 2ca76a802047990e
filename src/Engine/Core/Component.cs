using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>
/// A piece attached to a scene object: its transform, a body, a renderer, a behaviour. It reaches
/// its engine through its object: <c>Time.DeltaTime</c> inside a component is the clock of the
/// engine that holds the component's object, never that of some other boot.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private Transform? transform;
    private Runtime? runtime;

    // The throw sits in a helper of its own, so these stay small enough to be inlined where
    // components reach for them, many times a frame.
    public GameObject GameObject => gameObject ?? NotAttached<GameObject>();

    public Transform Transform => transform ?? NotAttached<Transform>();

    /// <summary>The engine whose scene holds this component's object.</summary>
    public Runtime Runtime => runtime ?? NotAttached<Runtime>();

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>True once the object has left the scene at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed => gameObject is null || gameObject.IsDestroyed;

    /// <summary>The object it is attached to, or null; a destroyed object is never active in the hierarchy.</summary>
    internal GameObject? Owner => gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    // The engine's parts as the component's own code reads them, each of its own engine.

    protected Time Time => Runtime.Time;

    protected GameRandom GameRandom => Runtime.GameRandom;

    protected Scenes Scenes => Runtime.Scenes;

    protected Resources Resources => Runtime.Resources;

    protected PreferenceStore Preferences => Runtime.Preferences;

    protected Application Application => Runtime.Application;

    protected Input Input => Runtime.Input;

    protected Screen Screen => Runtime.Screen;

    protected PhysicsWorld Physics2D => Runtime.Physics;

    protected AudioSystem Audio => Runtime.Audio;

    protected WebRequests WebRequests => Runtime.WebRequests;

    protected Log Log => Runtime.Log;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        transform = owner.Transform;
        runtime = owner.Runtime;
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

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T NotAttached<T>() => throw new InvalidOperationException("The component is not attached.");
}

public static class ObjectExtensions
{
    /// <summary>A reference counts as an object only while it exists in the scene.</summary>
    public static bool IsAlive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
