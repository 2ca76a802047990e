using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Salvo.Engine;

/// <summary>
/// The engine's wrapper of the physics library: bodies follow the transforms code moved,
/// the world steps, dynamic bodies write back, and the contacts of the step are delivered.
/// </summary>
public sealed class PhysicsWorld
{
    public const int LayerCount = 31;

    private readonly Runtime runtime;
    private readonly List<BodyLink> links = [];
    private readonly List<ContactEvent> events = [];
    private readonly int[] collisionMasks = new int[LayerCount];
    private readonly RayCastReportFixtureDelegate rayCallback;
    private RaycastHit2D rayBest;
    private Predicate<Collider2D>? raySkip;
    private int rayMask;
    private float rayLength;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new World(AVector2.Zero);
        Array.Fill(collisionMasks, int.MaxValue);
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        rayCallback = OnRayHit;
    }

    internal World World { get; }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public int BodyCount => links.Count;

    /// <summary>Bytes the physics library allocated inside its steps since boot (this thread).</summary>
    public long BytesAllocatedInSteps { get; private set; }

    public int CollisionMask(int layer) => collisionMasks[layer];

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        SetBit(a, b, !ignore);
        SetBit(b, a, !ignore);
        foreach (var link in links)
        {
            foreach (var f in link.Body.FixtureList)
            {
                (f.Tag as Collider2D)?.ApplyFilter();
            }
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (collisionMasks[a] & (1 << b)) == 0;

    /// <summary>The nearest live collider on the ray within <paramref name="distance"/>, on a layer of <paramref name="layerMask"/>.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask) =>
        Raycast(origin, direction, distance, layerMask, null);

    /// <summary>As <see cref="Raycast(Vector2, Vector2, float, int)"/>, looking through the colliders that <paramref name="skip"/> names.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, Predicate<Collider2D>? skip)
    {
        var dir = VectorMath.Normalized(direction);
        if (dir == Vector2.Zero || distance <= 0)
        {
            return default;
        }
        distance = System.Math.Min(distance, 1e4f);
        rayBest = default;
        rayMask = layerMask;
        raySkip = skip;
        rayLength = distance;
        var end = origin + dir * distance;
        World.RayCast(rayCallback, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        var hit = rayBest;
        rayBest = default;
        raySkip = null;
        return hit;
    }

    internal Body CreateBody(Component owner, Transform transform, BodyType type)
    {
        var p = transform.Position;
        var body = World.CreateBody(new AVector2(p.X, p.Y), DegreesToRadians(transform.Rotation), type);
        body.Tag = owner;
        links.Add(new BodyLink(body, transform, owner as Rigidbody2D));
        transform.MovedSincePhysicsSync = false;
        return body;
    }

    internal void RemoveBody(Body body)
    {
        for (var i = 0; i < links.Count; i++)
        {
            if (ReferenceEquals(links[i].Body, body))
            {
                links.RemoveAt(i);
                break;
            }
        }
        World.Remove(body);
    }

    internal void Step(float dt)
    {
        foreach (var link in links)
        {
            var body = link.Body;
            if (!body.Enabled)
            {
                continue;
            }
            if (link.Transform.MovedSincePhysicsSync)
            {
                var p = link.Transform.Position;
                body.SetTransform(new AVector2(p.X, p.Y), DegreesToRadians(link.Transform.Rotation));
                link.Transform.MovedSincePhysicsSync = false;
            }
            if (link.Rigidbody is { } rb && rb.BodyType == RigidbodyType2D.Dynamic)
            {
                var v = body.LinearVelocity;
                var force = rb.PendingForce;
                var inverseMass = 1f / rb.Mass;
                v.X += (force.X * inverseMass + Gravity.X * rb.GravityScale) * dt;
                v.Y += (force.Y * inverseMass + Gravity.Y * rb.GravityScale) * dt;
                body.LinearVelocity = v;
                rb.PendingForce = Vector2.Zero;
            }
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt);
        BytesAllocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var link in links)
        {
            var body = link.Body;
            if (!body.Enabled || body.BodyType == BodyType.Static)
            {
                continue;
            }
            var t = link.Transform;
            var z = t.Position.Z;
            t.Position = new System.Numerics.Vector3(body.Position.X, body.Position.Y, z);
            if (!body.FixedRotation)
            {
                t.Rotation = body.Rotation * (180f / MathF.PI);
            }
            // The body is where the transform now says: no echo back at the next step.
            t.MovedSincePhysicsSync = false;
        }

        DeliverContacts();
    }

    private void DeliverContacts()
    {
        // Callbacks may cause further contact events (a collider switched off ends its contacts);
        // those wait for the next step.
        var count = events.Count;
        for (var i = 0; i < count; i++)
        {
            var e = events[i];
            if (e.A.IsDestroyed || e.B.IsDestroyed)
            {
                continue;
            }
            Deliver(e.A, e.B, e.Point, e.Normal, e.Begin);
            Deliver(e.B, e.A, e.Point, -e.Normal, e.Begin);
        }
        events.RemoveRange(0, count);
    }

    private static void Deliver(Collider2D own, Collider2D other, Vector2 point, Vector2 normal, bool begin)
    {
        var obj = own.GameObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var contact = new Contact2D(own, other, point, normal);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Enabled: true, Awoken: true } b)
            {
                Runtime.CallContact(b, contact, begin);
            }
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        Record(contact, begin: true);
        return true;
    }

    private void OnEndContact(Contact contact) => Record(contact, begin: false);

    private void Record(Contact contact, bool begin)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b)
        {
            return;
        }
        Vector2 point = default;
        Vector2 normal = default;
        if (begin)
        {
            contact.GetWorldManifold(out var n, out FixedArray2<AVector2> points);
            normal = new Vector2(n.X, n.Y);
            point = contact.Manifold.PointCount > 0 ? new Vector2(points[0].X, points[0].Y) : a.Bounds.Center;
        }
        events.Add(new ContactEvent(a, b, point, normal, begin));
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider || !collider.IsLive)
        {
            return -1;
        }
        var layer = collider.GameObject.Layer;
        if ((rayMask & (1 << layer)) == 0 || (raySkip is not null && raySkip(collider)))
        {
            return -1;
        }
        rayBest = new RaycastHit2D(collider, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * rayLength, fraction);
        // Clip the ray here, so the library only reports nearer hits from now on.
        return fraction;
    }

    private void SetBit(int a, int b, bool on)
    {
        if (on)
        {
            collisionMasks[a] |= 1 << b;
        }
        else
        {
            collisionMasks[a] &= ~(1 << b);
        }
    }

    private static float DegreesToRadians(float degrees) => degrees * (MathF.PI / 180f);

    private readonly record struct BodyLink(Body Body, Transform Transform, Rigidbody2D? Rigidbody);

    private readonly record struct ContactEvent(Collider2D A, Collider2D B, Vector2 Point, Vector2 Normal, bool Begin);

    internal Runtime Runtime => runtime;
}

/// <summary>Physics queries and settings of the running engine.</summary>
public static class Physics2D
{
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0) =>
        Runtime.Current.Physics.Raycast(origin, direction, distance, layerMask);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, Predicate<Collider2D> skip) =>
        Runtime.Current.Physics.Raycast(origin, direction, distance, layerMask, skip);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Runtime.Current.Physics.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => Runtime.Current.Physics.GetIgnoreLayerCollision(a, b);

    public static Vector2 Gravity
    {
        get => Runtime.Current.Physics.Gravity;
        set => Runtime.Current.Physics.Gravity = value;
    }
}
