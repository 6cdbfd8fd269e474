namespace Engine;

// The uniform grid of the broadphase and its queries.
public sealed partial class Physics
{
    // ---- grid -----------------------------------------------------------------------------

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    static bool CellRange(in Aabb b, int maxCells, out int x0, out int z0, out int x1, out int z1)
    {
        Vec3 min = b.Min, max = b.Max;
        x0 = z0 = x1 = z1 = 0;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))) return false;
        float fx0 = MathF.Floor(min.X / CellSize), fz0 = MathF.Floor(min.Z / CellSize);
        float fx1 = MathF.Floor(max.X / CellSize), fz1 = MathF.Floor(max.Z / CellSize);
        if ((fx1 - fx0 + 1f) * (fz1 - fz0 + 1f) > maxCells) return false;
        if (MathF.Abs(fx0) > 1e8f || MathF.Abs(fz0) > 1e8f || MathF.Abs(fx1) > 1e8f || MathF.Abs(fz1) > 1e8f) return false;
        x0 = (int)fx0; z0 = (int)fz0; x1 = (int)fx1; z1 = (int)fz1;
        return true;
    }

    void UpdateGrid(Collider c)
    {
        var bounds = c._shape.Bounds;
        bool fits = CellRange(bounds, MaxCellsPerCollider, out int x0, out int z0, out int x1, out int z1);
        // A large collider of no body or controller (a floor, a wall, a volume along the course)
        // is also kept in the wide cells, which trigger queries walk instead of testing it each time.
        bool wide = !fits && c._owner == null && CellRange(bounds, MaxCellsPerWideCollider, out x0, out z0, out x1, out z1);
        bool sameRange = x0 == c._cellX0 && z0 == c._cellZ0 && x1 == c._cellX1 && z1 == c._cellZ1;
        if (c._inGrid)
        {
            if (!fits && c._oversize && !wide && !c._wide) return;
            if (!fits && c._oversize && wide && c._wide && sameRange) return;
            if (fits && !c._oversize && sameRange) return;
            RemoveFromGrid(c);
        }
        c._inGrid = true;
        if (!fits)
        {
            c._oversize = true;
            _oversize.Add(c._slot);
            c._wide = wide;
            if (!wide) return;
            c._cellX0 = x0; c._cellZ0 = z0; c._cellX1 = x1; c._cellZ1 = z1;
            AddToCells(_wideCells, c, x0, z0, x1, z1);
            return;
        }
        c._oversize = false;
        c._wide = false;
        c._cellX0 = x0; c._cellZ0 = z0; c._cellX1 = x1; c._cellZ1 = z1;
        AddToCells(_cells, c, x0, z0, x1, z1);
    }

    static void AddToCells(Dictionary<long, List<int>> cells, Collider c, int x0, int z0, int x1, int z1)
    {
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = CellKey(x, z);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>(4);
                list.Add(c._slot);
            }
    }

    static void RemoveFromCells(Dictionary<long, List<int>> cells, Collider c)
    {
        for (int x = c._cellX0; x <= c._cellX1; x++)
            for (int z = c._cellZ0; z <= c._cellZ1; z++)
                if (cells.TryGetValue(CellKey(x, z), out var list)) list.Remove(c._slot);
    }

    void RemoveFromGrid(Collider c)
    {
        if (!c._inGrid) return;
        c._inGrid = false;
        if (c._oversize)
        {
            _oversize.Remove(c._slot);
            if (c._wide) RemoveFromCells(_wideCells, c);
            c._wide = false;
            return;
        }
        RemoveFromCells(_cells, c);
    }

    /// <summary>Colliders whose cells meet <paramref name="box"/> (all colliders without the broadphase), each once.</summary>
    void Gather(in Aabb box, List<Collider> results) => Gather(box, results, MaxCellsPerCollider);

    /// <summary>
    /// Like <see cref="Gather(in Aabb, List{Collider})"/>, walking up to <paramref name="maxCells"/>
    /// cells before it falls back to every collider. The order of the results differs from a
    /// smaller walk's, so only callers whose outcome doesn't depend on it (trigger pairs) widen it.
    /// </summary>
    void Gather(in Aabb box, List<Collider> results, int maxCells)
    {
        results.Clear();
        int mark = ++_queryId;
        if (!UseBroadphase || !CellRange(box, maxCells, out int x0, out int z0, out int x1, out int z1))
        {
            for (int i = 0; i < _slots.Count; i++)
            {
                var c = _slots[i];
                if (c != null) results.Add(c);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(CellKey(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = _slots[list[i]]!;
                    if (c._queryMark == mark) continue;
                    c._queryMark = mark;
                    results.Add(c);
                }
            }
        // Trigger queries (the wide walk) find the large static colliders through their cells; the
        // others see every large collider, in the order they have always been listed.
        bool wideWalk = maxCells > MaxCellsPerCollider;
        if (wideWalk)
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_wideCells.TryGetValue(CellKey(x, z), out var list)) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = _slots[list[i]]!;
                        if (c._queryMark == mark) continue;
                        c._queryMark = mark;
                        results.Add(c);
                    }
                }
        }
        for (int i = 0; i < _oversize.Count; i++)
        {
            var c = _slots[_oversize[i]]!;
            if (c._queryMark == mark || (wideWalk && c._wide)) continue;
            c._queryMark = mark;
            results.Add(c);
        }
    }
}
