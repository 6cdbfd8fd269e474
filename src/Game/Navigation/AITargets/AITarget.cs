using Engine;

namespace Korvo.Navigation.AITargets;

/// <summary>Marks something an opponent may walk to: a heel piece or a stage obstacle.</summary>
public sealed class AITarget : Component
{
    public enum TargetType
    {
        /// <summary>A heel piece; its entity also has the piece's behaviour and properties.</summary>
        Collectible = 0,
        /// <summary>A stage obstacle; its entity also has the obstacle and a box collider spanning the passage.</summary>
        Passable = 1,
    }

    /// <summary>The point to walk to; the marker's own entity when none is set.</summary>
    public Transform? targetPoint;
    public TargetType mTargetType;

    public TargetType targetType => mTargetType;

    /// <summary>World position of the target point, read afresh each time: a piece may be moving.</summary>
    public Vec3 position => (targetPoint ?? Transform).Position;
}
