namespace Engine;

/// <summary>A float vector in two dimensions (screen space, or the ground plane x/z).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    /// <summary>Components.</summary>
    public float X, Y;

    /// <summary>A vector from its components.</summary>
    public Vec2(float x, float y) { X = x; Y = y; }

    /// <summary>(0, 0).</summary>
    public static Vec2 Zero => default;
    /// <summary>(1, 1).</summary>
    public static Vec2 One => new(1, 1);

    /// <summary>Euclidean length.</summary>
    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    /// <summary>Squared length, without the square root.</summary>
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

    /// <summary>True when the squared length is below 1e-10.</summary>
    public readonly bool IsZero => SqrLength < Vec3.EqualitySqrEpsilon;

    /// <summary>Component sum.</summary>
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    /// <summary>Component difference.</summary>
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    /// <summary>The opposite vector.</summary>
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    /// <summary>Scaled by <paramref name="s"/>.</summary>
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    /// <summary>Scaled by <paramref name="s"/>.</summary>
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    /// <summary>Divided by <paramref name="s"/>.</summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    /// <summary>Approximate equality: the squared length of the difference is below 1e-10.</summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).SqrLength < Vec3.EqualitySqrEpsilon;
    /// <summary>Not approximately equal.</summary>
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    /// <summary>Dot product.</summary>
    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    /// <summary>Distance between two points.</summary>
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;

    /// <summary>a + (b − a) × t with t clamped to 0..1.</summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vec2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    /// <summary><paramref name="v"/> shortened to at most <paramref name="max"/> long, direction kept.</summary>
    public static Vec2 ClampMagnitude(Vec2 v, float max)
    {
        float sq = v.SqrLength;
        if (sq <= max * max) return v;
        return v / MathF.Sqrt(sq) * max;
    }

    /// <summary>Approximate equality, as ==.</summary>
    public readonly bool Equals(Vec2 other) => this == other;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    /// <summary>Hash of the components rounded to four places; near-equal vectors may still hash apart.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(MathF.Round(X, 4), MathF.Round(Y, 4));
    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
}
