using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Salvo.Engine;

/// <summary>
/// The world's broad phase, sorted by what the collision filter allows. Many moving bodies on a
/// layer that ignores itself would otherwise keep the library's single tree busy: every one of
/// them re-inserted every step and every pair of neighbours found, sorted and rejected.
/// Here fixtures whose category ignores itself live in flat self-ignoring sets that never
/// search among themselves, fixtures with no category (colliders switched off) stay out of every
/// search, and the rest (mostly static colliders) share one tree, the static tree, with a coarse
/// grid over it for the pair searches of the moving fixtures. Pairs that the filter or the body
/// types rule out are dropped before they reach the contact manager; every other pair is
/// reported as before. Queries and ray casts see every fixture that has a category. A tree
/// member that moves looks through the self-ignoring sets one by one, which is cheap as long as
/// static colliders move seldom.
/// <para>
/// Boxes are also kept tighter than the library keeps them. A pair becomes a contact as soon
/// as the boxes overlap, and every contact of a bullet costs a time-of-impact pass each step;
/// a self-ignoring fixture's box covers where it moved this step (the library sweeps it) and one
/// more step ahead, and a tree member's box is its own shape, so contacts form only where a
/// moving body may really arrive. A box that a move leaves is made afresh, so no pair is ever missed.
/// </para>
/// </summary>
internal sealed partial class FilteredBroadPhase : IBroadPhase
{
    /// <summary>The margin round a self-ignoring fixture's box, and how many of its last moves the box reaches ahead.</summary>
    public const float SelfIgnoringMargin = 0.02f;
    public const float SelfIgnoringLookAhead = 1f;

    /// <summary>A hair of margin on a tree member's box, so rounding never leaves the shape outside it.</summary>
    private const float TreeMargin = 1e-4f;

    private const int NullProxy = -1;
    // Where a proxy lives: nowhere, the tree, or self-ignoring set number (home − FirstSet).
    private const int Dormant = 0;
    private const int InTree = 1;
    private const int FirstSet = 2;

    private readonly DynamicTree<int> tree = new();
    private readonly TreeGrid grid = new();
    private readonly List<SelfIgnoringSet> selfIgnoringSets = [];
    private readonly BroadPhaseQueryCallback queryCallback;
    private readonly BroadPhaseRayCastCallback rayCallback;
    private readonly float selfIgnoringMargin;
    private readonly float selfIgnoringLookAhead;
    private readonly bool tightTree;

    private Entry[] entries = new Entry[64];
    private int[] freeIds = new int[64];
    private int freeCount;
    private int idCount;
    private int[] moveBuffer = new int[64];
    private int moveCount;
    private long[] pairBuffer = new long[64];
    private int pairCount;

    private BroadPhaseQueryCallback? userQuery;
    private bool queryStopped;
    private BroadPhaseRayCastCallback? userRay;
    private float rayMaxFraction;
    private bool rayStopped;

    /// <param name="selfIgnoringMargin">Margin round the boxes of fixtures that ignore their own category.</param>
    /// <param name="selfIgnoringLookAhead">Multiple of the last move those boxes reach ahead.</param>
    /// <param name="tightTree">The tree's boxes hug their shapes instead of the library's margin.</param>
    public FilteredBroadPhase(float selfIgnoringMargin = SelfIgnoringMargin, float selfIgnoringLookAhead = SelfIgnoringLookAhead, bool tightTree = true)
    {
        this.selfIgnoringMargin = selfIgnoringMargin;
        this.selfIgnoringLookAhead = selfIgnoringLookAhead;
        this.tightTree = tightTree;
        queryCallback = OnTreeQuery;
        rayCallback = OnTreeRay;
    }

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        int id;
        if (freeCount > 0)
        {
            id = freeIds[--freeCount];
        }
        else
        {
            if (idCount == entries.Length)
            {
                Array.Resize(ref entries, idCount * 2);
            }
            id = idCount++;
        }
        // The fixture is only known once SetProxy follows; until then the proxy sits out.
        entries[id] = new Entry { Tight = aabb, Fat = aabb, Home = Dormant, Slot = -1, Used = true };
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        if (entries[proxyId].Buffered)
        {
            for (var i = 0; i < moveCount; i++)
            {
                if (moveBuffer[i] == proxyId)
                {
                    moveBuffer[i] = NullProxy;
                    break;
                }
            }
        }
        Unplace(proxyId);
        entries[proxyId] = default;
        if (freeCount == freeIds.Length)
        {
            Array.Resize(ref freeIds, freeCount * 2);
        }
        freeIds[freeCount++] = proxyId;
        ProxyCount--;
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        ref var e = ref entries[proxyId];
        e.Tight = aabb;
        if (e.Home == InTree)
        {
            if (!tightTree)
            {
                if (tree.MoveProxy(e.Slot, ref aabb, displacement))
                {
                    grid.Remove(entries, proxyId);
                    e.Fat = tree.GetFatAABB(e.Slot);
                    grid.Insert(entries, proxyId, idCount);
                    BufferMove(proxyId);
                }
            }
            else if (!Contains(e.Fat, aabb))
            {
                grid.Remove(entries, proxyId);
                tree.RemoveProxy(e.Slot);
                InsertInTree(proxyId);
                BufferMove(proxyId);
            }
            return;
        }
        if (Contains(e.Fat, aabb))
        {
            return;
        }
        e.Fat = Fatten(aabb, displacement, selfIgnoringMargin, selfIgnoringLookAhead);
        if (e.Home != Dormant)
        {
            BufferMove(proxyId);
        }
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        Unplace(proxyId);
        entries[proxyId].Proxy = proxy;
        Place(proxyId);
    }

    public FixtureProxy GetProxy(int proxyId) => entries[proxyId].Proxy;

    /// <summary>A fixture's filter or its body's type changed: it may belong elsewhere now, and it looks for new pairs.</summary>
    public void TouchProxy(int proxyId)
    {
        ref var e = ref entries[proxyId];
        if (e.Proxy.Fixture is { } fixture)
        {
            if (HomeFor(fixture) != e.Home)
            {
                Unplace(proxyId);
                Place(proxyId);
            }
            else
            {
                e.Filter = new PairFilter(fixture);
            }
        }
        BufferMove(proxyId);
    }

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = entries[proxyId].Fat;

    public bool TestOverlap(int proxyIdA, int proxyIdB) => Overlaps(entries[proxyIdA].Fat, entries[proxyIdB].Fat);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (var j = 0; j < moveCount; j++)
        {
            var id = moveBuffer[j];
            if (id == NullProxy)
            {
                continue;
            }
            ref var e = ref entries[id];
            e.Buffered = false;
            if (e.Home == Dormant)
            {
                continue;
            }
            var fat = e.Fat;
            grid.Query(this, id, fat);
            for (var c = 0; c < selfIgnoringSets.Count; c++)
            {
                var selfIgnoring = selfIgnoringSets[c];
                // A self-ignoring set never searches among its own members: their filter keeps them apart.
                if (e.Home == c + FirstSet || selfIgnoring.Count == 0 || (e.Filter.CollidesWith & selfIgnoring.Category) == 0)
                {
                    continue;
                }
                for (var m = 0; m < selfIgnoring.Count; m++)
                {
                    var other = selfIgnoring.Members[m];
                    if (Overlaps(fat, entries[other].Fat))
                    {
                        TryAddPair(id, other);
                    }
                }
            }
        }
        moveCount = 0;

        // Sorted by the second proxy, then the first, as the library orders them; duplicates are skipped.
        if (pairCount > 1)
        {
            Array.Sort(pairBuffer, 0, pairCount);
        }
        var last = long.MinValue;
        for (var i = 0; i < pairCount; i++)
        {
            var pair = pairBuffer[i];
            if (pair == last)
            {
                continue;
            }
            last = pair;
            callback((int)(pair & 0xFFFFFFFF), (int)(pair >> 32));
        }
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        userQuery = callback;
        queryStopped = false;
        tree.Query(queryCallback, ref aabb);
        for (var c = 0; c < selfIgnoringSets.Count && !queryStopped; c++)
        {
            var selfIgnoring = selfIgnoringSets[c];
            for (var m = 0; m < selfIgnoring.Count; m++)
            {
                var other = selfIgnoring.Members[m];
                if (Overlaps(aabb, entries[other].Fat) && !callback(other))
                {
                    queryStopped = true;
                    break;
                }
            }
        }
        userQuery = null;
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        userRay = callback;
        rayStopped = false;
        rayMaxFraction = input.MaxFraction;
        tree.RayCast(rayCallback, ref input);
        for (var c = 0; c < selfIgnoringSets.Count && !rayStopped; c++)
        {
            var selfIgnoring = selfIgnoringSets[c];
            for (var m = 0; m < selfIgnoring.Count && !rayStopped; m++)
            {
                var other = selfIgnoring.Members[m];
                if (!SegmentHits(input.Point1, input.Point2, rayMaxFraction, entries[other].Fat))
                {
                    continue;
                }
                var sub = input;
                sub.MaxFraction = rayMaxFraction;
                Clip(callback(ref sub, other));
            }
        }
        userRay = null;
    }

    public void ShiftOrigin(AVector2 newOrigin)
    {
        tree.ShiftOrigin(newOrigin);
        for (var i = 0; i < idCount; i++)
        {
            ref var e = ref entries[i];
            if (!e.Used)
            {
                continue;
            }
            e.Tight.LowerBound -= newOrigin;
            e.Tight.UpperBound -= newOrigin;
            if (e.Home == InTree && !tightTree)
            {
                e.Fat = tree.GetFatAABB(e.Slot);
            }
            else
            {
                e.Fat.LowerBound -= newOrigin;
                e.Fat.UpperBound -= newOrigin;
            }
        }
        grid.Rebuild(entries, idCount);
    }

    private bool OnTreeQuery(int slot)
    {
        if (userQuery!(tree.GetUserData(slot)))
        {
            return true;
        }
        queryStopped = true;
        return false;
    }

    private float OnTreeRay(ref RayCastInput input, int slot)
    {
        var value = userRay!(ref input, tree.GetUserData(slot));
        Clip(value);
        return value;
    }

    /// <summary>Follows the library's ray rules: 0 ends the cast, a positive value clips it, a negative one goes on.</summary>
    private void Clip(float value)
    {
        if (value == 0)
        {
            rayStopped = true;
        }
        else if (value > 0 && value < rayMaxFraction)
        {
            rayMaxFraction = value;
        }
    }
}
