namespace Engine;

/// <summary>Sizes the walkable graph is built with.</summary>
public sealed class NavBuildSettings
{
    /// <summary>Edge of one cell in world units.</summary>
    public float CellSize = 0.5f;
    /// <summary>Height above the floor that must be free of solid colliders for an agent to stand.</summary>
    public float AgentHeight = 2f;
    /// <summary>Obstacles are widened, and floor edges narrowed, by this much, so an agent's centre keeps its body clear.</summary>
    public float AgentRadius = 0.3f;
    /// <summary>Solid colliders whose top is at most this far above the floor are stepped over, not avoided.</summary>
    public float StepHeight = 0.3f;
    /// <summary>Largest height change between neighbouring cells an agent walks.</summary>
    public float MaxStep = 0.5f;
    /// <summary>Upper bound on the cells of one graph; a larger floor gets coarser cells.</summary>
    public int MaxCells = 2_000_000;
}

/// <summary>
/// The walkable graph of the world and path planning for <see cref="NavAgent"/>s. The graph is a
/// <see cref="NavGrid"/> built from floor colliders by <see cref="Build"/>, or given directly.
/// </summary>
public sealed partial class Navigation
{
    /// <summary>Floors are solid colliders on this physics layer.</summary>
    public const string GroundLayer = "Ground";
    /// <summary>Solid colliders on this layer do not block the graph (walls that some agents are allowed through).</summary>
    public const string PassableLayer = "NavPassable";

    readonly World _world;
    readonly NavPlanner _planner = new();
    readonly List<Collider> _colliders = new();

    internal Navigation(World world) => _world = world;

    /// <summary>What the next build uses: cell size, agent height and radius, step height.</summary>
    public NavBuildSettings Settings { get; } = new();

    /// <summary>The current graph, or null before any build.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Rises with every new graph; agents replan when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Builds (or rebuilds, replacing the last graph) the walkable graph from the floor colliders
    /// under <paramref name="root"/>: cells over the tops of enabled solid colliders on layer
    /// "Ground", less those under other enabled solid colliders within an agent's height above
    /// the floor, and those within an agent's radius of the floor's edge. Controllers, moving
    /// bodies and colliders on layer "NavPassable" do not block.
    /// </summary>
    public void Build(Entity root)
    {
        var physics = _world.Physics;
        int ground = physics.LayerIndex(GroundLayer);
        int passable = physics.LayerIndex(PassableLayer);
        var s = Settings;

        // Own active flags up to the root, not the hierarchy state: the build may run while the
        // root is still being activated (from a created phase), before its children are live.
        _colliders.Clear();
        root.GetComponentsInChildren(_colliders, includeInactive: true);
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (!_colliders[i].Enabled || !_colliders[i].IsAlive || !ActiveUnder(_colliders[i].Entity, root)) _colliders.RemoveAt(i);

        bool any = false;
        float minX = 0, minZ = 0, maxX = 0, maxZ = 0;
        foreach (var c in _colliders)
        {
            if (!IsFloor(c, ground)) continue;
            var b = c.Bounds;
            if (!any) { minX = b.Min.X; minZ = b.Min.Z; maxX = b.Max.X; maxZ = b.Max.Z; any = true; }
            else
            {
                minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
                maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
            }
        }
        if (!any)
        {
            _world.Log.Warning($"Navigation: no floor colliders on layer \"{GroundLayer}\" under {root.Name}; no walkable graph.");
            SetGrid(null);
            return;
        }

        float spanX = maxX - minX, spanZ = maxZ - minZ;
        if (!(spanX <= NavGrid.MaxFloorExtent && spanZ <= NavGrid.MaxFloorExtent))
        {
            _world.Log.Error($"Navigation: the floor under {root.Name} spans {spanX:0} x {spanZ:0} units; a walkable graph covers at most {NavGrid.MaxFloorExtent:0} units a side, so there is none.");
            _colliders.Clear();
            SetGrid(null);
            return;
        }
        float cell = s.CellSize > 0f ? s.CellSize : 0.5f;
        double area = (double)spanX * spanZ;
        int maxCells = Math.Min(s.MaxCells, NavGrid.MaxCells);
        if (area / (cell * cell) > maxCells) cell = (float)Math.Sqrt(area / maxCells) * 1.01f;
        cell = MathF.Max(cell, MathF.Max(spanX, spanZ) / NavGrid.MaxSideCells * 1.01f);
        int w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        int d = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
        var grid = new NavGrid(new Vec3(minX, 0f, minZ), w, d, cell) { MaxStep = s.MaxStep };

        // Floors: the highest floor top under each cell centre.
        foreach (var c in _colliders)
        {
            if (!IsFloor(c, ground)) continue;
            var b = c.Bounds;
            ForCells(grid, b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, (x, z, cx, cz) =>
            {
                if (!FloorTop(c, b, cx, cz, out float top)) return;
                int i = grid.Index(x, z);
                if (!grid.HasFloor(i) || top > grid.Height(i)) grid.SetCell(x, z, true, top);
            });
        }

        // Obstacles: anything solid within an agent's height above the floor, widened by its radius.
        foreach (var c in _colliders)
        {
            if (!IsObstacle(c, ground, passable)) continue;
            var b = c.Bounds;
            float r = s.AgentRadius;
            ForCells(grid, b.Min.X - r, b.Min.Z - r, b.Max.X + r, b.Max.Z + r, (x, z, cx, cz) =>
            {
                int i = grid.Index(x, z);
                if (!grid.IsWalkable(i)) return;
                float h = grid.Height(i);
                if (b.Max.Y > h + s.StepHeight && b.Min.Y < h + s.AgentHeight) grid.Block(x, z);
            });
        }

        if (s.AgentRadius > 0f) ErodeEdges(grid, s.AgentRadius);
        _colliders.Clear();
        SetGrid(grid);
    }

    /// <summary>
    /// Removes walkable cells whose centre is closer than <paramref name="radius"/> to the edge of
    /// the floor, so an agent following the graph keeps its body over the floor (and out of
    /// volumes past an open edge).
    /// </summary>
    static void ErodeEdges(NavGrid g, float radius)
    {
        float cs = g.CellSize;
        int k = (int)MathF.Ceiling(radius / cs + 0.5f);
        var erode = new List<int>();
        for (int z = 0; z < g.Depth; z++)
            for (int x = 0; x < g.Width; x++)
            {
                if (!g.IsWalkable(x, z)) continue;
                bool near = false;
                for (int dz = -k; dz <= k && !near; dz++)
                    for (int dx = -k; dx <= k && !near; dx++)
                    {
                        int nx = x + dx, nz = z + dz;
                        if (g.InBounds(nx, nz) && g.HasFloor(g.Index(nx, nz))) continue;
                        // Distance from this centre to the nearest point of the floor-less cell.
                        float ex = MathF.Max(0f, (MathF.Abs(dx) - 0.5f) * cs), ez = MathF.Max(0f, (MathF.Abs(dz) - 0.5f) * cs);
                        near = ex * ex + ez * ez < radius * radius;
                    }
                if (near) erode.Add(g.Index(x, z));
            }
        foreach (int i in erode) g.Block(g.CellX(i), g.CellZ(i));
    }

    /// <summary>Uses a ready grid as the walkable graph (tests and tools), replacing the last one; null clears it.</summary>
    public void SetGrid(NavGrid? grid)
    {
        Grid = grid;
        if (grid != null)
        {
            // Links and regions are worked out on first use; do it now, while the level loads.
            _ = grid.Links;
            _planner.Reserve(grid.Width * grid.Depth);
        }
        Version++;
    }

    /// <summary>
    /// Plans a path; see <see cref="NavPlanner.FindPath"/>. With no graph the path is the straight
    /// line to the destination.
    /// </summary>
    public NavPathStatus FindPath(Vec3 from, Vec3 to, List<Vec3> corners)
    {
        if (Grid == null)
        {
            corners.Clear();
            corners.Add(from);
            corners.Add(to);
            return NavPathStatus.Complete;
        }
        return _planner.FindPath(Grid, from, to, corners);
    }

    /// <summary>Floor height of the graph under a world point; false off the graph's floor (or with no graph).</summary>
    public bool TrySampleFloor(Vec3 p, out float height)
    {
        if (Grid == null) { height = 0f; return false; }
        return Grid.TrySampleHeight(p, out height);
    }

    static bool ActiveUnder(Entity e, Entity root)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            if (!t.Entity.ActiveSelf) return false;
            if (t == root.Transform) return true;
        }
        return true;
    }

    static bool IsFloor(Collider c, int ground) => !c.IsTrigger && c.Entity.Layer == ground;

    static bool IsObstacle(Collider c, int ground, int passable)
    {
        if (c.IsTrigger) return false;
        int layer = c.Entity.Layer;
        if (layer == ground || layer == passable) return false;
        // Controllers and loose bodies move; they are not part of the static shape.
        if (c is CharacterController) return false;
        var body = c.AttachedRigidbody;
        return body == null || body.IsKinematic;
    }

    /// <summary>Calls <paramref name="visit"/> for every cell whose centre lies in the x-z rectangle.</summary>
    static void ForCells(NavGrid g, float minX, float minZ, float maxX, float maxZ, Action<int, int, float, float> visit)
    {
        float cs = g.CellSize;
        int x0 = Math.Max(0, (int)MathF.Ceiling((minX - g.Origin.X) / cs - 0.5f));
        int x1 = Math.Min(g.Width - 1, (int)MathF.Floor((maxX - g.Origin.X) / cs - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((minZ - g.Origin.Z) / cs - 0.5f));
        int z1 = Math.Min(g.Depth - 1, (int)MathF.Floor((maxZ - g.Origin.Z) / cs - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                visit(x, z, g.Origin.X + (x + 0.5f) * cs, g.Origin.Z + (z + 0.5f) * cs);
    }

    /// <summary>
    /// Top of a floor collider at (x, z). A box is cast against exactly, so a tilted box reads as a
    /// ramp; other shapes use the top of their bounds.
    /// </summary>
    static bool FloorTop(Collider c, Aabb bounds, float x, float z, out float top)
    {
        top = bounds.Max.Y;
        if (c is not BoxCollider box) return true;

        // Ray straight down from above the bounds, in the box's local space (slab test).
        var t = box.Transform;
        Vec3 originW = new(x, bounds.Max.Y + 1f, z);
        Vec3 o = t.InverseTransformPoint(originW) - box.Center;
        Vec3 dir = t.InverseTransformVector(Vec3.Down);
        Vec3 half = box.Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], da = dir[a], ha = MathF.Abs(half[a]);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0f) return false;
        top = originW.Y - MathF.Max(tMin, 0f); // the world ray has unit length per unit t
        return true;
    }
}
