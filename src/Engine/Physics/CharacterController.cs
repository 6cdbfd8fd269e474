namespace Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with collide-and-slide against solid colliders.
/// It climbs steps up to <see cref="StepOffset"/> and refuses slopes steeper than
/// <see cref="SlopeLimit"/>. Its own colliders and the colliders of its child entities never
/// block it, nor do simulated (non-kinematic) rigid bodies. It is a dynamic collider for
/// trigger volumes, whether it moves by <see cref="Move"/> or by its transform.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Capsule height, end to end, in local units.</summary>
    public float Height { get => _height; set { _height = value; SettingsChanged(); } }
    /// <summary>Capsule radius in local units.</summary>
    public float Radius { get => _radius; set { _radius = value; SettingsChanged(); } }
    float _height = 2f, _radius = 0.5f;
    /// <summary>Tallest ledge a move climbs on its own.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Distance below the capsule within which ground still counts as touched.</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Touching walkable ground below after the last move.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>Velocity of the last move (actual displacement over the frame delta).</summary>
    public Vec3 Velocity { get; internal set; }

    internal override Vec3 ShapeParams => new(Radius, Height, 0);

    internal void Capsule(out Vec3 bottom, out Vec3 top, out float radius)
    {
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = MathF.Max(Height * MathF.Abs(s.Y), 2f * r);
        Vec3 c = Transform.TransformPoint(Center);
        float half = h * 0.5f - r;
        bottom = c - new Vec3(0, half, 0);
        top = c + new Vec3(0, half, 0);
        radius = r;
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        Capsule(out var a, out var b, out float r);
        shape = WorldShape.Capsule(a, b, r);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it hits.</summary>
    public void Move(Vec3 motion) => World.Physics.MoveController(this, motion);
}
