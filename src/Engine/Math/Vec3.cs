using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A float vector in world units: +y is up, the course runs along +z.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    /// <summary>Components in world units.</summary>
    public float X, Y, Z;

    /// <summary>Below this length a vector normalises to zero.</summary>
    public const float NormaliseEpsilon = 0.00001f;
    /// <summary>Squared length under which a difference counts as equality (and a vector as zero).</summary>
    public const float EqualitySqrEpsilon = 1e-10f;

    /// <summary>A vector from its components.</summary>
    public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }

    /// <summary>(0, 0, 0).</summary>
    public static Vec3 Zero => default;
    /// <summary>(1, 1, 1).</summary>
    public static Vec3 One => new(1, 1, 1);
    /// <summary>World up, +y.</summary>
    public static Vec3 Up => new(0, 1, 0);
    /// <summary>World down, −y.</summary>
    public static Vec3 Down => new(0, -1, 0);
    /// <summary>World forward, +z: the way the course runs.</summary>
    public static Vec3 Forward => new(0, 0, 1);
    /// <summary>World back, −z.</summary>
    public static Vec3 Back => new(0, 0, -1);
    /// <summary>World right, +x.</summary>
    public static Vec3 Right => new(1, 0, 0);
    /// <summary>World left, −x.</summary>
    public static Vec3 Left => new(-1, 0, 0);

    /// <summary>Euclidean length.</summary>
    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>Squared length, without the square root.</summary>
    public readonly float SqrLength => X * X + Y * Y + Z * Z;

    /// <summary>Unit vector of the same direction, or zero when the length is 0.00001 or less.</summary>
    public readonly Vec3 Normalized
    {
        get
        {
            float len = Length;
            return len > NormaliseEpsilon ? new Vec3(X / len, Y / len, Z / len) : default;
        }
    }

    /// <summary>True when the squared length is below 1e-10.</summary>
    public readonly bool IsZero => SqrLength < EqualitySqrEpsilon;

    /// <summary>Component sum.</summary>
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    /// <summary>Component difference.</summary>
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    /// <summary>The opposite vector.</summary>
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    /// <summary>Scaled by <paramref name="s"/>.</summary>
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>Scaled by <paramref name="s"/>.</summary>
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>Divided by <paramref name="s"/>.</summary>
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    /// <summary>Approximate equality: the squared length of the difference is below 1e-10.</summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).SqrLength < EqualitySqrEpsilon;
    /// <summary>Not approximately equal.</summary>
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    /// <summary>Dot product.</summary>
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>Cross product; Cross(Right, Up) is Forward.</summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    /// <summary>Distance between two points.</summary>
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;
    /// <summary>Squared distance, without the square root.</summary>
    public static float SqrDistance(Vec3 a, Vec3 b) => (a - b).SqrLength;
    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    /// <summary>Component-wise minimum.</summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    /// <summary>Component-wise maximum.</summary>
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>a + (b − a) × t with t clamped to 0..1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>a + (b − a) × t, t not clamped.</summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Turns the direction by the fraction t (clamped) of the angle between a and b; the length blends linearly.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float la = a.Length, lb = b.Length;
        float len = la + (lb - la) * t;
        Vec3 na = a.Normalized, nb = b.Normalized;
        if (na.IsZero || nb.IsZero) return LerpUnclamped(a, b, t);
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-5f) return na * len;
        Vec3 axis = Cross(na, nb);
        if (axis.SqrLength < 1e-12f)
        {
            // Opposite directions: any perpendicular axis is as good as another.
            axis = Cross(na, MathF.Abs(na.Y) < 0.99f ? Up : Right);
        }
        var q = Quat.AngleAxisRadians(angle * t, axis.Normalized);
        return (q * na).Normalized * len;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float len = d.Length;
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary><paramref name="v"/> less its part along <paramref name="normal"/>; <paramref name="v"/> itself for a zero normal.</summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 normal)
    {
        float sq = normal.SqrLength;
        if (sq < 1e-12f) return v;
        return v - normal * (Dot(v, normal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float denom = MathF.Sqrt(a.SqrLength * b.SqrLength);
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(a, b) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Component by index: 0 x, 1 y, 2 z.</summary>
    public readonly float this[int i] => i switch { 0 => X, 1 => Y, 2 => Z, _ => throw new IndexOutOfRangeException() };

    /// <summary>The System.Numerics vector of the same components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToNumerics() => new(X, Y, Z);
    /// <summary>A vector from the System.Numerics one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 FromNumerics(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Approximate equality, as ==.</summary>
    public readonly bool Equals(Vec3 other) => this == other;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    // Approximate equality can't be hashed consistently; hash the rounded components.
    /// <summary>Hash of the components rounded to four places; near-equal vectors may still hash apart.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(MathF.Round(X, 4), MathF.Round(Y, 4), MathF.Round(Z, 4));
    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
