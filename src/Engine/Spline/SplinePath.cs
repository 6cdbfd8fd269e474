namespace Engine;

public enum PathEndMode { Stop, Loop }

/// <summary>A smooth path through a list of vertices in the entity's local space.</summary>
public sealed class SplinePath : Component
{
    public List<Vec3> Vertices = new();

    public float Length => 0f;
    public Vec3 GetPointAtDistance(float distance, PathEndMode mode = PathEndMode.Stop) => Transform.Position;
    public Quat GetRotationAtDistance(float distance, PathEndMode mode = PathEndMode.Stop) => Transform.Rotation;
    public Vec3 GetPointAtTime(float t, PathEndMode mode = PathEndMode.Stop) => GetPointAtDistance(t * Length, mode);
    public Quat GetRotationAtTime(float t, PathEndMode mode = PathEndMode.Stop) => GetRotationAtDistance(t * Length, mode);
}
