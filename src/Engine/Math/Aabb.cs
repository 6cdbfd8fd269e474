namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size (extents).</summary>
public struct Aabb
{
    public Vec3 Center;
    public Vec3 Extents;

    public Aabb(Vec3 center, Vec3 extents) { Center = center; Extents = extents; }

    public static Aabb FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;
    public readonly Vec3 Size => Extents * 2f;

    public readonly bool Contains(Vec3 p)
    {
        Vec3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(in Aabb o)
        => MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X
        && MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y
        && MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    public readonly Vec3 ClosestPoint(Vec3 p) => Vec3.Max(Min, Vec3.Min(Max, p));

    public readonly Aabb Encapsulate(in Aabb o) => FromMinMax(Vec3.Min(Min, o.Min), Vec3.Max(Max, o.Max));

    public readonly Aabb Expanded(float margin) => new(Center, Extents + new Vec3(margin, margin, margin));

    public override readonly string ToString() => $"Aabb(c {Center}, e {Extents})";
}
