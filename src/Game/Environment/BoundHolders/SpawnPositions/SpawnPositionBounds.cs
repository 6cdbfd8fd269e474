using Engine;

namespace Korvo.Environment.BoundHolders.SpawnPositions;

/// <summary>Where a stage's spawn positions may go: the box to fill, an offset and how far the floor box is pulled in.</summary>
public class SpawnPositionBoundsBase
{
    /// <summary>World-space box; a spawn area overwrites it with its shrunk floor box before generating.</summary>
    public Aabb bounds;
    /// <summary>x is added to every position's x, y to its z.</summary>
    public Vec2 additionalPosition;
    /// <summary>Pulled in on each side: x along x, y along z.</summary>
    public Vec2 boundShrinker;
}

public class GridSpawnPositionBounds : SpawnPositionBoundsBase
{
    public int xGrid;
    public int zGrid;
}

public class RaySpawnPositionBounds : SpawnPositionBoundsBase
{
    public float xIncrease = 1f;
    public float zIncrease = 1f;
}
