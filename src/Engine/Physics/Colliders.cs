namespace Engine;

/// <summary>A collision shape on an entity. A trigger reports overlaps instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>Shape centre in the entity's local space.</summary>
    public Vec3 Center;

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Aabb Bounds { get; }

    /// <summary>The rigid body on this entity or its parents, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);
}

public sealed class BoxCollider : Collider
{
    public Vec3 Size = Vec3.One;

    public override Aabb Bounds
    {
        get
        {
            // Bounds of the rotated, scaled box.
            var t = Transform;
            Vec3 c = t.TransformPoint(Center);
            Vec3 half = Vec3.Scale(Size * 0.5f, t.LossyScale);
            Quat r = t.Rotation;
            Vec3 ax = r * new Vec3(half.X, 0, 0), ay = r * new Vec3(0, half.Y, 0), az = r * new Vec3(0, 0, half.Z);
            var e = new Vec3(
                MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
                MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
                MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
            return new Aabb(c, new Vec3(MathF.Abs(e.X), MathF.Abs(e.Y), MathF.Abs(e.Z)));
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public override Aabb Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Aabb(Transform.TransformPoint(Center), new Vec3(r, r, r));
        }
    }
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction = 1;

    public override Aabb Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            float sc = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            float r = Radius * sc;
            float half = MathF.Max(Height * 0.5f * sc, r);
            Vec3 axis = Direction switch { 0 => Vec3.Right, 2 => Vec3.Forward, _ => Vec3.Up };
            Vec3 a = Transform.Rotation * axis * (half - r);
            var e = new Vec3(MathF.Abs(a.X) + r, MathF.Abs(a.Y) + r, MathF.Abs(a.Z) + r);
            return new Aabb(Transform.TransformPoint(Center), e);
        }
    }
}
