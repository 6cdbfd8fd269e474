using System.Runtime.CompilerServices;
namespace Engine;

internal enum ShapeKind : byte { Box, Capsule }

/// <summary>
/// A collider's shape in world space: an oriented box, or a capsule given by its core segment and
/// radius (a sphere is a capsule whose segment has zero length).
/// </summary>
internal struct WorldShape
{
    // What a trigger query reads of a box comes first, so testing one touches as little memory as it can.
    public Aabb Bounds;
    public Vec3 Center;
    public Vec3 Half;
    // A box's unit axes (its rotation applied to x, y and z), kept so overlap tests don't rotate them again.
    public Vec3 AxisX, AxisY, AxisZ;
    // A box's half extent along each of its own axes (its half size, up to rounding).
    public Vec3 OwnReach;
    public ShapeKind Kind;
    public Quat Rotation;
    // Rotation.Inverse, kept: contact and distance queries turn points into the shape's frame.
    public Quat InverseRotation;
    public Vec3 A, B;
    public float Radius;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static WorldShape Box(Vec3 center, Quat rotation, Vec3 half)
    {
        half = new Vec3(MathF.Abs(half.X), MathF.Abs(half.Y), MathF.Abs(half.Z));
        Vec3 ax = rotation * new Vec3(half.X, 0, 0), ay = rotation * new Vec3(0, half.Y, 0), az = rotation * new Vec3(0, 0, half.Z);
        var e = new Vec3(
            MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
            MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
            MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        var s = new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Rotation = rotation, Half = half, A = center, B = center, Bounds = new Aabb(center, e),
            AxisX = rotation * Vec3.Right, AxisY = rotation * Vec3.Up, AxisZ = rotation * Vec3.Forward,
            InverseRotation = rotation.Inverse,
        };
        s.OwnReach = new Vec3(Geometry.Reach(s, s.AxisX), Geometry.Reach(s, s.AxisY), Geometry.Reach(s, s.AxisZ));
        return s;
    }

    public static WorldShape Capsule(Vec3 a, Vec3 b, float radius)
    {
        radius = MathF.Abs(radius);
        Vec3 min = Vec3.Min(a, b), max = Vec3.Max(a, b);
        var r = new Vec3(radius, radius, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, Rotation = Quat.Identity, InverseRotation = Quat.Identity.Inverse, A = a, B = b, Radius = radius,
            Bounds = Aabb.FromMinMax(min - r, max + r),
        };
    }
}

/// <summary>Closest points, overlaps, penetration and ray tests between world shapes.</summary>
internal static class Geometry
{
    /// <summary>Closest points between segments p1-q1 and p2-q2 (parameters s and t in 0..1).</summary>
    public static void ClosestSegmentSegment(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2, out Vec3 c1, out Vec3 c2)
    {
        Vec3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                float b = Vec3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Mathf.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Mathf.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vec3 ClosestPointOnSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        Vec3 ab = b - a;
        float len2 = ab.SqrLength;
        if (len2 < 1e-12f) return a;
        return a + ab * Mathf.Clamp01(Vec3.Dot(p - a, ab) / len2);
    }

    static Vec3 ClampToBox(Vec3 p, Vec3 h)
        => new(Mathf.Clamp(p.X, -h.X, h.X), Mathf.Clamp(p.Y, -h.Y, h.Y), Mathf.Clamp(p.Z, -h.Z, h.Z));

    /// <summary>
    /// Closest points between a segment and a box, in the box's local frame (segment given there
    /// too). Returns the squared distance; zero when the segment touches the inside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float SegmentBoxLocal(Vec3 a, Vec3 b, Vec3 h, out Vec3 onSeg, out Vec3 onBox)
    {
        Vec3 d = b - a;
        if (d.SqrLength < 1e-12f)
        {
            onSeg = a;
            onBox = ClampToBox(a, h);
            return (onSeg - onBox).SqrLength;
        }
        if (MathF.Abs(d.X) < 1e-6f && MathF.Abs(d.Z) < 1e-6f)
        {
            // Segment along the box's y axis (upright capsules against level or yawed boxes).
            float x = Mathf.Clamp(a.X, -h.X, h.X), z = Mathf.Clamp(a.Z, -h.Z, h.Z);
            float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
            float sy, by;
            if (y1 < -h.Y) { sy = y1; by = -h.Y; }
            else if (y0 > h.Y) { sy = y0; by = h.Y; }
            else { sy = Mathf.Clamp(0f, MathF.Max(y0, -h.Y), MathF.Min(y1, h.Y)); by = sy; }
            onSeg = new Vec3(a.X, sy, a.Z);
            onBox = new Vec3(x, by, z);
            return (onSeg - onBox).SqrLength;
        }
        // The squared distance to the box along the segment is convex: golden-section search.
        float lo = 0f, hi = 1f;
        const float g = 0.618034f;
        float m1 = hi - g * (hi - lo), m2 = lo + g * (hi - lo);
        float f1 = DistToBox2(a + d * m1, h), f2 = DistToBox2(a + d * m2, h);
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= f2) { hi = m2; m2 = m1; f2 = f1; m1 = hi - g * (hi - lo); f1 = DistToBox2(a + d * m1, h); }
            else { lo = m1; m1 = m2; f1 = f2; m2 = lo + g * (hi - lo); f2 = DistToBox2(a + d * m2, h); }
        }
        float t = (lo + hi) * 0.5f;
        float fa = DistToBox2(a, h), fb = DistToBox2(b, h), ft = DistToBox2(a + d * t, h);
        if (fa <= ft && fa <= fb) t = 0f; else if (fb <= ft) t = 1f;
        onSeg = a + d * t;
        onBox = ClampToBox(onSeg, h);
        return (onSeg - onBox).SqrLength;
    }

    static float DistToBox2(Vec3 p, Vec3 h)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - h.X, 0f), dy = MathF.Max(MathF.Abs(p.Y) - h.Y, 0f), dz = MathF.Max(MathF.Abs(p.Z) - h.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Do two shapes overlap (touching counts)?</summary>
    public static bool Overlap(in WorldShape x, in WorldShape y) => Overlap(x, y, out _);

    /// <summary>
    /// Do two shapes overlap (touching counts)? When one box is clearly inside the other,
    /// <paramref name="clearance"/> is how much closer to the outer's faces the inner may come
    /// and still be clearly inside; otherwise 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlap(in WorldShape x, in WorldShape y, out float clearance)
    {
        clearance = 0f;
        if (x.Kind == ShapeKind.Capsule && y.Kind == ShapeKind.Capsule)
        {
            ClosestSegmentSegment(x.A, x.B, y.A, y.B, out var c1, out var c2);
            float r = x.Radius + y.Radius;
            return (c1 - c2).SqrLength <= r * r;
        }
        if (x.Kind == ShapeKind.Box && y.Kind == ShapeKind.Box) return BoxBox(x, y, out clearance);
        ref readonly WorldShape box = ref (x.Kind == ShapeKind.Box ? ref x : ref y);
        ref readonly WorldShape cap = ref (x.Kind == ShapeKind.Box ? ref y : ref x);
        Quat inv = box.InverseRotation;
        float d2 = SegmentBoxLocal(inv * (cap.A - box.Center), inv * (cap.B - box.Center), box.Half, out _, out _);
        return d2 <= cap.Radius * cap.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool BoxBox(in WorldShape a, in WorldShape b, out float clearance)
    {
        clearance = 0f;
        Vec3 t = b.Center - a.Center;
        // Each box's axes against the other's, read by the containment and face tests below.
        float r00 = MathF.Abs(Vec3.Dot(a.AxisX, b.AxisX)), r01 = MathF.Abs(Vec3.Dot(a.AxisX, b.AxisY)), r02 = MathF.Abs(Vec3.Dot(a.AxisX, b.AxisZ));
        float r10 = MathF.Abs(Vec3.Dot(a.AxisY, b.AxisX)), r11 = MathF.Abs(Vec3.Dot(a.AxisY, b.AxisY)), r12 = MathF.Abs(Vec3.Dot(a.AxisY, b.AxisZ));
        float r20 = MathF.Abs(Vec3.Dot(a.AxisZ, b.AxisX)), r21 = MathF.Abs(Vec3.Dot(a.AxisZ, b.AxisY)), r22 = MathF.Abs(Vec3.Dot(a.AxisZ, b.AxisZ));
        Vec3 ha = a.Half, hb = b.Half;
        // Reach of each box along the other's axes.
        float bx = hb.X * r00 + hb.Y * r01 + hb.Z * r02, by = hb.X * r10 + hb.Y * r11 + hb.Z * r12, bz = hb.X * r20 + hb.Y * r21 + hb.Z * r22;
        float ta0 = MathF.Abs(Vec3.Dot(t, a.AxisX)), ta1 = MathF.Abs(Vec3.Dot(t, a.AxisY)), ta2 = MathF.Abs(Vec3.Dot(t, a.AxisZ));
        // Most overlapping pairs are a small box well inside a big one (a body inside a wide trigger volume):
        // containment settles them after three axes instead of fifteen. The margin is well above
        // rounding, so only a clear containment takes this path.
        const float Clear = 1e-4f;
        if (ta0 + bx <= ha.X - Clear && ta1 + by <= ha.Y - Clear && ta2 + bz <= ha.Z - Clear)
        {
            clearance = MathF.Min(ha.X - Clear - (ta0 + bx), MathF.Min(ha.Y - Clear - (ta1 + by), ha.Z - Clear - (ta2 + bz)));
            return true;
        }
        float ax = ha.X * r00 + ha.Y * r10 + ha.Z * r20, ay = ha.X * r01 + ha.Y * r11 + ha.Z * r21, az = ha.X * r02 + ha.Y * r12 + ha.Z * r22;
        float tb0 = MathF.Abs(Vec3.Dot(t, b.AxisX)), tb1 = MathF.Abs(Vec3.Dot(t, b.AxisY)), tb2 = MathF.Abs(Vec3.Dot(t, b.AxisZ));
        if (tb0 + ax <= hb.X - Clear && tb1 + ay <= hb.Y - Clear && tb2 + az <= hb.Z - Clear)
        {
            clearance = MathF.Min(hb.X - Clear - (tb0 + ax), MathF.Min(hb.Y - Clear - (tb1 + ay), hb.Z - Clear - (tb2 + az)));
            return true;
        }
        // Face axes, each box's own first.
        Vec3 oa = a.OwnReach, ob = b.OwnReach;
        const float Gap = 1e-6f;
        if (ta0 > oa.X + bx + Gap || tb0 > ax + ob.X + Gap) return false;
        if (ta1 > oa.Y + by + Gap || tb1 > ay + ob.Y + Gap) return false;
        if (ta2 > oa.Z + bz + Gap || tb2 > az + ob.Z + Gap) return false;
        // Not apart along any face: with the centre of either inside the other (clearly), they overlap.
        if ((ta0 <= ha.X - Clear && ta1 <= ha.Y - Clear && ta2 <= ha.Z - Clear)
            || (tb0 <= hb.X - Clear && tb1 <= hb.Y - Clear && tb2 <= hb.Z - Clear)) return true;
        for (int i = 0; i < 3; i++)
        {
            Vec3 ai = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            for (int j = 0; j < 3; j++)
            {
                Vec3 l = Vec3.Cross(ai, j == 0 ? b.AxisX : j == 1 ? b.AxisY : b.AxisZ);
                if (l.SqrLength < 1e-10f) continue; // parallel edges: covered by the face axes
                if (Separated(l, t, a, b)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// How far any point of a box may have moved from shape <paramref name="was"/> to shape
    /// <paramref name="now"/> (an upper bound); infinity when it changed other than by moving (a
    /// new size, or not a box).
    /// </summary>
    public static float Travel(in WorldShape was, in WorldShape now)
    {
        if (was.Kind != ShapeKind.Box || now.Kind != ShapeKind.Box) return float.PositiveInfinity;
        Vec3 h = now.Half;
        if (was.Half.X != h.X || was.Half.Y != h.Y || was.Half.Z != h.Z) return float.PositiveInfinity;
        // A point of the box is its centre plus up to its half size along each axis.
        float d = (now.Center - was.Center).Length
            + h.X * (now.AxisX - was.AxisX).Length + h.Y * (now.AxisY - was.AxisY).Length + h.Z * (now.AxisZ - was.AxisZ).Length;
        // Room for the rounding of the shapes' own values.
        return float.IsFinite(d) ? d * 1.0001f + 1e-5f : float.PositiveInfinity;
    }

    /// <summary>Half the extent of box <paramref name="s"/> along direction <paramref name="l"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float Reach(in WorldShape s, Vec3 l)
        => s.Half.X * MathF.Abs(Vec3.Dot(s.AxisX, l)) + s.Half.Y * MathF.Abs(Vec3.Dot(s.AxisY, l)) + s.Half.Z * MathF.Abs(Vec3.Dot(s.AxisZ, l));

    static bool Separated(Vec3 l, Vec3 t, in WorldShape a, in WorldShape b)
        => MathF.Abs(Vec3.Dot(t, l)) > Reach(a, l) + Reach(b, l) + 1e-6f;

    /// <summary>
    /// Penetration of a capsule (segment a-b, radius r) into a shape. On contact gives the push-out
    /// normal (pointing toward the capsule), the depth, the contact point on the shape, and whether
    /// the touched surface is one a character can walk onto (see <paramref name="minWalkY"/>);
    /// <paramref name="onEdge"/> tells a box edge or corner from a face or a rounded shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool CapsuleContact(Vec3 a, Vec3 b, float r, in WorldShape s, float minWalkY,
        out Vec3 normal, out float depth, out bool walkable, out bool onEdge)
    {
        normal = Vec3.Up; depth = 0f; walkable = false; onEdge = false;
        if (s.Kind == ShapeKind.Capsule)
        {
            ClosestSegmentSegment(a, b, s.A, s.B, out var c1, out var c2);
            Vec3 d = c1 - c2;
            float dist = d.Length;
            float rr = r + s.Radius;
            if (dist >= rr) return false;
            normal = dist > 1e-6f ? d / dist : Vec3.Up;
            depth = rr - dist;
            walkable = normal.Y >= minWalkY;
            return true;
        }

        Quat inv = s.InverseRotation;
        Vec3 la = inv * (a - s.Center), lb = inv * (b - s.Center);
        float d2 = SegmentBoxLocal(la, lb, s.Half, out var onSeg, out var onBox);
        if (d2 >= r * r) return false;
        Vec3 h = s.Half;
        Vec3 localNormal;
        if (d2 > 1e-12f)
        {
            float dist = MathF.Sqrt(d2);
            localNormal = (onSeg - onBox) / dist;
            depth = r - dist;
        }
        else if (MathF.Abs(lb.X - la.X) < 1e-6f && MathF.Abs(lb.Z - la.Z) < 1e-6f)
        {
            // An upright core inside the box (a capsule that just grew downward into the floor):
            // the way out upward is measured from its lowest point.
            float y0 = MathF.Min(la.Y, lb.Y), y1 = MathF.Max(la.Y, lb.Y);
            float up = h.Y - y0, down = y1 + h.Y;
            float px = h.X - MathF.Abs(la.X), pz = h.Z - MathF.Abs(la.Z);
            if (up <= down && up <= px && up <= pz) { localNormal = Vec3.Up; depth = r + up; onBox = new Vec3(la.X, h.Y, la.Z); }
            else if (down <= px && down <= pz) { localNormal = Vec3.Down; depth = r + down; onBox = new Vec3(la.X, -h.Y, la.Z); }
            else if (px <= pz) { localNormal = new Vec3(la.X >= 0 ? 1 : -1, 0, 0); depth = r + px; onBox = new Vec3(localNormal.X * h.X, onSeg.Y, la.Z); }
            else { localNormal = new Vec3(0, 0, la.Z >= 0 ? 1 : -1); depth = r + pz; onBox = new Vec3(la.X, onSeg.Y, localNormal.Z * h.Z); }
        }
        else
        {
            // The core segment reaches inside the box: leave through the nearest face.
            float px = h.X - MathF.Abs(onSeg.X), py = h.Y - MathF.Abs(onSeg.Y), pz = h.Z - MathF.Abs(onSeg.Z);
            if (py <= px && py <= pz) { localNormal = new Vec3(0, onSeg.Y >= 0 ? 1 : -1, 0); depth = r + py; onBox = new Vec3(onSeg.X, localNormal.Y * h.Y, onSeg.Z); }
            else if (px <= pz) { localNormal = new Vec3(onSeg.X >= 0 ? 1 : -1, 0, 0); depth = r + px; onBox = new Vec3(localNormal.X * h.X, onSeg.Y, onSeg.Z); }
            else { localNormal = new Vec3(0, 0, onSeg.Z >= 0 ? 1 : -1); depth = r + pz; onBox = new Vec3(onSeg.X, onSeg.Y, localNormal.Z * h.Z); }
        }
        normal = s.Rotation * localNormal;

        // Standable when every box face meeting at the touched feature is level enough (so the top
        // edge of a wall is not a ramp), or when the capsule sits practically on top of it.
        const float onFace = 1e-4f;
        float minY = 1f;
        int faces = 0;
        if (MathF.Abs(onBox.X) >= h.X - onFace && h.X > 0) { minY = MathF.Min(minY, (s.Rotation * new Vec3(MathF.Sign(onBox.X), 0, 0)).Y); faces++; }
        if (MathF.Abs(onBox.Y) >= h.Y - onFace && h.Y > 0) { minY = MathF.Min(minY, (s.Rotation * new Vec3(0, MathF.Sign(onBox.Y), 0)).Y); faces++; }
        if (MathF.Abs(onBox.Z) >= h.Z - onFace && h.Z > 0) { minY = MathF.Min(minY, (s.Rotation * new Vec3(0, 0, MathF.Sign(onBox.Z))).Y); faces++; }
        if (faces == 0) minY = normal.Y;
        onEdge = faces >= 2 && d2 > 1e-12f;
        walkable = (minY >= minWalkY && normal.Y >= minWalkY) || normal.Y >= 0.985f;
        return true;
    }

    /// <summary>Signed distance from a point to a shape with the outward normal at the nearest surface point.</summary>
    public static float PointDistance(Vec3 p, in WorldShape s, out Vec3 normal)
    {
        if (s.Kind == ShapeKind.Capsule)
        {
            Vec3 c = ClosestPointOnSegment(p, s.A, s.B);
            Vec3 d = p - c;
            float len = d.Length;
            normal = len > 1e-6f ? d / len : Vec3.Up;
            return len - s.Radius;
        }
        Quat inv = s.InverseRotation;
        Vec3 lp = inv * (p - s.Center);
        Vec3 h = s.Half;
        Vec3 q = ClampToBox(lp, h);
        Vec3 diff = lp - q;
        float d2 = diff.SqrLength;
        if (d2 > 1e-12f)
        {
            float len = MathF.Sqrt(d2);
            normal = s.Rotation * (diff / len);
            return len;
        }
        float px = h.X - MathF.Abs(lp.X), py = h.Y - MathF.Abs(lp.Y), pz = h.Z - MathF.Abs(lp.Z);
        Vec3 ln;
        float pen;
        if (py <= px && py <= pz) { ln = new Vec3(0, lp.Y >= 0 ? 1 : -1, 0); pen = py; }
        else if (px <= pz) { ln = new Vec3(lp.X >= 0 ? 1 : -1, 0, 0); pen = px; }
        else { ln = new Vec3(0, 0, lp.Z >= 0 ? 1 : -1); pen = pz; }
        normal = s.Rotation * ln;
        return -pen;
    }

    /// <summary>
    /// Ray against a shape; <paramref name="dir"/> is a unit vector. Rays starting inside a shape
    /// do not hit it.
    /// </summary>
    public static bool Ray(Vec3 origin, Vec3 dir, float maxDist, in WorldShape s, out float dist, out Vec3 normal)
    {
        dist = 0f; normal = default;
        if (s.Kind == ShapeKind.Box)
        {
            Quat inv = s.InverseRotation;
            Vec3 o = inv * (origin - s.Center), d = inv * dir, h = s.Half;
            float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
            int axis = -1; float sign = 0f;
            for (int i = 0; i < 3; i++)
            {
                float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                if (MathF.Abs(di) < 1e-12f)
                {
                    if (oi < -hi || oi > hi) return false;
                    continue;
                }
                float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                float sgn = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); sgn = 1f; }
                if (t1 > tmin) { tmin = t1; axis = i; sign = sgn; }
                if (t2 < tmax) tmax = t2;
                if (tmin > tmax) return false;
            }
            if (axis < 0 || tmin < 0f || tmin > maxDist) return false;
            dist = tmin;
            Vec3 ln = axis == 0 ? new Vec3(sign, 0, 0) : axis == 1 ? new Vec3(0, sign, 0) : new Vec3(0, 0, sign);
            normal = s.Rotation * ln;
            return true;
        }

        if (PointDistance(origin, s, out _) < 0f) return false;
        // Capsule: the nearest of its cylinder side and its two end spheres.
        float best = float.PositiveInfinity;
        if (RaySphere(origin, dir, s.A, s.Radius, out float ta) && ta < best) best = ta;
        if (RaySphere(origin, dir, s.B, s.Radius, out float tb) && tb < best) best = tb;
        Vec3 axisV = s.B - s.A;
        float alen = axisV.Length;
        if (alen > 1e-6f)
        {
            Vec3 u = axisV / alen;
            Vec3 m = origin - s.A;
            Vec3 dp = dir - u * Vec3.Dot(dir, u), mp = m - u * Vec3.Dot(m, u);
            float qa = dp.SqrLength, qb = 2f * Vec3.Dot(dp, mp), qc = mp.SqrLength - s.Radius * s.Radius;
            float disc = qb * qb - 4f * qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (t >= 0f)
                {
                    float along = Vec3.Dot(m + dir * t, u);
                    if (along >= 0f && along <= alen && t < best) best = t;
                }
            }
        }
        if (best > maxDist || float.IsInfinity(best)) return false;
        dist = best;
        Vec3 hitP = origin + dir * best;
        Vec3 core = ClosestPointOnSegment(hitP, s.A, s.B);
        normal = (hitP - core).Normalized;
        return true;
    }

    static bool RaySphere(Vec3 o, Vec3 d, Vec3 c, float r, out float t)
    {
        Vec3 m = o - c;
        float b = Vec3.Dot(m, d), cc = m.SqrLength - r * r;
        t = 0f;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }
}
