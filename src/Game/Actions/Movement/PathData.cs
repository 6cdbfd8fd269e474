using Engine;

namespace Korvo.Actions.Movement;

/// <summary>One placement on a path: world position and world rotation.</summary>
public struct PathData
{
    public Vec3 NextPosition;
    public Quat NextRotation;

    public PathData(Vec3 nextPosition, Quat nextRotation)
    {
        NextPosition = nextPosition;
        NextRotation = nextRotation;
    }
}
