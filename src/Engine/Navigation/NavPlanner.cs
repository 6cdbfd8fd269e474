using System.Numerics;

namespace Engine;

/// <summary>How a planned path ends.</summary>
public enum NavPathStatus
{
    /// <summary>No path: there is no walkable cell at all.</summary>
    Invalid,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable cell.</summary>
    Partial,
    /// <summary>The path ends at the destination.</summary>
    Complete,
}

/// <summary>
/// A* over a <see cref="NavGrid"/> (8-connected, octile distance) with a binary heap, then
/// string-pulling by line of sight so paths run straight wherever the floor allows. One planner
/// keeps its buffers between plans: after the first plan on a grid, planning allocates nothing
/// unless a path grows past what was planned before.
/// </summary>
public sealed class NavPlanner
{
    const float Sqrt2 = 1.41421356f;

    float[] _g = Array.Empty<float>();
    int[] _parent = Array.Empty<int>();
    // A cell's g and parent are valid when its mark is this search's open or closed mark
    // (2 x stamp, 2 x stamp + 1): nothing is cleared between plans.
    int[] _mark = Array.Empty<int>();
    // Heap index of each open cell, so a better route to it moves its entry up instead of
    // pushing a second one (which would cost a pop later, and most cells get one).
    int[] _heapIndex = Array.Empty<int>();
    int _stamp;

    // Binary min-heap of (f, cell), one entry per open cell.
    readonly struct HeapEntry
    {
        public readonly float F;
        public readonly int Cell;
        public HeapEntry(float f, int cell) { F = f; Cell = cell; }
    }
    HeapEntry[] _heap = Array.Empty<HeapEntry>();
    int _heapCount;

    readonly List<int> _cells = new(1024);

    /// <summary>Cells expanded by the last search (for benchmarks and tuning).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/> and writes the corner points,
    /// starting with <paramref name="from"/> itself, into <paramref name="corners"/> (cleared first).
    /// A start off the graph begins at the nearest walkable cell; a destination off the graph or
    /// out of reach ends at the nearest cell the start can reach. Corner heights are floor heights.
    /// </summary>
    public NavPathStatus FindPath(NavGrid grid, Vec3 from, Vec3 to, List<Vec3> corners)
    {
        corners.Clear();
        int start = grid.CellAt(from);
        if (start < 0 || !grid.IsWalkable(start)) start = grid.FindNearestWalkable(from);
        if (start < 0) return NavPathStatus.Invalid;

        int region = grid.RegionOf(start);
        int goal = grid.CellAt(to);
        bool complete = goal >= 0 && grid.IsWalkable(goal) && grid.RegionOf(goal) == region;
        if (!complete) goal = grid.FindNearestWalkable(to, region);

        if (!FindCellPath(grid, start, goal, _cells))
            return NavPathStatus.Invalid; // cannot happen within one region; kept for safety

        Vec3 end = complete ? new Vec3(to.X, grid.Height(goal), to.Z) : grid.CellCenter(goal);
        StringPull(grid, from, end, _cells, corners);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>A* between two cells; writes the cells from start to goal. False if the goal is not reached.</summary>
    public bool FindCellPath(NavGrid grid, int start, int goal, List<int> cells)
    {
        cells.Clear();
        LastExpanded = 0;
        if (start < 0 || goal < 0 || !grid.IsWalkable(start) || !grid.IsWalkable(goal)) return false;
        Prepare(grid.CellCount);

        int w = grid.Width;
        byte[] links = grid.Links;
        int gx = grid.CellX(goal), gz = grid.CellZ(goal);
        int openMark = _stamp * 2, closedMark = openMark + 1;
        Span<int> offset = stackalloc int[8] { -1, 1, -w, w, -w - 1, -w + 1, w - 1, w + 1 };
        ReadOnlySpan<int> stepX = [-1, 1, 0, 0, -1, 1, -1, 1];
        ReadOnlySpan<int> stepZ = [0, 0, -1, 1, -1, -1, 1, 1];
        ReadOnlySpan<float> stepCost = [1f, 1f, 1f, 1f, Sqrt2, Sqrt2, Sqrt2, Sqrt2];
        var mark = _mark;
        var gs = _g;
        var parent = _parent;

        _g[start] = 0f;
        _parent[start] = -1;
        _mark[start] = openMark;
        Push(Heuristic(grid.CellX(start), grid.CellZ(start), gx, gz), start);

        bool found = false;
        while (_heapCount > 0)
        {
            int c = Pop();
            mark[c] = closedMark;
            LastExpanded++;
            if (c == goal) { found = true; break; }

            int m = links[c];
            float gc = gs[c];
            int z = c / w, x = c - z * w;
            while (m != 0)
            {
                // Set link bits in ascending order: the same neighbour order as a plain 0..7 loop.
                int k = BitOperations.TrailingZeroCount(m);
                m &= m - 1;
                int n = c + offset[k];
                int mk = mark[n];
                if (mk == closedMark) continue;
                float g = gc + stepCost[k];
                bool open = mk == openMark;
                if (open && gs[n] <= g) continue;
                mark[n] = openMark;
                gs[n] = g;
                parent[n] = c;
                float f = g + Heuristic(x + stepX[k], z + stepZ[k], gx, gz);
                if (open) SiftUp(_heapIndex[n], f, n);
                else Push(f, n);
            }
        }
        _heapCount = 0;
        if (!found) return false;

        for (int c = goal; c >= 0; c = _parent[c]) cells.Add(c);
        cells.Reverse();
        return true;
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // Octile distance, nudged up a hair so ties favour cells nearer the goal (fewer expansions).
        return (hi - lo + lo * Sqrt2) * 1.0001f;
    }

    /// <summary>Sizes the search's buffers for a graph of <paramref name="cells"/> cells now, so the first plan in play allocates nothing.</summary>
    internal void Reserve(int cells)
    {
        if (_g.Length < cells)
        {
            _g = new float[cells];
            _parent = new int[cells];
            _mark = new int[cells];
            _heapIndex = new int[cells];
            _stamp = 0;
        }
        // The open list never holds more than every cell once.
        if (_heap.Length < cells) _heap = new HeapEntry[cells];
    }

    void Prepare(int n)
    {
        if (_g.Length < n)
        {
            _g = new float[n];
            _parent = new int[n];
            _mark = new int[n];
            _heapIndex = new int[n];
            _stamp = 0;
        }
        if (++_stamp >= int.MaxValue / 2)
        {
            Array.Clear(_mark);
            _stamp = 1;
        }
        if (_heap.Length < 64) _heap = new HeapEntry[64];
        _heapCount = 0;
    }

    void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        SiftUp(_heapCount++, f, cell);
    }

    /// <summary>Puts (f, cell) at slot <paramref name="i"/> or above, moving larger parents down.</summary>
    void SiftUp(int i, float f, int cell)
    {
        var heap = _heap;
        var index = _heapIndex;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            index[heap[i].Cell] = i;
            i = p;
        }
        heap[i] = new HeapEntry(f, cell);
        index[cell] = i;
    }

    /// <summary>
    /// Removes the minimum. The hole left at the root is walked down to a leaf along the smaller
    /// children, then the last entry is sifted up from there: fewer hard-to-predict compares than
    /// a classic sift-down, since the last entry nearly always belongs near the bottom.
    /// </summary>
    int Pop()
    {
        var heap = _heap;
        int top = heap[0].Cell;
        int n = --_heapCount;
        if (n == 0) return top;
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heap[c + 1].F < heap[c].F) c++;
            heap[i] = heap[c];
            _heapIndex[heap[i].Cell] = i;
            i = c;
        }
        var last = heap[n];
        SiftUp(i, last.F, last.Cell);
        return top;
    }

    // ---- smoothing ----------------------------------------------------------------------

    /// <summary>
    /// Keeps only the cells where the path must turn: from each corner, the farthest later point
    /// of the cell path in straight sight becomes the next corner (found by galloping, then
    /// bisecting, so long straight runs cost a few sight tests rather than one per cell).
    /// </summary>
    static void StringPull(NavGrid grid, Vec3 from, Vec3 end, List<int> cells, List<Vec3> corners)
    {
        float startH = grid.TrySampleHeight(from, out float h) ? h : grid.Height(cells[0]);
        Vec3 anchor = new(from.X, startH, from.Z);
        corners.Add(anchor);
        int last = cells.Count; // index "cells.Count" stands for the end point
        int i = 0;
        while (i < last)
        {
            // The next point is always taken; when it is in sight, look farther.
            int good = i + 1;
            if (good < last && Sight(grid, anchor, PointOf(grid, cells, end, good)))
            {
                int step = 1, bad = -1;
                while (good < last)
                {
                    int probe = Math.Min(good + step, last);
                    if (!Sight(grid, anchor, PointOf(grid, cells, end, probe))) { bad = probe; break; }
                    good = probe;
                    step *= 2;
                }
                while (bad - good > 1)
                {
                    int mid = (good + bad) >> 1;
                    if (Sight(grid, anchor, PointOf(grid, cells, end, mid))) good = mid; else bad = mid;
                }
            }
            anchor = PointOf(grid, cells, end, good);
            corners.Add(anchor);
            i = good;
        }
    }

    static Vec3 PointOf(NavGrid grid, List<int> cells, Vec3 end, int k) => k >= cells.Count ? end : grid.CellCenter(cells[k]);

    /// <summary>
    /// Whether a straight walk from a to b stays on walkable cells joined by walkable steps: the
    /// cells the segment crosses, both cells beside any corner it passes exactly.
    /// </summary>
    public static bool Sight(NavGrid grid, Vec3 a, Vec3 b)
    {
        float cs = grid.CellSize;
        float ax = (a.X - grid.Origin.X) / cs, az = (a.Z - grid.Origin.Z) / cs;
        float bx = (b.X - grid.Origin.X) / cs, bz = (b.Z - grid.Origin.Z) / cs;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!grid.IsWalkable(x, z) || !grid.IsWalkable(ex, ez)) return false;

        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;

        int cur = grid.Index(x, z);
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // Through a corner: both side cells must be open, then the diagonal one.
                if (!grid.InBounds(x + sx, z) || !grid.InBounds(x, z + sz)) return false;
                int side1 = grid.Index(x + sx, z), side2 = grid.Index(x, z + sz);
                if (!grid.CanStep(cur, side1) || !grid.CanStep(cur, side2)) return false;
                x += sx; z += sz;
                tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!grid.InBounds(x, z)) return false;
            int next = grid.Index(x, z);
            if (!grid.CanStep(cur, next)) return false;
            cur = next;
        }
        return x == ex && z == ez;
    }
}
