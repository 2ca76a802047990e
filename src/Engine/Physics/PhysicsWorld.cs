using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Salvo.Engine;

/// <summary>
/// The engine's wrapper of the physics library: bodies follow the transforms code moved,
/// the world steps, dynamic bodies write back, and the contacts of the step are delivered.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int LayerCount = 31;

    private readonly Runtime runtime;
    // Bodies of rigidbodies, which may move on their own, apart from the static bodies of plain colliders.
    private readonly List<BodyLink> rigidLinks = [];
    private readonly List<BodyLink> colliderLinks = [];
    // What the write-back after each step needs of each rigid body, in the order of rigidLinks and
    // kept beside them: one array walked in order, instead of a link, the body's switches and then the transform.
    private RigidEntry[] rigidEntries = new RigidEntry[16];
    // What the next step must pass on to the library: transforms that code moved, rigidbodies
    // with a force waiting, and those that gravity pulls. Many bodies that hold their own speed
    // are in none of them, so the step does not visit every body before the library runs.
    private readonly List<Transform> movedTransforms = [];
    private readonly List<Rigidbody2D> forced = [];
    private readonly List<Rigidbody2D> gravitating = [];
    private readonly List<ContactEvent> events = [];
    private readonly int[] collisionMasks = new int[LayerCount];
    private readonly RayCastReportFixtureDelegate rayCallback;
    private RaycastHit2D rayBest;
    private Predicate<Collider2D>? raySkip;
    private int rayMask;
    private SolverIterations iterations = Iterations;
    private float rayLength;
    private int writeBackPass;
    // The one gravity scale every pulled body shares, or null when they differ (or none is pulled):
    // then the library adds gravity while it integrates, as in a bare world, instead of a pass of ours.
    private float? sharedGravityScale;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = NewWorld();
        Array.Fill(collisionMasks, int.MaxValue);
        rayCallback = OnRayHit;
    }

    internal World World { get; private set; }

    private World NewWorld()
    {
        var world = new World(new FilteredBroadPhase()) { Gravity = AVector2.Zero };
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        return world;
    }

    /// <summary>
    /// A scene that starts with no body left from the one before gets a world of its own: the
    /// library's order of pairs and contacts then owes nothing to what played before, and a level
    /// plays alike on every visit of it, which a recording played again needs.
    /// </summary>
    internal void StartAfresh()
    {
        if (BodyCount == 0 && World.BodyList.Count == 0)
        {
            World = NewWorld();
        }
    }

    /// <summary>
    /// Solver passes per step. A small fast body meets one static collider at a time and bounces
    /// with no friction, so a couple of passes settle every contact; continuous collision stays on,
    /// so a bullet stops at a collider's face instead of sinking into it.
    /// </summary>
    internal static readonly SolverIterations Iterations = new()
    {
        VelocityIterations = 2,
        PositionIterations = 1,
        TOIVelocityIterations = 2,
        TOIPositionIterations = 5,
        AutoClearForces = true,
    };

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public int BodyCount => rigidLinks.Count + colliderLinks.Count;

    /// <summary>
    /// A diagnostics switch, off unless a measurement asks for it: while on, every step reads the
    /// thread's allocation counter before and after the library runs, and adds the difference to
    /// <see cref="BytesAllocatedInSteps"/>. Off, the step does no such reading.
    /// </summary>
    public bool CountStepAllocations { get; set; }

    /// <summary>Bytes the physics library allocated inside its steps while <see cref="CountStepAllocations"/> was on (this thread).</summary>
    public long BytesAllocatedInSteps { get; private set; }

    internal Body CreateBody(Component owner, Transform transform, BodyType type)
    {
        var p = transform.Position;
        var body = World.CreateBody(new AVector2(p.X, p.Y), Angles.ToRadians(transform.Rotation), type);
        body.Tag = owner;
        var rigidbody = owner as Rigidbody2D;
        var list = rigidbody is null ? colliderLinks : rigidLinks;
        var link = new BodyLink(body, transform, rigidbody) { NextOnTransform = transform.PhysicsLinks, Index = list.Count };
        transform.PhysicsLinks = link;
        list.Add(link);
        if (rigidbody is not null)
        {
            if (link.Index == rigidEntries.Length)
            {
                Array.Resize(ref rigidEntries, rigidEntries.Length * 2);
            }
            rigidEntries[link.Index] = new RigidEntry(body, transform);
            rigidbody.Link = link;
            RigidbodyChanged(link);
        }
        transform.MovedSincePhysicsSync = false;
        return body;
    }

    internal void RemoveBody(Body body)
    {
        if (FindLink(body) is { } link)
        {
            // The last link takes the leaving one's place: a scene that goes away leaves in one pass.
            var list = link.Rigidbody is null ? colliderLinks : rigidLinks;
            var last = list[^1];
            list[link.Index] = last;
            if (link.Rigidbody is { } leaving)
            {
                rigidEntries[link.Index] = rigidEntries[last.Index];
                rigidEntries[last.Index] = default;
                leaving.Link = null;
            }
            last.Index = link.Index;
            list.RemoveAt(list.Count - 1);
            var t = link.Transform;
            if (ReferenceEquals(t.PhysicsLinks, link))
            {
                t.PhysicsLinks = link.NextOnTransform;
            }
            else
            {
                for (var l = t.PhysicsLinks; l is not null; l = l.NextOnTransform)
                {
                    if (ReferenceEquals(l.NextOnTransform, link))
                    {
                        l.NextOnTransform = link.NextOnTransform;
                        break;
                    }
                }
            }
            if (link.Rigidbody is { Gravitating: true } rb)
            {
                gravitating.Remove(rb);
                rb.Gravitating = false;
                FindSharedGravityScale();
            }
        }
        World.Remove(body);
    }

    private static BodyLink? FindLink(Body body)
    {
        var owner = body.Tag as Component;
        for (var link = owner?.Transform.PhysicsLinks; link is not null; link = link.NextOnTransform)
        {
            if (ReferenceEquals(link.Body, body))
            {
                return link;
            }
        }
        return null;
    }

    /// <summary>A rigid body was made, switched, or changed its type: the write-back learns whether it writes this body back.</summary>
    internal void RigidbodyChanged(BodyLink link)
    {
        var body = link.Body;
        ref var entry = ref rigidEntries[link.Index];
        entry.WritesBack = body.Enabled && body.BodyType != BodyType.Static;
        entry.FixedRotation = body.FixedRotation;
    }

    private struct RigidEntry(Body body, Transform transform)
    {
        public readonly Body Body = body;
        public readonly Transform Transform = transform;
        // Switched on and not static: it may have moved in the step.
        public bool WritesBack;
        public bool FixedRotation;
    }

    /// <summary>A transform with bodies moved: its bodies follow it at the next step.</summary>
    internal void QueueMoved(Transform transform)
    {
        if (!transform.SyncQueued)
        {
            transform.SyncQueued = true;
            movedTransforms.Add(transform);
        }
    }

    /// <summary>A body was switched on again: if its transform moved meanwhile, the body catches up at the next step.</summary>
    internal void BodyEnabled(Transform transform)
    {
        if (transform.MovedSincePhysicsSync)
        {
            QueueMoved(transform);
        }
    }

    internal void QueueForce(Rigidbody2D rigidbody)
    {
        if (!rigidbody.ForceQueued)
        {
            rigidbody.ForceQueued = true;
            forced.Add(rigidbody);
        }
    }

    /// <summary>Keeps the list of bodies that gravity pulls in step with their gravity scale.</summary>
    internal void GravityScaleChanged(Rigidbody2D rigidbody)
    {
        var pulled = rigidbody.Body is not null && rigidbody.GravityScale != 0;
        if (pulled && !rigidbody.Gravitating)
        {
            gravitating.Add(rigidbody);
        }
        else if (!pulled && rigidbody.Gravitating)
        {
            gravitating.Remove(rigidbody);
        }
        rigidbody.Gravitating = pulled;
        rigidbody.Body?.IgnoreGravity = !pulled;
        FindSharedGravityScale();
    }

    private void FindSharedGravityScale()
    {
        sharedGravityScale = null;
        if (gravitating.Count == 0)
        {
            return;
        }
        var scale = gravitating[0].GravityScale;
        foreach (var rb in gravitating)
        {
            if (rb.GravityScale != scale)
            {
                return;
            }
        }
        sharedGravityScale = scale;
    }

    internal void Step(float dt)
    {
        SyncMovedTransforms();
        ApplyForcesAndGravity(dt);

        if (CountStepAllocations)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            World.Step(dt, ref iterations);
            BytesAllocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else
        {
            World.Step(dt, ref iterations);
        }

        var pass = ++writeBackPass;
        var entries = rigidEntries.AsSpan(0, rigidLinks.Count);
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var entry = ref entries[i];
            if (!entry.WritesBack)
            {
                continue;
            }
            // The body is where the transform now says: no echo back at the next step.
            var body = entry.Body;
            var position = body.Position;
            entry.Transform.SetFromPhysics(position.X, position.Y, entry.FixedRotation ? null : Angles.ToDegrees(body.Rotation), pass);
        }

        DeliverContacts();
    }

    private void SyncMovedTransforms()
    {
        // Every moved body but the last goes without the library's search for new contacts;
        // the last one's search then finds the pairs of them all, once.
        Body? last = null;
        var lastPosition = AVector2.Zero;
        var lastAngle = 0f;
        for (var i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.SyncQueued = false;
            if (!t.MovedSincePhysicsSync)
            {
                continue;
            }
            // A switched-off body keeps the news until it is on again.
            var synced = false;
            for (var link = t.PhysicsLinks; link is not null; link = link.NextOnTransform)
            {
                if (!link.Body.Enabled)
                {
                    continue;
                }
                last?.SetTransformIgnoreContacts(ref lastPosition, lastAngle);
                var p = t.Position;
                last = link.Body;
                lastPosition = new AVector2(p.X, p.Y);
                lastAngle = Angles.ToRadians(t.Rotation);
                synced = true;
            }
            if (synced)
            {
                t.MovedSincePhysicsSync = false;
            }
        }
        movedTransforms.Clear();
        last?.SetTransform(ref lastPosition, lastAngle);
    }

    /// <summary>
    /// Velocity += (force / mass + gravity × scale) × step, for dynamic bodies that are switched on.
    /// Gravity alone, the same for every pulled body, is left to the library: it adds the same
    /// sum while it integrates, and bodies with no pull are marked to ignore it.
    /// </summary>
    private void ApplyForcesAndGravity(float dt)
    {
        var gravity = Gravity;
        if (gravity != Vector2.Zero && sharedGravityScale is float scale)
        {
            World.Gravity = new AVector2(gravity.X * scale, gravity.Y * scale);
        }
        else
        {
            World.Gravity = AVector2.Zero;
            if (gravity != Vector2.Zero)
            {
                foreach (var rb in gravitating)
                {
                    Accelerate(rb, gravity, dt);
                }
            }
        }
        var kept = 0;
        for (var i = 0; i < forced.Count; i++)
        {
            var rb = forced[i];
            if (rb.Body is { Enabled: true } && rb.BodyType == RigidbodyType2D.Dynamic)
            {
                // One already pulled by gravity took its force along with it.
                if (rb.PendingForce != Vector2.Zero)
                {
                    Accelerate(rb, Vector2.Zero, dt);
                }
                rb.ForceQueued = false;
            }
            else if (rb.PendingForce != Vector2.Zero && !rb.IsDestroyed)
            {
                // Not dynamic yet, or switched off: the force waits, as it always has.
                forced[kept++] = rb;
            }
            else
            {
                rb.ForceQueued = false;
            }
        }
        forced.RemoveRange(kept, forced.Count - kept);
    }

    private static void Accelerate(Rigidbody2D rb, Vector2 gravity, float dt)
    {
        if (rb.Body is not { Enabled: true } body || rb.BodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }
        var force = rb.PendingForce;
        var gravityScale = rb.GravityScale;
        var v = body.LinearVelocity;
        var inverseMass = 1f / rb.Mass;
        v.X += (force.X * inverseMass + gravity.X * gravityScale) * dt;
        v.Y += (force.Y * inverseMass + gravity.Y * gravityScale) * dt;
        body.LinearVelocity = v;
        rb.PendingForce = Vector2.Zero;
    }

    internal Runtime Runtime => runtime;
}
