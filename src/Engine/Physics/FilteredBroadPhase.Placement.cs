using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Salvo.Engine;

/// <summary>The broad phase's bookkeeping: where each proxy lives, the pairs it may form, and the boxes it keeps.</summary>
internal sealed partial class FilteredBroadPhase
{
    internal void TryAddPair(int a, int b)
    {
        if (!PairFilter.MayCollide(entries[a].Filter, entries[b].Filter))
        {
            return;
        }
        if (pairCount == pairBuffer.Length)
        {
            Array.Resize(ref pairBuffer, pairCount * 2);
        }
        var low = System.Math.Min(a, b);
        var high = System.Math.Max(a, b);
        pairBuffer[pairCount++] = ((long)high << 32) | (uint)low;
    }


    /// <summary>Where a fixture belongs: out of every search, in the tree, or in the self-ignoring set of its category.</summary>
    private int HomeFor(Fixture fixture)
    {
        if (fixture.CollisionGroup != 0)
        {
            return InTree;
        }
        var category = fixture.CollisionCategories;
        if (category == Category.None)
        {
            return Dormant;
        }
        if ((category & fixture.CollidesWith) != 0)
        {
            return InTree;
        }
        for (var c = 0; c < selfIgnoringSets.Count; c++)
        {
            if (selfIgnoringSets[c].Category == category)
            {
                return c + FirstSet;
            }
        }
        selfIgnoringSets.Add(new SelfIgnoringSet(category));
        return selfIgnoringSets.Count - 1 + FirstSet;
    }

    private void Place(int id)
    {
        ref var e = ref entries[id];
        e.Home = e.Proxy.Fixture is { } fixture ? HomeFor(fixture) : Dormant;
        e.Filter = e.Proxy.Fixture is { } f ? new PairFilter(f) : default;
        if (e.Home == InTree)
        {
            InsertInTree(id);
        }
        else if (e.Home >= FirstSet)
        {
            e.Slot = selfIgnoringSets[e.Home - FirstSet].Add(id);
            e.Fat = Fatten(e.Tight, default, selfIgnoringMargin, selfIgnoringLookAhead);
        }
        else
        {
            e.Slot = -1;
        }
    }

    private void InsertInTree(int id)
    {
        ref var e = ref entries[id];
        var box = e.Tight;
        if (tightTree)
        {
            // The tree adds the library's margin to what it is given: give it the shape less that margin.
            var inset = new AVector2(Settings.AABBExtension - TreeMargin, Settings.AABBExtension - TreeMargin);
            box.LowerBound += inset;
            box.UpperBound -= inset;
        }
        e.Slot = tree.AddProxy(ref box);
        tree.SetUserData(e.Slot, id);
        e.Fat = tree.GetFatAABB(e.Slot);
        grid.Insert(entries, id, idCount);
    }

    private void Unplace(int id)
    {
        ref var e = ref entries[id];
        if (e.Home == InTree)
        {
            grid.Remove(entries, id);
            tree.RemoveProxy(e.Slot);
        }
        else if (e.Home >= FirstSet)
        {
            var moved = selfIgnoringSets[e.Home - FirstSet].RemoveAt(e.Slot);
            if (moved >= 0)
            {
                entries[moved].Slot = e.Slot;
            }
        }
        e.Home = Dormant;
        e.Slot = -1;
    }

    /// <summary>
    /// Asks for the proxy's pair search at the next update. A pooled body switched off and on again
    /// touches its proxy several times before a step; it is searched once, as the pairs would be the same.
    /// </summary>
    private void BufferMove(int id)
    {
        ref var e = ref entries[id];
        if (e.Buffered)
        {
            return;
        }
        e.Buffered = true;
        if (moveCount == moveBuffer.Length)
        {
            Array.Resize(ref moveBuffer, moveCount * 2);
        }
        moveBuffer[moveCount++] = id;
    }

    /// <summary>The library's fat box: a margin all round, stretched ahead along the displacement.</summary>
    private static AABB Fatten(AABB aabb, AVector2 displacement, float extension, float multiplier)
    {
        var r = new AVector2(extension, extension);
        var fat = aabb;
        fat.LowerBound -= r;
        fat.UpperBound += r;
        var d = multiplier * displacement;
        if (d.X < 0)
        {
            fat.LowerBound.X += d.X;
        }
        else
        {
            fat.UpperBound.X += d.X;
        }
        if (d.Y < 0)
        {
            fat.LowerBound.Y += d.Y;
        }
        else
        {
            fat.UpperBound.Y += d.Y;
        }
        return fat;
    }

    private static bool Contains(in AABB outer, in AABB inner) =>
        outer.LowerBound.X <= inner.LowerBound.X && outer.LowerBound.Y <= inner.LowerBound.Y &&
        inner.UpperBound.X <= outer.UpperBound.X && inner.UpperBound.Y <= outer.UpperBound.Y;

    private static bool Overlaps(in AABB a, in AABB b) =>
        b.LowerBound.X <= a.UpperBound.X && b.LowerBound.Y <= a.UpperBound.Y &&
        a.LowerBound.X <= b.UpperBound.X && a.LowerBound.Y <= b.UpperBound.Y;

    /// <summary>Whether the segment from p1 towards p2, up to <paramref name="maxFraction"/> of it, meets the box.</summary>
    private static bool SegmentHits(AVector2 p1, AVector2 p2, float maxFraction, in AABB box)
    {
        var tMin = 0f;
        var tMax = maxFraction;
        var d = p2 - p1;
        return Slab(p1.X, d.X, box.LowerBound.X, box.UpperBound.X, ref tMin, ref tMax)
            && Slab(p1.Y, d.Y, box.LowerBound.Y, box.UpperBound.Y, ref tMin, ref tMax);
    }

    private static bool Slab(float origin, float delta, float low, float high, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(delta) < 1e-12f)
        {
            return origin >= low && origin <= high;
        }
        var inv = 1f / delta;
        var t1 = (low - origin) * inv;
        var t2 = (high - origin) * inv;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }

    /// <summary>
    /// What pairing needs of a fixture, copied when its proxy is placed or touched: the library
    /// touches the proxies whenever a filter or a body type changes, so the copy stays true.
    /// </summary>
    private readonly struct PairFilter(Fixture fixture)
    {
        public readonly Body? Body = fixture.Body;
        public readonly Category Category = fixture.CollisionCategories;
        public readonly Category CollidesWith = fixture.CollidesWith;
        public readonly short Group = fixture.CollisionGroup;
        public readonly bool Dynamic = fixture.Body?.BodyType == BodyType.Dynamic;

        /// <summary>The contact manager's own rules: two bodies, one of them dynamic, and the filter agrees both ways.</summary>
        public static bool MayCollide(in PairFilter a, in PairFilter b)
        {
            if (a.Body is null || b.Body is null || ReferenceEquals(a.Body, b.Body) || (!a.Dynamic && !b.Dynamic))
            {
                return false;
            }
            if (a.Group == b.Group && a.Group != 0)
            {
                return a.Group > 0;
            }
            return (a.CollidesWith & b.Category) != 0 && (b.CollidesWith & a.Category) != 0;
        }
    }

    private struct Entry
    {
        public FixtureProxy Proxy;
        public PairFilter Filter;

        /// <summary>The grid cells a tree member was entered in, to take it out again.</summary>
        public int CellX0, CellY0, CellX1, CellY1;
        public bool InGrid;
        public int Stamp;
        public AABB Tight;
        public AABB Fat;
        public int Home;
        public int Slot;
        public bool Used;
        // Waiting in the move buffer for its pair search.
        public bool Buffered;
    }
}
