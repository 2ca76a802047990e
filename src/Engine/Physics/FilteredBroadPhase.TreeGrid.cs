using nkast.Aether.Physics2D.Collision;

namespace Salvo.Engine;

/// <summary>The broad phase's coarse grid over the static tree.</summary>
internal sealed partial class FilteredBroadPhase
{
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
}
