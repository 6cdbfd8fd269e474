using Engine;

/// <summary>Where an arc move ends: the world pose at arrival and the time the move takes.</summary>
public struct VectorLerpData
{
    /// <summary>World rotation at arrival.</summary>
    public Quat targetRotation;

    /// <summary>World position at arrival.</summary>
    public Vec3 targetPosition;

    /// <summary>Seconds the move takes.</summary>
    public float duration;

    public VectorLerpData(Quat targetRotation, Vec3 targetPosition, float duration)
    {
        this.targetRotation = targetRotation;
        this.targetPosition = targetPosition;
        this.duration = duration;
    }
}
