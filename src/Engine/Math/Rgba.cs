namespace Engine;

/// <summary>A colour of four floats in 0..1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    /// <summary>Red, green, blue and alpha in 0..1.</summary>
    public float R, G, B, A;

    /// <summary>A colour from components in 0..1; opaque unless <paramref name="a"/> says otherwise.</summary>
    public Rgba(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    /// <summary>Opaque white.</summary>
    public static Rgba White => new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static Rgba Black => new(0, 0, 0, 1);
    /// <summary>Fully transparent black.</summary>
    public static Rgba Clear => new(0, 0, 0, 0);
    /// <summary>Opaque mid grey.</summary>
    public static Rgba Grey => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Component blend a + (b − a) × t with t clamped to 0..1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>A colour from 0..255 bytes.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Equal within 1e-5 per component.</summary>
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    /// <summary>Not equal within 1e-5 per component.</summary>
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);
    /// <summary>Equal within 1e-5 per component.</summary>
    public readonly bool Equals(Rgba o) => MathF.Abs(R - o.R) < 1e-5f && MathF.Abs(G - o.G) < 1e-5f && MathF.Abs(B - o.B) < 1e-5f && MathF.Abs(A - o.A) < 1e-5f;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rgba c && Equals(c);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(MathF.Round(R, 3), MathF.Round(G, 3), MathF.Round(B, 3), MathF.Round(A, 3));
    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"rgba({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
