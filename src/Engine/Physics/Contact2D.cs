using System.Numerics;

namespace Salvo.Engine;

/// <summary>A contact as one side sees it: its own collider and the other object's.</summary>
public readonly struct Contact2D(Collider2D own, Collider2D other, Vector2 point, Vector2 normal)
{
    /// <summary>The collider of the object that receives the callback.</summary>
    public Collider2D OwnCollider { get; } = own;

    /// <summary>The collider of the other object.</summary>
    public Collider2D Collider { get; } = other;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>World point of the contact (a point of the manifold).</summary>
    public Vector2 Point { get; } = point;

    /// <summary>Contact normal in world space, pointing from this side towards the other.</summary>
    public Vector2 Normal { get; } = normal;
}

/// <summary>The result of a ray cast; <see cref="Hit"/> false when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool Hit => Collider is not null;

    public GameObject? GameObject => Collider?.GameObject;

    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}

/// <summary>Friction and bounciness, shared by the colliders that use it.</summary>
public sealed class PhysicsMaterial2D(string name, float friction = 0.4f, float bounciness = 0f)
{
    public string Name { get; } = name;

    public float Friction { get; } = friction;

    public float Bounciness { get; } = bounciness;
}
