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

    /// <summary>
    /// Where a world point appears on a screen of the given size, in pixels (y down), as the host
    /// draws through this camera. False for a point behind the near plane (its screen point is then
    /// meaningless); a point off the sides still projects, outside the screen rectangle.
    /// </summary>
    public bool WorldToScreen(Vec3 world, int width, int height, out Vec2 screen)
        => Project(Transform.Position, Transform.Rotation, FieldOfView, NearClip, world, width, height, out screen);

    /// <summary>
    /// The projection of <see cref="WorldToScreen"/> for a camera pose and field of view given
    /// directly. The world is left-handed: +x is to the right when looking down +z.
    /// </summary>
    public static bool Project(Vec3 position, Quat rotation, float fieldOfView, float nearClip, Vec3 world, int width, int height, out Vec2 screen)
    {
        Vec3 d = world - position;
        Vec3 forward = rotation * Vec3.Forward, up = rotation * Vec3.Up, right = rotation * Vec3.Right;
        float depth = Vec3.Dot(d, forward);
        if (depth < MathF.Max(nearClip, 1e-4f) || width <= 0 || height <= 0)
        {
            screen = default;
            return false;
        }
        float focal = height * 0.5f / MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        screen = new Vec2(width * 0.5f + Vec3.Dot(d, right) / depth * focal,
                          height * 0.5f - Vec3.Dot(d, up) / depth * focal);
        return true;
    }
}
