namespace Engine;

/// <summary>A perspective camera; the host draws the scene through the main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Rgba Background = new(0.53f, 0.78f, 0.95f, 1f);
}
