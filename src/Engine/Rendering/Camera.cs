namespace Engine;

/// <summary>A perspective camera; the host draws the scene through the main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Nearest distance drawn, in world units.</summary>
    public float NearClip = 0.1f;
    /// <summary>Farthest distance drawn, in world units.</summary>
    public float FarClip = 500f;
    /// <summary>Colour behind everything drawn.</summary>
    public Rgba Background = new(0.53f, 0.78f, 0.95f, 1f);
}
