namespace Engine;

/// <summary>
/// The walkable graph: a grid of square cells on the x-z plane. A cell may have floor (with its
/// height) and may be walkable (floor with nothing solid on it). Neighbouring walkable cells are
/// connected when their heights differ by at most <see cref="MaxStep"/>; diagonal moves also need
/// both cells beside the diagonal, so paths never cut an obstacle's corner.
/// </summary>
public sealed class NavGrid
{
    readonly bool[] _floor;
    readonly bool[] _walkable;
    readonly float[] _height;
    int[] _region = Array.Empty<int>();
    byte[] _links = Array.Empty<byte>();
    bool _regionsDirty = true;

    /// <summary>Direction bits of <see cref="Links"/>: -x, +x, -z, +z, then the diagonals -x-z, +x-z, -x+z, +x+z.</summary>
    public const int LinkLeft = 1, LinkRight = 2, LinkBack = 4, LinkForward = 8,
        LinkBackLeft = 16, LinkBackRight = 32, LinkForwardLeft = 64, LinkForwardRight = 128;

    /// <summary>World x and z of the grid's minimum corner (y is unused).</summary>
    public Vec3 Origin { get; }
    /// <summary>Cells along world x.</summary>
    public int Width { get; }
    /// <summary>Cells along world z.</summary>
    public int Depth { get; }
    /// <summary>Edge of one square cell in world units.</summary>
    public float CellSize { get; }
    /// <summary>Number of cells.</summary>
    public int CellCount => Width * Depth;

    /// <summary>Largest height change between neighbouring cells that an agent walks (a step or a ramp).</summary>
    public float MaxStep { get; set; } = 0.5f;

    /// <summary>Most cells along either side of a grid: searches walk rings of cells, so their cost grows with the side.</summary>
    public const int MaxSideCells = 4096;

    /// <summary>Most cells in one grid.</summary>
    public const int MaxCells = 2_000_000;

    /// <summary>
    /// Largest floor, in world units along x or along z, that a graph is built for. Past it, cells
    /// would have to be so coarse (or positions so large that float steps are wider than a cell)
    /// that the graph is useless; such a floor is refused.
    /// </summary>
    public const float MaxFloorExtent = 10_000f;

    /// <summary>
    /// An empty grid (no floor anywhere) of <paramref name="width"/> by <paramref name="depth"/> cells from <paramref name="origin"/>;
    /// throws when it would be larger than <see cref="MaxSideCells"/> a side or <see cref="MaxCells"/> in all.
    /// </summary>
    public NavGrid(Vec3 origin, int width, int depth, float cellSize)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A grid needs at least one cell.");
        if (width > MaxSideCells || depth > MaxSideCells || (long)width * depth > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(width), $"A grid of {width} x {depth} cells is larger than {MaxSideCells} a side or {MaxCells} in all.");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cell size must be positive.");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Z)) throw new ArgumentOutOfRangeException(nameof(origin), "The grid's corner must be a finite point.");
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        _floor = new bool[width * depth];
        _walkable = new bool[width * depth];
        _height = new float[width * depth];
    }

    /// <summary>
    /// A grid from text rows, first row at the lowest z: '.' walkable floor, '#' floor under an
    /// obstacle, ' ' or '-' no floor, a digit walkable floor at that height.
    /// </summary>
    public static NavGrid FromRows(float cellSize, Vec3 origin, params string[] rows)
    {
        int w = 0;
        foreach (var r in rows) w = Math.Max(w, r.Length);
        var g = new NavGrid(origin, w, rows.Length, cellSize);
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
            {
                char ch = rows[z][x];
                if (ch == '.') g.SetCell(x, z, true, 0f);
                else if (ch == '#') g.SetCell(x, z, false, 0f);
                else if (ch >= '0' && ch <= '9') g.SetCell(x, z, true, ch - '0');
            }
        return g;
    }

    /// <summary>True when (x, z) is a cell of the grid.</summary>
    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;
    /// <summary>Index of cell (x, z): row by row along x.</summary>
    public int Index(int x, int z) => z * Width + x;
    /// <summary>Cell x of an index.</summary>
    public int CellX(int index) => index % Width;
    /// <summary>Cell z of an index.</summary>
    public int CellZ(int index) => index / Width;

    /// <summary>Sets a cell's floor at <paramref name="height"/>, walkable or under an obstacle.</summary>
    public void SetCell(int x, int z, bool walkable, float height)
    {
        int i = Index(x, z);
        _floor[i] = true;
        _walkable[i] = walkable;
        _height[i] = height;
        _regionsDirty = true;
    }

    /// <summary>Marks a cell blocked (it keeps its floor height).</summary>
    public void Block(int x, int z)
    {
        _walkable[Index(x, z)] = false;
        _regionsDirty = true;
    }

    /// <summary>Removes a cell's floor.</summary>
    public void ClearCell(int x, int z)
    {
        int i = Index(x, z);
        _floor[i] = _walkable[i] = false;
        _height[i] = 0f;
        _regionsDirty = true;
    }

    /// <summary>True when the cell has a floor, walkable or not.</summary>
    public bool HasFloor(int index) => _floor[index];
    /// <summary>True when the cell can be walked on.</summary>
    public bool IsWalkable(int index) => _walkable[index];
    /// <summary>Floor height of the cell in world y.</summary>
    public float Height(int index) => _height[index];
    /// <summary>True when (x, z) is in the grid and walkable.</summary>
    public bool IsWalkable(int x, int z) => InBounds(x, z) && _walkable[Index(x, z)];

    /// <summary>World centre of a cell on its floor.</summary>
    public Vec3 CellCenter(int index)
        => new(Origin.X + (CellX(index) + 0.5f) * CellSize, _height[index], Origin.Z + (CellZ(index) + 0.5f) * CellSize);

    /// <summary>Cell containing a world point (x-z), or -1 outside the grid.</summary>
    public int CellAt(Vec3 p)
    {
        int x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        int z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return InBounds(x, z) ? Index(x, z) : -1;
    }

    /// <summary>Whether an agent walks directly from cell a to its neighbour b.</summary>
    public bool CanStep(int a, int b)
        => _walkable[a] && _walkable[b] && MathF.Abs(_height[a] - _height[b]) <= MaxStep;

    /// <summary>
    /// Floor height under a world point: blended between neighbouring cell centres that are within
    /// a step of the cell under the point, so ramps and low steps read smoothly. False where there
    /// is no floor.
    /// </summary>
    public bool TrySampleHeight(Vec3 p, out float height)
    {
        int c = CellAt(p);
        if (c < 0 || !_floor[c]) { height = 0f; return false; }
        float hc = _height[c];
        float gx = (p.X - Origin.X) / CellSize - 0.5f, gz = (p.Z - Origin.Z) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(gx), z0 = (int)MathF.Floor(gz);
        float fx = gx - x0, fz = gz - z0;
        float h00 = Near(x0, z0, hc), h10 = Near(x0 + 1, z0, hc), h01 = Near(x0, z0 + 1, hc), h11 = Near(x0 + 1, z0 + 1, hc);
        height = (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
        return true;
    }

    float Near(int x, int z, float fallback)
    {
        if (!InBounds(x, z)) return fallback;
        int i = Index(x, z);
        return _floor[i] && MathF.Abs(_height[i] - fallback) <= MaxStep ? _height[i] : fallback;
    }

    /// <summary>Connected area of a walkable cell (cells of one region reach each other); -1 if not walkable.</summary>
    public int RegionOf(int index)
    {
        if (_regionsDirty) ComputeDerived();
        return _region[index];
    }

    /// <summary>
    /// Per cell, the neighbours an agent steps to directly (bits as <see cref="LinkLeft"/> and
    /// the rest): diagonals only where both cells beside them are steps too. Recomputed after edits.
    /// </summary>
    public byte[] Links
    {
        get
        {
            if (_regionsDirty) ComputeDerived();
            return _links;
        }
    }

    void ComputeDerived()
    {
        _regionsDirty = false;
        ComputeLinks();
        ComputeRegions();
    }

    void ComputeLinks()
    {
        int n = CellCount;
        if (_links.Length != n) _links = new byte[n];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = Index(x, z);
                int m = 0;
                if (_walkable[c])
                {
                    bool l = x > 0 && CanStep(c, c - 1), r = x + 1 < Width && CanStep(c, c + 1);
                    bool b = z > 0 && CanStep(c, c - Width), f = z + 1 < Depth && CanStep(c, c + Width);
                    if (l) m |= LinkLeft;
                    if (r) m |= LinkRight;
                    if (b) m |= LinkBack;
                    if (f) m |= LinkForward;
                    if (l && b && CanStep(c, c - Width - 1)) m |= LinkBackLeft;
                    if (r && b && CanStep(c, c - Width + 1)) m |= LinkBackRight;
                    if (l && f && CanStep(c, c + Width - 1)) m |= LinkForwardLeft;
                    if (r && f && CanStep(c, c + Width + 1)) m |= LinkForwardRight;
                }
                _links[c] = (byte)m;
            }
    }

    void ComputeRegions()
    {
        int n = CellCount;
        if (_region.Length != n) _region = new int[n];
        Array.Fill(_region, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int s = 0; s < n; s++)
        {
            if (!_walkable[s] || _region[s] >= 0) continue;
            _region[s] = next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int x = CellX(c), z = CellZ(c);
                // Orthogonal links are enough: a diagonal move needs both orthogonal cells anyway.
                Visit(c, x - 1, z); Visit(c, x + 1, z); Visit(c, x, z - 1); Visit(c, x, z + 1);
            }
            next++;
        }

        void Visit(int from, int x, int z)
        {
            if (!InBounds(x, z)) return;
            int i = Index(x, z);
            if (_region[i] >= 0 || !CanStep(from, i)) return;
            _region[i] = _region[from];
            stack.Push(i);
        }
    }

    /// <summary>
    /// Nearest walkable cell to a world point by x-z distance to cell centres, optionally only in
    /// one region; -1 if there is none.
    /// </summary>
    public int FindNearestWalkable(Vec3 p, int region = -1)
    {
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Z - Origin.Z) / CellSize;
        int cx = Mathf.Clamp((int)MathF.Floor(fx), 0, Width - 1);
        int cz = Mathf.Clamp((int)MathF.Floor(fz), 0, Depth - 1);
        int best = -1;
        float bestSq = float.MaxValue;
        int maxRing = Math.Max(Width, Depth);
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r - 1) cells from the point: stop once that is farther.
            float lower = MathF.Max(0f, (r - 1) * CellSize);
            if (best >= 0 && lower * lower > bestSq) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = cx + dx;
                    if ((uint)x < (uint)Width)
                    {
                        int i = Index(x, z);
                        if (_walkable[i] && (region < 0 || RegionOf(i) == region))
                        {
                            float ex = Origin.X + (x + 0.5f) * CellSize - p.X, ez = Origin.Z + (z + 0.5f) * CellSize - p.Z;
                            float d = ex * ex + ez * ez;
                            if (d < bestSq) { bestSq = d; best = i; }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        return best;
    }
}
