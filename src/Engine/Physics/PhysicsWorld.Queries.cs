/*
 * Keeps the matrix of which layers collide and finds the nearest collider along a ray. A change to
 * the matrix is written to both layers' masks, then passed to existing fixtures through their
 * colliders. A ray cast hands its settings to the library's callback, and gets its hit back,
 * through shared ray fields, so a skip predicate must not start another cast.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Salvo.Engine;

/// <summary>The layer collision matrix and the ray casts.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit n is set when the layer collides with layer n; a layer outside 0 to 30 throws.
    /// </summary>
    public int CollisionMask(int layer) => collisionMasks[layer];

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        SetBit(a, b, !ignore);
        SetBit(b, a, !ignore);
        foreach (var list in (ReadOnlySpan<List<BodyLink>>)[rigidLinks, colliderLinks])
        {
            foreach (var link in list)
            {
                foreach (var f in link.Body.FixtureList)
                {
                    (f.Tag as Collider2D)?.ApplyFilter();
                }
            }
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (collisionMasks[a] & (1 << b)) == 0;

    /// <summary>The nearest live collider on the ray within <paramref name="distance"/>, on a layer of <paramref name="layerMask"/>.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(origin, direction, distance, layerMask, null);

    /// <summary>As <see cref="Raycast(Vector2, Vector2, float, int)"/>, looking through the colliders that <paramref name="skip"/> names.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, Predicate<Collider2D>? skip)
    {
        var dir = VectorMath.Normalized(direction);
        if (dir == Vector2.Zero || distance <= 0)
        {
            return default;
        }
        // An infinite length times a zero direction component would be NaN, so the cap keeps the
        // end point finite.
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

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider || !collider.IsLive)
        {
            // Returning -1 makes the library ignore this fixture and go on with the ray unclipped.
            return -1;
        }
        var layer = collider.GameObject.Layer;
        if ((rayMask & (1 << layer)) == 0 || (raySkip is not null && raySkip(collider)))
        {
            return -1;
        }
        // Overwrites without comparing, since a later report is nearer. Fraction 0.25 of a 40-unit
        // ray gives distance 10.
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
            // For b = 3 this clears only the bit worth 8.
            collisionMasks[a] &= ~(1 << b);
        }
    }
}
