using Engine;
using Korvo.Environment.BoundHolders.SpawnPositions;

namespace Korvo.Environment.PositionGenerators;

/// <summary>
/// Computes candidate piece positions over a floor box, in world space, at construction. An
/// authoring step: during play the stages read stored positions instead.
/// </summary>
public abstract class SpawnPositionGeneratorBase
{
    protected readonly World World;

    /// <summary>World-space positions; null until a generation has filled them.</summary>
    public Vec3[]? SpawnPositions { get; protected set; }

    protected SpawnPositionGeneratorBase(World world) => World = world;

    protected abstract void GenerateSpawnPoints(SpawnPositionBoundsBase spawnPositionBounds, Vec2 additionalPos,
        float minX, float maxX, float xIncrese, float minZ, float maxZ, float zIncrese);

    /// <summary>A new array with every position converted into the local space of <paramref name="t"/>.</summary>
    public Vec3[] GetLocalSpawnPositions(Transform t)
    {
        var src = SpawnPositions ?? Array.Empty<Vec3>();
        var local = new Vec3[src.Length];
        for (int i = 0; i < src.Length; i++) local[i] = t.InverseTransformPoint(src[i]);
        return local;
    }
}

/// <summary>A regular grid of xCount × zCount cells over the box, at the box's top, shuffled.</summary>
public sealed class GridSpawnPositionGenerator : SpawnPositionGeneratorBase
{
    public GridSpawnPositionGenerator(World world, SpawnPositionBoundsBase spawnPositionBounds,
        int spawnPositionCountOnX, int spawnPositionCountOnZ, Vec2 additionalStartPosition) : base(world)
    {
        var box = spawnPositionBounds.bounds;
        Vec3 min = box.Min, max = box.Max;
        float xStep = (max.X - min.X) / spawnPositionCountOnX;
        float zStep = (max.Z - min.Z) / spawnPositionCountOnZ;
        // A box that is empty or turned inside out by its shrinker would walk forever.
        if (!(xStep > 0f) || !(zStep > 0f) || float.IsInfinity(xStep) || float.IsInfinity(zStep))
            throw new ArgumentException(
                $"Grid of {spawnPositionCountOnX} x {spawnPositionCountOnZ} cells does not fit the box {box}");

        var positions = new Vec3[spawnPositionCountOnX * spawnPositionCountOnZ];
        SpawnPositions = positions;
        GenerateSpawnPoints(spawnPositionBounds, additionalStartPosition, min.X, max.X, xStep, min.Z, max.Z, zStep);
        World.Log.Debug("SpawnPositions.Length = " + positions.Length);
        SpawnPositions = CollectionRandomiser.ShuffleArray(positions, World.Random.Range(int.MinValue, int.MaxValue));
    }

    protected override void GenerateSpawnPoints(SpawnPositionBoundsBase spawnPositionBounds, Vec2 additionalPos,
        float minX, float maxX, float xIncrese, float minZ, float maxZ, float zIncrese)
    {
        var positions = SpawnPositions!;
        float topY = spawnPositionBounds.bounds.Max.Y;
        int n = 0;
        // Column by column; x admits the max corner, z does not. A walk that writes past the
        // array's end fails with the index error and leaves no generator.
        for (float x = minX; additionalPos.X + x <= maxX; x += xIncrese)
            for (float z = minZ; additionalPos.Y + z < maxZ; z += zIncrese)
                positions[n++] = new Vec3(additionalPos.X + x, topY, additionalPos.Y + z);
    }
}

/// <summary>
/// Walks the box in fixed steps and keeps the points where a piece's whole footprint rests on
/// "Ground", found by four rays cast straight down. Not shuffled.
/// </summary>
public sealed class RaySpawnPositionGenerator : SpawnPositionGeneratorBase
{
    /// <summary>A piece's footprint: x by height by z.</summary>
    public static readonly Vec3 CollectibleSize = new(0.7f, 0.36f, 0.41f);

    const float RayLift = 5f, RayLength = 10f;

    public RaySpawnPositionGenerator(World world, SpawnPositionBoundsBase spawnPositionBounds, float xIncrese, float zIncrese)
        : base(world)
    {
        var box = spawnPositionBounds.bounds;
        GenerateSpawnPoints(spawnPositionBounds, spawnPositionBounds.additionalPosition,
            box.Min.X, box.Max.X, xIncrese, box.Min.Z, box.Max.Z, zIncrese);
    }

    protected override void GenerateSpawnPoints(SpawnPositionBoundsBase spawnPositionBounds, Vec2 additionalPos,
        float minX, float maxX, float xIncrese, float minZ, float maxZ, float zIncrese)
    {
        // Tiny steps would flood the stage (and the tool) with candidates.
        if (xIncrese <= 0.2f || zIncrese <= 0.2f) return;

        var box = spawnPositionBounds.bounds;
        float topY = box.Max.Y;
        float centreY = (box.Max.Y + box.Min.Y) / 2f;
        int groundMask = World.Physics.LayerMask("Ground");
        var accepted = new List<Vec3>();
        World.Log.Debug("WillTryCast");

        for (float x = minX; x < maxX; x += xIncrese)
        {
            for (float z = minZ; z < maxZ; z += zIncrese)
            {
                float cx = additionalPos.X + x, cz = additionalPos.Y + z;
                var origin = new Vec3(cx, topY + RayLift, cz);
                World.Debug.DrawRay(origin, Vec3.Down * RayLength, new Rgba(1, 0, 0, 1), 0.1f);

                var corners = GetRayPoints(new Aabb(origin, CollectibleSize * 0.5f));
                bool allHit = true;
                for (int i = 0; i < corners.Length; i++)
                {
                    var from = new Vec3(corners[i].X, topY + RayLift, corners[i].Z);
                    if (!World.Physics.Raycast(from, Vec3.Down, out _, RayLength, groundMask)) { allHit = false; break; }
                }
                if (allHit) accepted.Add(new Vec3(cx, centreY, cz));
            }
        }

        World.Log.Debug("spawnPositions.Length = " + accepted.Count);
        SpawnPositions = accepted.ToArray();
    }

    static Vec3[] GetRayPoints(Aabb b)
    {
        Vec3 min = b.Min, max = b.Max;
        return new[]
        {
            new Vec3(max.X, 0, max.Z),
            new Vec3(max.X, 0, min.Z),
            new Vec3(min.X, 0, min.Z),
            new Vec3(min.X, 0, max.Z),
        };
    }
}
