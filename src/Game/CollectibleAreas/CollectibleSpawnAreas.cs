using Engine;
using Korvo.Environment.BoundHolders.SpawnPositions;
using Korvo.Environment.BoundHolders.StageBounds;
using Korvo.Environment.PositionGenerators;

namespace Korvo.CollectibleAreas;

/// <summary>What the rest of the game sees of a stage's spawn area.</summary>
public interface ICollectiblePositionHolder
{
    /// <summary>The next world position not yet handed out; every read consumes one.</summary>
    Vec3 NextCollectibleSpawnPosition { get; }
    /// <summary>Positions one colour takes per spawn.</summary>
    int CollectibleCountForEachPlayer { get; }
    /// <summary>Stage number, from 0.</summary>
    int StageIndex { get; }
}

/// <summary>
/// One stage's spawn area. At creation it loads its stored positions, converts them to world
/// space with its transform at that moment, and shuffles them; each is then handed out once.
/// The areas of an arena are the first children of one parent, so their sibling index is the
/// stage number.
/// </summary>
public abstract class CollectibleSpawnAreaBase : Component, ICollectiblePositionHolder
{
    int _currentSpawnPositionIndex = -1;
    SpawnPositionData? _collectiblePositions;

    public int collectibleCountForEachPlayer = 20;

    public int CollectibleCountForEachPlayer { get; private set; }
    public int StageIndex { get; private set; }
    protected IBoundHolder? BoundHolder { get; set; }
    public SpawnPositionGeneratorBase? SpawnPositionGenerator { get; protected set; }

    /// <summary>Index of the position handed out last (−1 before the first).</summary>
    public int CurrentSpawnPositionIndex => _currentSpawnPositionIndex;
    /// <summary>How many positions were loaded (0 when loading failed).</summary>
    public int PositionCount => _collectiblePositions?.spawnPositions?.Length ?? 0;

    protected override void OnCreated()
    {
        StageIndex = Transform.SiblingIndex;
        if (!LoadPositions()) return;
        CollectibleCountForEachPlayer = collectibleCountForEachPlayer;
    }

    bool LoadPositions()
    {
        string path = CollectiblePositionData.Folder + Name;
        var data = World.Content?.TryLoadAsset<CollectiblePositionData>(path);
        if (data == null || data.Positions == null || data.Positions.Length == 0)
        {
            // Without positions the area asks for none, so its fills place nothing.
            World.Log.Error($"{Name}: no spawn positions at \"{path}\"");
            return false;
        }

        var stored = data.Positions;
        var world = new Vec3[stored.Length];
        for (int i = 0; i < stored.Length; i++) world[i] = Transform.TransformPoint(stored[i]);
        // Sorting first makes the shuffle's result depend only on the seed, not on the stored order.
        var ordered = world.OrderBy(static p => p.X).ToArray();
        CollectionRandomiser.ShuffleArray(ordered, World.Random.Range(int.MinValue, int.MaxValue));
        _collectiblePositions = new SpawnPositionData(ordered);
        return true;
    }

    public Vec3 NextCollectibleSpawnPosition
    {
        get
        {
            _currentSpawnPositionIndex++;
            if (_collectiblePositions is not { } data)
                throw new NullReferenceException(Name + " Arena's collectible positions null");
            if (data.spawnPositions == null)
                throw new NullReferenceException(Name + " Arena's spawn Positions is null ");
            if (_currentSpawnPositionIndex >= data.spawnPositions.Length)
                throw new ArgumentOutOfRangeException(Name + " Arena's spawn Positions less then index ");
            return data.spawnPositions[_currentSpawnPositionIndex];
        }
    }

    /// <summary>Builds a generator over the floor box (authoring only).</summary>
    public abstract void GenerateData();

    /// <summary>The floor's box pulled in by the record's shrinker on x and z; the height is kept.</summary>
    protected Aabb GetShrinkedBounds(SpawnPositionBoundsBase boundsBase)
    {
        BoundHolder = GetComponentInChildren<IBoundHolder>()
            ?? throw new InvalidOperationException($"{Name} has no floor with a BoundHolder");
        var box = BoundHolder.GenerateBounds();
        Vec3 min = BoundHolder.Bounds.Min, max = box.Max;
        var s = boundsBase.boundShrinker;
        return Aabb.FromMinMax(
            new Vec3(min.X + s.X, min.Y, min.Z + s.Y),
            new Vec3(max.X - s.X, max.Y, max.Z - s.Y));
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        var positions = SpawnPositionGenerator?.SpawnPositions;
        if (positions == null) return;
        gizmos.Color = new Rgba(0, 0, 1, 1);
        var size = new Vec3(0.7f, 0.35f, 0.35f);
        for (int i = 0; i < positions.Length; i++) gizmos.DrawWireCube(positions[i] + Vec3.Up, size);
    }
}

/// <summary>A spawn area whose positions are authored as a regular grid over its floor.</summary>
public sealed class GridCollectibleSpawnArea : CollectibleSpawnAreaBase
{
    public GridSpawnPositionBounds spawnPositionBounds = new();

    public override void GenerateData()
    {
        spawnPositionBounds.bounds = GetShrinkedBounds(spawnPositionBounds);
        SpawnPositionGenerator = new GridSpawnPositionGenerator(World, spawnPositionBounds,
            spawnPositionBounds.xGrid, spawnPositionBounds.zGrid, spawnPositionBounds.additionalPosition);
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        base.OnDrawGizmos(gizmos);
        if (BoundHolder == null) return;
        gizmos.Color = new Rgba(1, 0, 0, 1);
        gizmos.DrawWireSphere(BoundHolder.Bounds.Max + Vec3.Up, 0.2f);
        gizmos.DrawWireSphere(BoundHolder.Bounds.Min + Vec3.Up, 0.2f);
    }
}

/// <summary>A spawn area whose positions are authored by casting rays onto its floor.</summary>
public sealed class RayCollectibleSpawnArea : CollectibleSpawnAreaBase
{
    public RaySpawnPositionBounds spawnPositionBounds = new();

    public override void GenerateData()
    {
        spawnPositionBounds.bounds = GetShrinkedBounds(spawnPositionBounds);
        SpawnPositionGenerator = new RaySpawnPositionGenerator(World, spawnPositionBounds,
            spawnPositionBounds.xIncrease, spawnPositionBounds.zIncrease);
    }
}
