namespace Engine;

/// <summary>A float vector in two dimensions (screen space, or the ground plane x/z).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X, Y;

    public Vec2(float x, float y) { X = x; Y = y; }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1, 1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrLength => X * X + Y * Y;

    /// <summary>Unit vector of the same direction, or zero when the length is 0.00001 or less.</summary>
    public readonly Vec2 Normalized
    {
        get
        {
            float len = Length;
            return len > Vec3.NormaliseEpsilon ? new Vec2(X / len, Y / len) : default;
        }
    }

    public readonly bool IsZero => SqrLength < Vec3.EqualitySqrEpsilon;

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).SqrLength < Vec3.EqualitySqrEpsilon;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;

    /// <summary>a + (b − a) × t with t clamped to 0..1.</summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vec2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    public static Vec2 ClampMagnitude(Vec2 v, float max)
    {
        float sq = v.SqrLength;
        if (sq <= max * max) return v;
        return v / MathF.Sqrt(sq) * max;
    }

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(MathF.Round(X, 4), MathF.Round(Y, 4));
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
}
