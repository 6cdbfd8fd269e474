using Engine;

namespace Korvo.Actions.Movement;

/// <summary>What a ride along a path starts with: the path, where on it, and how fast.</summary>
public struct PathStartData
{
    /// <summary>The path to follow.</summary>
    public SplinePath _splinePath;

    /// <summary>World units along the path from its start.</summary>
    public float startDistance;

    /// <summary>World units per second along the path.</summary>
    public float speed;

    public PathStartData(SplinePath splinePath, float startDistance, float speed)
    {
        _splinePath = splinePath;
        this.startDistance = startDistance;
        this.speed = speed;
    }
}
