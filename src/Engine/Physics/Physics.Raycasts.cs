/*
 * Finds the nearest solid collider along a ray. Owners are settled first, then Gather fills the
 * shared _query list with candidates, and each one passes the cheap flag, layer and bounds tests
 * before the exact shape test. Every accepted hit shortens the reach for those after it.
 */
namespace Engine;

public sealed partial class Physics
{
    // Rays longer than this across the ground plane test every collider instead of walking cells.
    const float MaxGridRayLength = 64f;

    /// <summary>
    /// Casts a ray against solid colliders on the layers of <paramref name="layerMask"/>; triggers
    /// are skipped, and so are colliders the ray starts inside. Gives the nearest hit.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        Vec3 d = direction.Normalized;
        if (d.IsZero || !IsFinite(origin) || !(maxDistance >= 0f)) return false;
        EnsureOwners();

        // The cap keeps end finite: an infinite length times a zero direction component would be
        // NaN.
        Vec3 end = origin + d * MathF.Min(maxDistance, 1e6f);
        var span = new Vec3(end.X - origin.X, 0, end.Z - origin.Z);
        // Height is left out of the span because the grid has only X and Z, so a tall vertical ray
        // still walks few cells. The infinite box below fails CellRange, which makes Gather list
        // every collider, triggers included.
        if (float.IsFinite(maxDistance) && span.Length <= MaxGridRayLength)
            Gather(Aabb.FromMinMax(Vec3.Min(origin, end), Vec3.Max(origin, end)), _query);
        else
            Gather(new Aabb(Vec3.Zero, new Vec3(float.PositiveInfinity, 0, 0)), _query);

        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _query.Count; i++)
        {
            var c = _query[i];
            if (c.IsTrigger || c._slot < 0) continue;
            if ((layerMask & (1 << (c.Entity.Layer & 31))) == 0) continue;
            RefreshIfChanged(c);
            if (!c._cachedDetect) continue;
            if (!RayHitsBounds(origin, d, best, c._shape.Bounds)) continue;
            if (!Geometry.Ray(origin, d, best, c._shape, out float dist, out var normal)) continue;
            // On equal distances the collider gathered first stays the hit.
            if (found && dist >= best) continue;
            found = true;
            best = dist;
            hit = new RaycastHit { Point = origin + d * dist, Normal = normal, Distance = dist, Collider = c };
        }
        return found;
    }

    /// <summary>
    /// Narrows the stretch t0 to t1 of the ray axis by axis: from 0 along -1, a box from -3 to -2
    /// gives 3 and 2, swapped to 2 and 3.
    /// </summary>
    static bool RayHitsBounds(Vec3 o, Vec3 d, float maxDist, in Aabb b)
    {
        Vec3 min = b.Min, max = b.Max;
        float t0 = 0f, t1 = maxDist;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, c = (hi - oi) / di;
            if (a > c) (a, c) = (c, a);
            if (a > t0) t0 = a;
            if (c < t1) t1 = c;
            if (t0 > t1) return false;
        }
        return true;
    }
}
