/*
 * Pins down the numeric rules that the engine's vectors, rotations, boxes and random source must
 * keep: where a tiny length counts as zero, how blends clamp, in which order rotations apply.
 * Expected values are worked out by hand or from simpler rotations, then compared within a
 * tolerance where rounding matters. Rotations are compared with ==, so two sets of angles that
 * describe one rotation pass as equal. The tests share no state; the random ones build their
 * sources from fixed seeds and so repeat exactly.
 */
using Engine;

namespace Engine.Tests.Math;

public class VectorRuleTests
{
    /// <summary>
    /// Measures the length of the difference, so the tolerance bounds the error of the whole vector
    /// and not of a single component. The limit itself fails, because the comparison is strict.
    /// </summary>
    static void Near(Vec3 e, Vec3 a, float tol = 1e-4f) => Assert.True((e - a).Length < tol, $"expected {e}, got {a}");

    [Theory]
    [InlineData(0.00002f, true)]    // above the threshold: a unit vector
    [InlineData(0.00001f, false)]   // at the threshold: zero
    [InlineData(0.000005f, false)]
    [InlineData(3f, true)]
    public void Normalise_threshold(float length, bool unit)
    {
        // The length lies on one axis, so it equals the component and the threshold is met without
        // rounding from a square root over several parts.
        var n = new Vec3(length, 0, 0).Normalized;
        Assert.Equal(unit ? 1f : 0f, n.Length, 4);
        var n2 = new Vec2(0, length).Normalized;
        Assert.Equal(unit ? 1f : 0f, n2.Length, 4);
    }

    [Theory]
    [InlineData(0.000009f, true)]   // squared 8.1e-11 < 1e-10
    [InlineData(0.000011f, false)]  // squared 1.21e-10
    public void Equality_and_zero_use_squared_length_below_1e_10(float d, bool equal)
    {
        // The offset is added to a component of size 1, where floats are about 1e-7 apart, so
        // 0.000009 survives the addition well enough to stay on its side of the limit.
        var a = new Vec3(1, 2, 3);
        Assert.Equal(equal, a == a + new Vec3(d, 0, 0));
        Assert.Equal(equal, new Vec3(0, d, 0).IsZero);
        Assert.Equal(equal, new Vec2(d, 0) == Vec2.Zero);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(2f, 10f)]
    public void Blends_clamp_t(float t, float expected)
    {
        // With t = 0.25 the result is 0 + 10 x 0.25 = 2.5; t = -1 is held at 0 and gives 0, t = 2
        // is held at 1 and gives 10.
        Assert.Equal(expected, Mathf.Lerp(0, 10, t), 5);
        Near(new Vec3(expected, 0, 0), Vec3.Lerp(Vec3.Zero, new Vec3(10, 0, 0), t));
        // Red runs from 0 to 1 here and not from 0 to 10, hence the division.
        Assert.Equal(expected / 10f, Rgba.Lerp(Rgba.Black, Rgba.White, t).R, 5);
        Assert.Equal(expected, Vec2.Lerp(Vec2.Zero, new Vec2(10, 0), t).X, 5);
    }

    [Fact]
    public void Rotation_blend_is_normalised_and_clamped()
    {
        var a = Quat.Identity;
        var b = Quat.Euler(0, 90, 0);
        var mid = Quat.Lerp(a, b, 0.5f);
        // The dot product of a quaternion with itself is its squared length. A plain average of
        // these two would have length cos 22.5° = 0.92, so this fails if the blend is not
        // normalised.
        float len = MathF.Sqrt(Quat.Dot(mid, mid));
        Assert.Equal(1f, len, 5);
        Assert.Equal(45f, Quat.Angle(a, mid), 1);
        Assert.True(Quat.Lerp(a, b, 3f) == b);
        Assert.True(Quat.Lerp(a, b, -1f) == a);
    }

    [Fact]
    public void Vector_slerp_turns_direction_by_angle_fraction_and_blends_length()
    {
        // The inputs are 90 degrees apart with lengths 1 and 3, so halfway means 45 degrees and
        // length 2. A straight blend would give (0.5, 0, 1.5), which has neither.
        var r = Vec3.Slerp(new Vec3(1, 0, 0), new Vec3(0, 0, 3), 0.5f);
        Assert.Equal(2f, r.Length, 4);
        Assert.Equal(45f, Vec3.Angle(new Vec3(1, 0, 0), r), 2);
        Near(new Vec3(0, 0, 3), Vec3.Slerp(new Vec3(1, 0, 0), new Vec3(0, 0, 3), 5f));
        // Opposite directions still turn (around some perpendicular axis).
        var o = Vec3.Slerp(new Vec3(1, 0, 0), new Vec3(-1, 0, 0), 0.5f);
        // The angle alone is checked, since any axis perpendicular to x is a valid way round.
        Assert.Equal(90f, Vec3.Angle(new Vec3(1, 0, 0), o), 2);
    }

    [Fact]
    public void Look_rotation_points_z_along_the_direction_and_is_identity_for_zero()
    {
        Assert.True(Quat.LookRotation(Vec3.Zero) == Quat.Identity);
        // The list includes straight up, where the direction is parallel to the up vector and
        // gives no sideways axis by itself.
        foreach (var d in new[] { new Vec3(1, 0, 0), new Vec3(0, 0, -1), new Vec3(1, 1, 1), new Vec3(0, 1, 0) })
            Near(d.Normalized, Quat.LookRotation(d) * Vec3.Forward);
        // A level direction must add no roll, so up stays up.
        Near(Vec3.Up, Quat.LookRotation(new Vec3(1, 0, 0)) * Vec3.Up);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Quat.Euler(90, 90, 90);
        // In a product the rightmost rotation acts first: roll about z, then pitch about x, then
        // yaw about y.
        var expected = Quat.AngleAxis(90, Vec3.Up) * Quat.AngleAxis(90, Vec3.Right) * Quat.AngleAxis(90, Vec3.Forward);
        Assert.True(q == expected);
        // Roll takes +x to +y, pitch takes +y to +z, yaw takes +z to +x.
        Near(new Vec3(1, 0, 0), q * Vec3.Right);
        Near(new Vec3(1, 0, 0), Quat.Euler(0, 90, 0) * Vec3.Forward);
        // Angles are turned into a rotation and back, and the rotations are compared, because the
        // angles read back may differ from those put in.
        foreach (var e in new[] { new Vec3(10, 20, 30), new Vec3(0, 270, 0), new Vec3(350, 5, 100) })
            Assert.True(Quat.Euler(Quat.Euler(e).EulerAngles) == Quat.Euler(e), $"round trip of {e}");
    }

    [Fact]
    public void Aabb_corners_and_tests()
    {
        // The second argument is the half size: 1 - 1 = 0, 1 - 2 = -1 and 1 - 3 = -2 give the
        // lower corner.
        var b = new Aabb(new Vec3(1, 1, 1), new Vec3(1, 2, 3));
        Near(new Vec3(0, -1, -2), b.Min);
        Near(new Vec3(2, 3, 4), b.Max);
        Assert.True(b.Contains(new Vec3(2, 3, 4)));
        Assert.False(b.Contains(new Vec3(2.01f, 0, 0)));
        // This box spans x 2..4 and shares just the face at x = 2, which counts as touching. Moved
        // to 3.5 it starts at 2.5 and leaves a gap.
        Assert.True(b.Intersects(new Aabb(new Vec3(3, 1, 1), new Vec3(1, 1, 1))));
        Assert.False(b.Intersects(new Aabb(new Vec3(3.5f, 1, 1), new Vec3(1, 1, 1))));
    }
}

public class RandomSourceTests
{
    [Fact]
    public void Integer_range_excludes_max_and_float_range_stays_inside()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(0, 3);
            Assert.InRange(v, 0, 2);
            seen.Add(v);
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        }
        // Seeing three distinct values shows that 2 is reachable as well as 0, which the range
        // check alone would not.
        Assert.Equal(3, seen.Count);
        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Same_seed_same_sequence_and_unit_vectors()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // Both sources are drawn in step here; afterwards a is used alone, so the two no longer
        // match.
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(1f, a.OnUnitSphere().Length, 4);
            Assert.True(a.InsideUnitSphere().Length <= 1f);
        }
        Assert.NotEqual(new RandomSource(1).NextUInt(), new RandomSource(2).NextUInt());
    }
}
