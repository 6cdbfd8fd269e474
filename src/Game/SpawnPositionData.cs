using Engine;

/// <summary>The world-space positions one spawn area hands out, in their shuffled order.</summary>
public readonly record struct SpawnPositionData(Vec3[]? spawnPositions);
