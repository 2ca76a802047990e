using nkast.Aether.Physics2D;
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
internal sealed class FilteredBroadPhase : IBroadPhase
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

    /// <summary>
    /// A coarse grid over the tree's boxes, for the pair searches of moving fixtures: a small body's
    /// box meets a cell or four, and each cell lists the few tree members that reach into it,
    /// which costs less than a walk down the tree. It grows when a box lands outside it.
    /// </summary>
    private sealed class TreeGrid
    {
        private const float CellSize = 0.75f;
        private const int MaxCells = 1 << 14;

        private float originX;
        private float originY;
        private float cellSize = CellSize;
        private int columns;
        private int rows;
        private int[][] cells = [];
        private int[] counts = [];
        private int stamp;
        private bool rebuilding;

        public void Insert(Entry[] entries, int id, int idCount)
        {
            ref var e = ref entries[id];
            if (!Covers(e.Fat) && !rebuilding)
            {
                // The newcomer is a tree member already, so the new layout takes it in with the rest.
                Rebuild(entries, idCount);
                return;
            }
            Span(e.Fat, out e.CellX0, out e.CellY0, out e.CellX1, out e.CellY1);
            for (var y = e.CellY0; y <= e.CellY1; y++)
            {
                for (var x = e.CellX0; x <= e.CellX1; x++)
                {
                    var c = y * columns + x;
                    if (counts[c] == cells[c].Length)
                    {
                        Array.Resize(ref cells[c], System.Math.Max(4, counts[c] * 2));
                    }
                    cells[c][counts[c]++] = id;
                }
            }
            e.InGrid = true;
        }

        public void Remove(Entry[] entries, int id)
        {
            ref var e = ref entries[id];
            if (!e.InGrid)
            {
                return;
            }
            for (var y = e.CellY0; y <= e.CellY1; y++)
            {
                for (var x = e.CellX0; x <= e.CellX1; x++)
                {
                    var c = y * columns + x;
                    var list = cells[c];
                    for (var i = 0; i < counts[c]; i++)
                    {
                        if (list[i] == id)
                        {
                            list[i] = list[--counts[c]];
                            break;
                        }
                    }
                }
            }
            e.InGrid = false;
        }

        /// <summary>Offers every tree member whose box meets <paramref name="box"/> as a pair with <paramref name="id"/>, once each.</summary>
        public void Query(FilteredBroadPhase owner, int id, in AABB box)
        {
            if (columns == 0)
            {
                return;
            }
            var x0 = System.Math.Max(0, (int)MathF.Floor((box.LowerBound.X - originX) / cellSize));
            var y0 = System.Math.Max(0, (int)MathF.Floor((box.LowerBound.Y - originY) / cellSize));
            var x1 = System.Math.Min(columns - 1, (int)MathF.Floor((box.UpperBound.X - originX) / cellSize));
            var y1 = System.Math.Min(rows - 1, (int)MathF.Floor((box.UpperBound.Y - originY) / cellSize));
            if (x0 > x1 || y0 > y1)
            {
                return;
            }
            var entries = owner.entries;
            if (stamp == int.MaxValue)
            {
                for (var i = 0; i < entries.Length; i++)
                {
                    entries[i].Stamp = 0;
                }
                stamp = 0;
            }
            var mark = ++stamp;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = y * columns + x;
                    var list = cells[c];
                    for (var i = 0; i < counts[c]; i++)
                    {
                        var other = list[i];
                        ref var o = ref entries[other];
                        if (o.Stamp == mark || other == id)
                        {
                            continue;
                        }
                        o.Stamp = mark;
                        if (Overlaps(box, o.Fat))
                        {
                            owner.TryAddPair(id, other);
                        }
                    }
                }
            }
        }

        private bool Covers(in AABB box) =>
            columns > 0 && box.LowerBound.X >= originX && box.LowerBound.Y >= originY &&
            box.UpperBound.X < originX + columns * cellSize && box.UpperBound.Y < originY + rows * cellSize;

        private void Span(in AABB box, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = System.Math.Clamp((int)MathF.Floor((box.LowerBound.X - originX) / cellSize), 0, columns - 1);
            y0 = System.Math.Clamp((int)MathF.Floor((box.LowerBound.Y - originY) / cellSize), 0, rows - 1);
            x1 = System.Math.Clamp((int)MathF.Floor((box.UpperBound.X - originX) / cellSize), 0, columns - 1);
            y1 = System.Math.Clamp((int)MathF.Floor((box.UpperBound.Y - originY) / cellSize), 0, rows - 1);
        }

        /// <summary>Lays the grid out afresh over every tree member and some room around them, then enters them all.</summary>
        public void Rebuild(Entry[] entries, int idCount)
        {
            var minX = float.MaxValue;
            var minY = float.MaxValue;
            var maxX = float.MinValue;
            var maxY = float.MinValue;
            for (var i = 0; i < idCount; i++)
            {
                ref var e = ref entries[i];
                e.InGrid = false;
                if (e.Used && e.Home == InTree)
                {
                    minX = MathF.Min(minX, e.Fat.LowerBound.X);
                    minY = MathF.Min(minY, e.Fat.LowerBound.Y);
                    maxX = MathF.Max(maxX, e.Fat.UpperBound.X);
                    maxY = MathF.Max(maxY, e.Fat.UpperBound.Y);
                }
            }
            if (minX > maxX)
            {
                columns = 0;
                rows = 0;
                return;
            }
            // Room to grow, so a scene that is still being built does not lay the grid out again for every collider.
            var roomX = MathF.Max(4, (maxX - minX) * 0.5f);
            var roomY = MathF.Max(4, (maxY - minY) * 0.5f);
            minX -= roomX;
            minY -= roomY;
            var width = maxX + roomX - minX;
            var height = maxY + roomY - minY;
            cellSize = System.Math.Max(CellSize, MathF.Sqrt(width * height / MaxCells));
            originX = minX;
            originY = minY;
            columns = System.Math.Max(1, (int)MathF.Ceiling(width / cellSize));
            rows = System.Math.Max(1, (int)MathF.Ceiling(height / cellSize));
            cells = new int[columns * rows][];
            counts = new int[columns * rows];
            for (var c = 0; c < cells.Length; c++)
            {
                cells[c] = [];
            }
            rebuilding = true;
            for (var i = 0; i < idCount; i++)
            {
                if (entries[i].Used && entries[i].Home == InTree)
                {
                    Insert(entries, i, idCount);
                }
            }
            rebuilding = false;
        }
    }

    /// <summary>Fixtures of one category that ignores itself, such as many bodies of one kind in flight.</summary>
    private sealed class SelfIgnoringSet(Category category)
    {
        public Category Category { get; } = category;

        public int[] Members = new int[16];

        public int Count;

        public int Add(int id)
        {
            if (Count == Members.Length)
            {
                Array.Resize(ref Members, Count * 2);
            }
            Members[Count] = id;
            return Count++;
        }

        /// <summary>Removes the member at <paramref name="slot"/>; returns the member moved into its place, or −1.</summary>
        public int RemoveAt(int slot)
        {
            Count--;
            if (slot == Count)
            {
                return -1;
            }
            Members[slot] = Members[Count];
            return Members[slot];
        }
    }
}
