using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine;

/// <summary>A rotation quaternion. Multiplying a * b applies b first, then a.</summary>
public struct Quat : IEquatable<Quat>
{
    /// <summary>Quaternion components; W is the scalar part.</summary>
    public float X, Y, Z, W;

    /// <summary>A quaternion from its components, taken as given (not normalised).</summary>
    public Quat(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    /// <summary>No rotation.</summary>
    public static Quat Identity => new(0, 0, 0, 1);

    /// <summary>Rotation <paramref name="b"/> followed by rotation <paramref name="a"/>.</summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(u×v) + 2u×(u×v), u = (x, y, z)
        float ux = q.X, uy = q.Y, uz = q.Z;
        float tx = 2f * (uy * v.Z - uz * v.Y);
        float ty = 2f * (uz * v.X - ux * v.Z);
        float tz = 2f * (ux * v.Y - uy * v.X);
        return new Vec3(
            v.X + q.W * tx + (uy * tz - uz * ty),
            v.Y + q.W * ty + (uz * tx - ux * tz),
            v.Z + q.W * tz + (ux * ty - uy * tx));
    }

    /// <summary>Same rotation: q and −q are equal, within 1e-6 of the dot product.</summary>
    public static bool operator ==(Quat a, Quat b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    /// <summary>Not the same rotation.</summary>
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    /// <summary>Four-component dot product.</summary>
    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Unit-length copy; the identity for a zero quaternion.</summary>
    public readonly Quat Normalized
    {
        get
        {
            float len = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return len > Vec3.NormaliseEpsilon ? new Quat(X / len, Y / len, Z / len, W / len) : Identity;
        }
    }

    /// <summary>The opposite rotation.</summary>
    public readonly Quat Inverse
    {
        get
        {
            float sq = X * X + Y * Y + Z * Z + W * W;
            if (sq < 1e-20f) return Identity;
            return new Quat(-X / sq, -Y / sq, -Z / sq, W / sq);
        }
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis) => AngleAxisRadians(degrees * Mathf.Deg2Rad, axis);

    /// <summary>Rotation of <paramref name="radians"/> about <paramref name="axis"/>; the identity for a zero axis.</summary>
    public static Quat AngleAxisRadians(float radians, Vec3 axis)
    {
        Vec3 n = axis.Normalized;
        if (n.IsZero) return Identity;
        float s = MathF.Sin(radians * 0.5f);
        return new Quat(n.X * s, n.Y * s, n.Z * s, MathF.Cos(radians * 0.5f));
    }

    /// <summary>Euler angles in degrees, applied roll about z, then pitch about x, then yaw about y.</summary>
    public static Quat Euler(float pitchX, float yawY, float rollZ)
        => AngleAxis(yawY, Vec3.Up) * AngleAxis(pitchX, Vec3.Right) * AngleAxis(rollZ, Vec3.Forward);

    /// <summary>Euler angles in degrees: roll about z, then pitch about x, then yaw about y.</summary>
    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll) in the same z-x-y order as <see cref="Euler(float,float,float)"/>; each in 0..360.</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            Quat q = Normalized;
            // Rotation matrix elements of q for the y·x·z composition.
            float sinX = 2f * (q.W * q.X - q.Y * q.Z);
            sinX = Mathf.Clamp(sinX, -1f, 1f);
            float x = MathF.Asin(sinX);
            float y, z;
            if (MathF.Abs(sinX) < 0.99999f)
            {
                y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
                z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            }
            else
            {
                // Gimbal lock: fold the roll into the yaw.
                y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
                z = 0f;
            }
            return new Vec3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
        }
    }

    static float Wrap360(float a) { a %= 360f; return a < 0 ? a + 360f : a; }

    /// <summary>Rotation that points +z along <paramref name="forward"/> with world up as up; identity for a zero direction.</summary>
    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>Rotation that points +z along <paramref name="forward"/> with <paramref name="up"/> as up; identity for a zero direction.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f.IsZero) return Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.SqrLength < 1e-12f)
        {
            // Looking straight up or down: pick any right vector.
            r = Vec3.Cross(Vec3.Forward, f);
            if (r.SqrLength < 1e-12f) r = Vec3.Right;
        }
        r = r.Normalized;
        Vec3 u = Vec3.Cross(f, r);
        // Columns r, u, f form the rotation matrix.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        var q = Quaternion.CreateFromRotationMatrix(m);
        return new Quat(q.X, q.Y, q.Z, q.W).Normalized;
    }

    /// <summary>Normalised linear blend from a to b with t clamped to 0..1, along the shorter arc.</summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
        return new Quat(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
    }

    /// <summary>Spherical blend with t clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        var q = Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Mathf.Clamp01(t));
        return new Quat(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        return d > 1f - 1e-7f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>The System.Numerics quaternion of the same components.</summary>
    public readonly Quaternion ToNumerics() => new(X, Y, Z, W);

    /// <inheritdoc/>
    public readonly bool Equals(Quat other) => this == other;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Quat q && this == q;
    /// <summary>Rotations compare with a tolerance and q equals −q, so every value hashes alike.</summary>
    public override readonly int GetHashCode() => 0;
    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})");
}
