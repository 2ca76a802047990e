using nkast.Aether.Physics2D.Dynamics;

namespace Salvo.Engine;

/// <summary>A body and the transform it follows; the bodies of one transform are chained.</summary>
internal sealed class BodyLink(Body body, Transform transform, Rigidbody2D? rigidbody)
{
    public Body Body { get; } = body;

    public Transform Transform { get; } = transform;

    public Rigidbody2D? Rigidbody { get; } = rigidbody;

    public BodyLink? NextOnTransform { get; set; }

    /// <summary>Where it stands in the world's list of links.</summary>
    public int Index { get; set; }
}
