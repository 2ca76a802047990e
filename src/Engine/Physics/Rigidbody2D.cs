using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Salvo.Engine;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// A 2D body. Its colliders are those on the same object. Code that moves the transform
/// moves the body at the next step; a dynamic body writes its position back after it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private Vector2 velocity;
    private float mass = 1f;
    private bool isBullet;
    // Counted in its transform's moving bodies: switched on and dynamic.
    private bool countedMoving;

    internal Body? Body { get; private set; }

    /// <summary>Its body's place in the physics world, while it has one.</summary>
    internal BodyLink? Link { get; set; }

    internal Vector2 PendingForce;
    internal bool ForceQueued;
    internal bool Gravitating;
    private float gravityScale = 1f;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (Body is not null)
            {
                Body.BodyType = ToAether(value);
                if (value == RigidbodyType2D.Static)
                {
                    PendingForce = Vector2.Zero;
                }
                ApplyMass();
                CountMoving();
                BodyChanged();
            }
        }
    }

    public Vector2 Velocity
    {
        get => Body is null ? velocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            velocity = value;
            if (Body is not null && bodyType != RigidbodyType2D.Static)
            {
                Body.LinearVelocity = new AVector2(value.X, value.Y);
            }
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (Body is not null)
            {
                GameObject.Runtime.Physics.GravityScaleChanged(this);
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = System.Math.Max(1e-4f, value);
            ApplyMass();
        }
    }

    /// <summary>Continuous collision also against other moving bodies, so a fast body never passes through.</summary>
    public bool IsBullet
    {
        get => isBullet;
        set
        {
            isBullet = value;
            if (Body is not null)
            {
                Body.IsBullet = value;
            }
        }
    }

    public bool FreezeRotation { get; set; } = true;

    /// <summary>A continuous force: at the next fixed step, velocity += force / mass × step.</summary>
    public void AddForce(Vector2 force)
    {
        PendingForce += force;
        GameObject.Runtime.Physics.QueueForce(this);
    }

    internal Body EnsureBody()
    {
        if (Body is not null)
        {
            return Body;
        }
        var world = GameObject.Runtime.Physics;
        Body = world.CreateBody(this, Transform, ToAether(bodyType));
        Body.IsBullet = isBullet;
        Body.FixedRotation = FreezeRotation;
        Body.SleepingAllowed = false;
        if (bodyType != RigidbodyType2D.Static)
        {
            Body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
        }
        foreach (var c in GameObject.Components)
        {
            if (c is Collider2D collider)
            {
                collider.Rebuild();
            }
        }
        ApplyMass();
        world.GravityScaleChanged(this);
        CountMoving();
        BodyChanged();
        return Body;
    }

    internal void ApplyMass()
    {
        if (Body is not null && bodyType == RigidbodyType2D.Dynamic && Body.FixtureList.Count > 0)
        {
            Body.Mass = mass;
        }
    }

    internal override void OnActivated()
    {
        EnsureBody().Enabled = true;
        CountMoving();
        BodyChanged();
        GameObject.Runtime.Physics.BodyEnabled(Transform);
    }

    internal override void OnDeactivated()
    {
        if (Body is not null)
        {
            Body.Enabled = false;
        }
        CountMoving();
        BodyChanged();
    }

    internal override void OnRemoved()
    {
        if (Body is not null)
        {
            GameObject.Runtime.Physics.RemoveBody(Body);
            Body = null;
        }
        CountMoving();
    }

    private void BodyChanged()
    {
        if (Link is { } link)
        {
            GameObject.Runtime.Physics.RigidbodyChanged(link);
        }
    }

    /// <summary>Keeps the transform's count of moving bodies in step with this body's type and switch.</summary>
    private void CountMoving()
    {
        var moving = Body is { Enabled: true } && bodyType == RigidbodyType2D.Dynamic;
        if (moving != countedMoving)
        {
            countedMoving = moving;
            Transform.MovingBodies += moving ? 1 : -1;
        }
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Dynamic => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
    };
}
