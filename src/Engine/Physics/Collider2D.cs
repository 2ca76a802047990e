using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Salvo.Engine;

/// <summary>
/// A 2D collider. It joins the body of a <see cref="Rigidbody2D"/> on the same object, or
/// else has a static body of its own that follows the transform. Switching it off keeps its
/// shape (its bounds still answer) but takes it out of contacts and ray casts.
/// </summary>
public abstract class Collider2D : Component
{
    private bool enabled = true;
    private bool isTrigger;
    private PhysicsMaterial2D? material;
    private Vector3 builtScale;
    private Vector2 offset;
    private Bounds cachedBounds;
    private int cachedBoundsVersion;
    private bool cachedBoundsValid;
    private readonly bool cachesBounds;

    /// <param name="cachesBounds">Whether the bounds can be kept between changes of the transform and the shape.</param>
    private protected Collider2D(bool cachesBounds) => this.cachesBounds = cachesBounds;

    internal Fixture? Fixture { get; private set; }

    private Body? ownBody;

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            ApplyFilter();
        }
    }

    /// <summary>Reports contacts without pushing back.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (Fixture is not null)
            {
                Fixture.IsSensor = value;
            }
        }
    }

    public PhysicsMaterial2D? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ApplyMaterial();
        }
    }

    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeChanged();
        }
    }

    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>();

    /// <summary>Contacts and ray casts see this collider.</summary>
    internal bool IsLive => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The world-space box around the collider, whether it is switched on or not.</summary>
    public Bounds Bounds => cachesBounds ? CachedBounds() : ComputeBounds();

    /// <summary>The shape in the body's own frame, scaled by the transform.</summary>
    private protected abstract Shape CreateShape(Vector2 scale);

    internal override void OnActivated()
    {
        if (Fixture is null || builtScale != Transform.LossyScale)
        {
            Rebuild();
        }
        if (ownBody is not null)
        {
            ownBody.Enabled = true;
            GameObject.Runtime.Physics.BodyEnabled(Transform);
        }
        ApplyFilter();
    }

    internal override void OnDeactivated()
    {
        if (ownBody is not null)
        {
            ownBody.Enabled = false;
        }
        ApplyFilter();
    }

    internal override void OnRemoved()
    {
        RemoveFixture();
    }

    internal void Rebuild()
    {
        RemoveFixture();
        var rigidbody = AttachedRigidbody;
        Body body;
        if (rigidbody is not null)
        {
            body = rigidbody.EnsureBody();
        }
        else
        {
            ownBody = GameObject.Runtime.Physics.CreateBody(this, Transform, BodyType.Static);
            body = ownBody;
        }
        builtScale = Transform.LossyScale;
        var shape = CreateShape(new Vector2(System.Math.Abs(builtScale.X), System.Math.Abs(builtScale.Y)));
        Fixture = body.CreateFixture(shape);
        Fixture.Tag = this;
        Fixture.IsSensor = isTrigger;
        ApplyMaterial();
        ApplyFilter();
        rigidbody?.ApplyMass();
    }

    internal void ApplyFilter()
    {
        if (Fixture is null)
        {
            return;
        }
        var physics = GameObject.Runtime.Physics;
        var layer = System.Math.Clamp(GameObject.Layer, 0, PhysicsWorld.LayerCount - 1);
        var live = IsLive;
        // No category is enough to meet nothing; the mask is left as it was, so switching a
        // collider off and on again (a pooled body, over and over) costs the library one refilter, not two.
        if (live)
        {
            Fixture.CollidesWith = (Category)physics.CollisionMask(layer);
        }
        Fixture.CollisionCategories = live ? (Category)(1 << layer) : Category.None;
    }

    private void ApplyMaterial()
    {
        if (Fixture is null)
        {
            return;
        }
        Fixture.Friction = material?.Friction ?? 0.4f;
        Fixture.Restitution = material?.Bounciness ?? 0f;
    }

    private void RemoveFixture()
    {
        if (ownBody is not null)
        {
            GameObject.Runtime.Physics.RemoveBody(ownBody);
            ownBody = null;
        }
        else if (Fixture?.Body is { World: not null } body)
        {
            body.Remove(Fixture);
        }
        Fixture = null;
    }

    /// <summary>
    /// The bounds, worked out again only when the transform or the shape changed: overlap tests
    /// may ask for many colliders' bounds every frame, and most colliders seldom move.
    /// </summary>
    private protected Bounds CachedBounds()
    {
        var version = Transform.WorldVersion;
        if (!cachedBoundsValid || version != cachedBoundsVersion)
        {
            cachedBounds = ComputeBounds();
            cachedBoundsVersion = version;
            cachedBoundsValid = true;
        }
        return cachedBounds;
    }

    private protected abstract Bounds ComputeBounds();

    private protected virtual void ShapeChanged()
    {
        cachedBoundsValid = false;
        // A collider already in the world takes its new shape at once, not only its bounds.
        if (Fixture is not null)
        {
            Rebuild();
        }
    }

    private protected Bounds BoundsOf(ReadOnlySpan<Vector2> localPoints)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in localPoints)
        {
            var w = Transform.TransformPoint(new Vector3(p + Offset, 0)).XY();
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return new Bounds(min, max);
    }

    private protected static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
}

public sealed class BoxCollider2D() : Collider2D(cachesBounds: true)
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    private protected override Bounds ComputeBounds()
    {
        var h = Size * 0.5f;
        Span<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        return BoundsOf(corners);
    }

    private protected override Shape CreateShape(Vector2 scale)
    {
        var half = Size * scale * 0.5f;
        var vertices = PolygonTools.CreateRectangle(half.X, half.Y, ToAether(Offset * scale), 0);
        return new PolygonShape(vertices, 1f);
    }
}

public sealed class CircleCollider2D() : Collider2D(cachesBounds: true)
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    private protected override Bounds ComputeBounds()
    {
        var scale = Transform.LossyScale;
        var r = Radius * System.Math.Max(System.Math.Abs(scale.X), System.Math.Abs(scale.Y));
        var c = Transform.TransformPoint(new Vector3(Offset, 0)).XY();
        return new Bounds(c - new Vector2(r), c + new Vector2(r));
    }

    private protected override Shape CreateShape(Vector2 scale)
    {
        return new CircleShape(Radius * System.Math.Max(scale.X, scale.Y), 1f) { Position = ToAether(Offset * scale) };
    }
}

/// <summary>A convex polygon given by its points in the object's own frame, counter-clockwise or not.</summary>
public sealed class PolygonCollider2D() : Collider2D(cachesBounds: false)
{
    private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[] boundsPoints = [];
    private Bounds polygonBounds;
    private int boundsVersion;
    private bool polygonBoundsValid;

    public Vector2[] Points
    {
        get => points;
        set
        {
            points = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Kept like the other shapes' bounds, but the points may also be changed in place, so they are
    /// compared with the ones the bounds were worked out from: a triangle's three points cost less
    /// to compare than to carry through the transform.
    /// </summary>
    private protected override Bounds ComputeBounds()
    {
        var version = Transform.WorldVersion;
        if (!polygonBoundsValid || version != boundsVersion || !points.AsSpan().SequenceEqual(boundsPoints))
        {
            polygonBounds = BoundsOf(points);
            if (boundsPoints.Length != points.Length)
            {
                boundsPoints = new Vector2[points.Length];
            }
            points.CopyTo(boundsPoints, 0);
            boundsVersion = version;
            polygonBoundsValid = true;
        }
        return polygonBounds;
    }

    private protected override void ShapeChanged()
    {
        base.ShapeChanged();
        polygonBoundsValid = false;
    }

    private protected override Shape CreateShape(Vector2 scale)
    {
        var vertices = new Vertices(Points.Length);
        foreach (var p in Points)
        {
            vertices.Add(ToAether((p + Offset) * scale));
        }
        return new PolygonShape(vertices, 1f);
    }
}
