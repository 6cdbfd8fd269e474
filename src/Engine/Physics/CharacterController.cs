namespace Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with collide-and-slide against solid colliders.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Height = 2f;
    public float Radius = 0.5f;
    public float StepOffset = 0.3f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit = 45f;
    public float SkinWidth = 0.02f;

    /// <summary>Touching ground after the last move.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>Velocity of the last move (actual displacement over the frame delta).</summary>
    public Vec3 Velocity { get; internal set; }

    public override Aabb Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            float h = MathF.Max(Height * MathF.Abs(s.Y), 2f * r);
            return new Aabb(Transform.TransformPoint(Center), new Vec3(r, h * 0.5f, r));
        }
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it hits.</summary>
    public void Move(Vec3 motion) => World.Physics.MoveController(this, motion);
}
