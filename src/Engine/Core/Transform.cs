using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object, relative to its parent.
/// World values are cached and recomputed lazily when this transform or an ancestor moves.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    // Kept beside the list, so the write-back of a body with no children never reads the list.
    private int childCount;
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private Vector3 worldPosition;
    private float worldRotation;
    private Vector3 worldScale = Vector3.One;
    private int worldVersion;
    private int physicsPass;
    // Behaviours asleep until this transform moves: nearly always one, so the first has a field of
    // its own and only a second makes the list.
    private Behaviour? moveSleeper;
    private List<Behaviour>? moreMoveSleepers;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    /// <summary>
    /// Moves on whenever the world position, rotation or scale are worked out afresh, so whatever
    /// follows from them (bounds, an overlap test) can tell it is stale without working it out again.
    /// </summary>
    public int WorldVersion
    {
        get
        {
            Refresh();
            return worldVersion;
        }
    }

    /// <summary>Raised when this transform or an ancestor moved since the physics last synced it.</summary>
    internal bool MovedSincePhysicsSync { get; set; } = true;

    /// <summary>The bodies that follow this transform, chained; null when it has none.</summary>
    internal BodyLink? PhysicsLinks { get; set; }

    /// <summary>Waiting in the physics world's list of moved transforms.</summary>
    internal bool SyncQueued { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
        }
    }

    /// <summary>Rotation about the z axis in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }
        var wasActive = GameObject.ActiveInHierarchy;
        var position = Position;
        var rotation = Rotation;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        GameObject.Runtime.HierarchyChanged();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
        }
        else
        {
            Invalidate();
        }
        GameObject.OnParentChanged(wasActive);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var scaled = new Vector2(local.X * worldScale.X, local.Y * worldScale.Y);
        var rotated = Rotate(scaled, worldRotation);
        return new Vector3(worldPosition.X + rotated.X, worldPosition.Y + rotated.Y, worldPosition.Z + local.Z * worldScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = new Vector2(world.X - worldPosition.X, world.Y - worldPosition.Y);
        var unrotated = Rotate(d, -worldRotation);
        return new Vector3(
            SafeDivide(unrotated.X, worldScale.X),
            SafeDivide(unrotated.Y, worldScale.Y),
            SafeDivide(world.Z - worldPosition.Z, worldScale.Z));
    }

    public Transform? Find(string childName)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == childName)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>
    /// Puts the world position at (<paramref name="x"/>, <paramref name="y"/>), keeping the depth, and the
    /// rotation when one is given: how physics writes a moving body back every step. The body is
    /// where the transform now says, so it is not told again; children follow as after any move.
    /// <paramref name="pass"/> numbers the physics write-back this belongs to: every switched-on
    /// moving body is written in it, so a child whose body is still to come needs no keeping in place.
    /// </summary>
    internal void SetFromPhysics(float x, float y, float? degrees, int pass)
    {
        physicsPass = pass;
        // Where this transform stood: children that fly on bodies of their own keep their world place.
        var hasChildren = childCount > 0;
        Vector3 oldPosition = default;
        float oldRotation = 0;
        Vector3 oldScale = default;
        if (hasChildren)
        {
            Refresh();
            oldPosition = worldPosition;
            oldRotation = worldRotation;
            oldScale = worldScale;
        }
        if (Parent is null)
        {
            localPosition = new Vector3(x, y, localPosition.Z);
        }
        else
        {
            var parent = Parent;
            parent.Refresh();
            var unrotated = Rotate(new Vector2(x - parent.worldPosition.X, y - parent.worldPosition.Y), -parent.worldRotation);
            localPosition = new Vector3(SafeDivide(unrotated.X, parent.worldScale.X), SafeDivide(unrotated.Y, parent.worldScale.Y), localPosition.Z);
        }
        if (degrees is float rotation)
        {
            localRotation = Parent is null ? rotation : rotation - Parent.Rotation;
        }
        worldDirty = true;
        MovedSincePhysicsSync = false;
        if (moveSleeper is not null)
        {
            WakeMoveSleepers();
        }
        if (!hasChildren)
        {
            return;
        }
        // Unturned before and after, keeping a child in place changes no more than its x and y,
        // which its own write-back later in this pass sets afresh.
        var unturned = oldRotation == 0 && Rotation == 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A child that moves under physics of its own flies in world space: the parent's flight does not drag it.
            if (child.HasOwnMovingBody)
            {
                if (child.physicsPass == pass || !(unturned || child.TurnsWithOwnBody))
                {
                    child.KeepWorldPlace(oldPosition, oldRotation, oldScale, this);
                }
            }
            else
            {
                child.Invalidate();
            }
        }
    }

    /// <summary>Its moving body writes its rotation back too (the body may turn).</summary>
    private bool TurnsWithOwnBody
    {
        get
        {
            for (var link = PhysicsLinks; link is not null; link = link.NextOnTransform)
            {
                if (link.Rigidbody is { BodyType: RigidbodyType2D.Dynamic } && link.Body.Enabled && !link.Body.FixedRotation)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>A switched-on dynamic body follows this transform.</summary>
    private bool HasOwnMovingBody => MovingBodies > 0;

    /// <summary>
    /// How many switched-on dynamic bodies follow this transform, kept by the rigidbodies as they
    /// change, so a parent's write-back tells its flying children apart without looking at their bodies.
    /// </summary>
    internal int MovingBodies { get; set; }

    /// <summary>
    /// The parent moved away from the given place: the local values change so that the world
    /// position and rotation stay what they were under the parent's old place.
    /// </summary>
    private void KeepWorldPlace(Vector3 parentPosition, float parentRotation, Vector3 parentScale, Transform parent)
    {
        var rotated = Rotate(new Vector2(localPosition.X * parentScale.X, localPosition.Y * parentScale.Y), parentRotation);
        var world = new Vector3(parentPosition.X + rotated.X, parentPosition.Y + rotated.Y, 0);
        var worldAngle = parentRotation + localRotation;
        var local = parent.InverseTransformPoint(world);
        localPosition = new Vector3(local.X, local.Y, localPosition.Z);
        localRotation = worldAngle - parent.Rotation;
    }

    private void AddChild(Transform child)
    {
        children.Add(child);
        childCount = children.Count;
    }

    private void RemoveChild(Transform child)
    {
        children.Remove(child);
        childCount = children.Count;
    }

    internal void DetachFromParent()
    {
        Parent?.RemoveChild(this);
        Parent = null;
        GameObject.Runtime.HierarchyChanged();
    }

    /// <summary>
    /// Wakes <paramref name="sleeper"/> at this transform's next move. The world values are brought
    /// up to date first: a clean transform hears every later change, its own or an ancestor's.
    /// </summary>
    internal void WakeOnMove(Behaviour sleeper)
    {
        Refresh();
        if (sleeper.WaitsForMove)
        {
            return;
        }
        sleeper.WaitsForMove = true;
        if (moveSleeper is null)
        {
            moveSleeper = sleeper;
        }
        else
        {
            (moreMoveSleepers ??= []).Add(sleeper);
        }
    }

    private void WakeMoveSleepers()
    {
        // Waking touches only the engine's update list, never these: they are emptied, and the list kept for the next sleep.
        var first = moveSleeper!;
        moveSleeper = null;
        first.WaitsForMove = false;
        first.WakeUp();
        if (moreMoveSleepers is { Count: > 0 } more)
        {
            foreach (var b in more)
            {
                b.WaitsForMove = false;
                b.WakeUp();
            }
            more.Clear();
        }
    }

    private void Invalidate()
    {
        // Early out when already dirty: descendants were marked by the earlier change.
        if (worldDirty && MovedSincePhysicsSync)
        {
            return;
        }
        worldDirty = true;
        if (moveSleeper is not null)
        {
            WakeMoveSleepers();
        }
        if (!MovedSincePhysicsSync)
        {
            MovedSincePhysicsSync = true;
            if (PhysicsLinks is not null)
            {
                GameObject.Runtime.Physics.QueueMoved(this);
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Invalidate();
        }
    }

    private void Refresh()
    {
        // Kept small so the common case, nothing moved, costs a test where it is asked.
        if (worldDirty)
        {
            Recompute();
        }
    }

    private void Recompute()
    {
        if (Parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            worldPosition = Parent.TransformPoint(localPosition);
            worldRotation = Parent.Rotation + localRotation;
            var ps = Parent.LossyScale;
            worldScale = new Vector3(ps.X * localScale.X, ps.Y * localScale.Y, ps.Z * localScale.Z);
        }
        worldDirty = false;
        worldVersion++;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }
        var (sin, cos) = Angles.SinCosDegrees(degrees);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;
}
