namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size (extents).</summary>
public struct Aabb
{
    /// <summary>Centre of the box in world units.</summary>
    public Vec3 Center;
    /// <summary>Half the size along each axis; never negative for a well-formed box.</summary>
    public Vec3 Extents;

    /// <summary>A box from its centre and half-size.</summary>
    public Aabb(Vec3 center, Vec3 extents) { Center = center; Extents = extents; }

    /// <summary>The box spanning two corners (<paramref name="min"/> no larger than <paramref name="max"/> on any axis).</summary>
    public static Aabb FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>Lowest corner.</summary>
    public readonly Vec3 Min => Center - Extents;
    /// <summary>Highest corner.</summary>
    public readonly Vec3 Max => Center + Extents;
    /// <summary>Full size along each axis.</summary>
    public readonly Vec3 Size => Extents * 2f;

    /// <summary>True when <paramref name="p"/> lies inside or on the surface.</summary>
    public readonly bool Contains(Vec3 p)
    {
        Vec3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(in Aabb o)
        => MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X
        && MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y
        && MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    /// <summary>The point of the box nearest to <paramref name="p"/> (<paramref name="p"/> itself when inside).</summary>
    public readonly Vec3 ClosestPoint(Vec3 p) => Vec3.Max(Min, Vec3.Min(Max, p));

    /// <summary>The smallest box holding both.</summary>
    public readonly Aabb Encapsulate(in Aabb o) => FromMinMax(Vec3.Min(Min, o.Min), Vec3.Max(Max, o.Max));

    /// <summary>The same centre, grown by <paramref name="margin"/> on every side.</summary>
    public readonly Aabb Expanded(float margin) => new(Center, Extents + new Vec3(margin, margin, margin));

    /// <inheritdoc/>
    public override readonly string ToString() => $"Aabb(c {Center}, e {Extents})";
}
