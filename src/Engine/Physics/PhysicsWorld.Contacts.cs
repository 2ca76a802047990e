using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Salvo.Engine;

/// <summary>The contacts of a step: recorded as the library reports them, delivered after it in a stable order.</summary>
public sealed partial class PhysicsWorld
{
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

    private void Deliver(Collider2D own, Collider2D other, Vector2 point, Vector2 normal, bool begin)
    {
        var obj = own.GameObject;
        if (obj.ContactListeners.Length == 0 || !obj.ActiveInHierarchy)
        {
            return;
        }
        var contact = new Contact2D(own, other, point, normal);
        // Disabling a behaviour pauses its per-frame calls only; it still hears its object's contacts.
        // Read afresh each time: a listener added by a callback hears the rest of the contact, as before.
        for (var i = 0; i < obj.ContactListeners.Length; i++)
        {
            if (obj.ContactListeners[i] is { Awoken: true } b)
            {
                runtime.CallContact(b, contact, begin);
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

    private readonly record struct ContactEvent(Collider2D A, Collider2D B, Vector2 Point, Vector2 Normal, bool Begin);
}
