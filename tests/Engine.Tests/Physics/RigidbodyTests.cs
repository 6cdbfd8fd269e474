/*
 * Runs small physics scenes step by step and checks how a Rigidbody moves, settles, sleeps and
 * wakes. Each test builds its own PhysicsFixture, so tests share nothing but the helpers Piece and
 * AtRest. Forces and settings are given between steps and read back after the next one, so the
 * order set, step, read matters. Limits are wide where bouncing and sliding decide the outcome and
 * exact where a body must not move at all.
 */
namespace Engine.Tests;

public class RigidbodyTests
{
    /// <summary>
    /// The box is only 0.15 high, so its centre is 0.075 above a surface when it lies flat and 0.25
    /// when it stands on a narrow side. The height limits for pieces on a floor rest on these two
    /// numbers.
    /// </summary>
    static Rigidbody Piece(PhysicsFixture f, Vec3 at)
    {
        var box = f.Box("Piece", at, new Vec3(0.5f, 0.15f, 0.5f));
        return box.Entity.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// The velocity limit is on the square, so it allows a speed of about 0.22, while the spin
    /// limit is a plain 0.05. A body can meet both for a moment at the top of a bounce, which makes
    /// this weaker than IsSleeping.
    /// </summary>
    static bool AtRest(Rigidbody rb) => rb.AngularVelocity.Length < 0.05f && rb.Velocity.SqrLength < 0.05f;

    public static TheoryData<Vec3, Vec3> Throws => new()
    {
        { new Vec3(3f, 2f, 1f), new Vec3(2f, 5f, 1f) },
        { new Vec3(-4f, 1f, 3f), new Vec3(-6f, 1f, 4f) },
        { new Vec3(0.5f, 4f, -0.5f), new Vec3(8f, -3f, 2f) },
        { new Vec3(5f, -2f, 0f), new Vec3(0f, 9f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_thrown_piece_comes_to_rest_on_the_floor_within_about_a_second_and_then_stays_still(Vec3 impulse, Vec3 torque)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var rb = Piece(f, new Vec3(0, 0.6f, 0));
        f.Step();

        rb.AddForce(impulse, ForceMode.Impulse);
        rb.AddTorque(torque, ForceMode.Force);
        int frames = 0;
        // && binds before ||, so the first five steps run at whatever speed and a brief slow
        // moment cannot end the count. The bound of 600 stops a piece that never settles, which
        // then fails the limit of 100.
        do { f.Step(); frames++; } while (frames < 5 || !AtRest(rb) && frames < 600);

        Assert.True(frames <= 100, $"came to rest after {frames} frames");
        var p = rb.Transform.Position;
        Assert.InRange(p.Y, 0.06f, 0.26f);    // lying on a face or an edge, not sunk or floating

        f.Step(60);
        var q = rb.Transform.Position;
        var r = rb.Transform.Rotation;
        f.Step(120);
        Assert.True(rb.IsSleeping);
        // Exact equality, with no tolerance: a sleeping body must not creep by even a rounding
        // error in 120 steps.
        Assert.Equal((q.X, q.Y, q.Z), (rb.Transform.Position.X, rb.Transform.Position.Y, rb.Transform.Position.Z));
        Assert.Equal((r.X, r.Y, r.Z, r.W), (rb.Transform.Rotation.X, rb.Transform.Rotation.Y, rb.Transform.Rotation.Z, rb.Transform.Rotation.W));
        Assert.Equal(Vec3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_dropped_piece_bounces_and_slides_before_it_stops()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var rb = Piece(f, new Vec3(0, 2f, 0));
        rb.Velocity = new Vec3(3f, 0, 0);
        bool rose = false;
        float lastVy = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            // A bounce is a fall faster than 1 that becomes a rise faster than 0.5 from one step
            // to the next, so a slow push upwards out of the floor does not count.
            if (lastVy < -1f && rb.Velocity.Y > 0.5f) rose = true;
            lastVy = rb.Velocity.Y;
        }

        Assert.True(rose, "never bounced");
        Assert.InRange(rb.Transform.Position.X, 1.5f, 8f);
        Assert.True(AtRest(rb));
    }

    [Fact]
    public void A_body_without_collision_detection_falls_through_the_floor()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var rb = Piece(f, new Vec3(0, 0.5f, 0));
        rb.DetectCollisions = false;

        f.Step(60);

        Assert.True(rb.Transform.Position.Y < -3f);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces()
    {
        var f = new PhysicsFixture();
        var rb = Piece(f, new Vec3(0, 3f, 0));
        rb.IsKinematic = true;

        rb.AddForce(new Vec3(100, 0, 0), ForceMode.Impulse);
        f.Step(30);

        Assert.Equal(new Vec3(0, 3f, 0), rb.Transform.Position);
        Assert.Equal(Vec3.Zero, rb.Velocity);
    }

    // A force waits for the next step; a body that is kinematic at that step drops it, one made
    // kinematic and dynamic again before it keeps it. The step passes over kinematic bodies
    // without reading them, so the switch itself must be what drops the force.
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_force_added_before_a_switch_to_kinematic_is_dropped_only_if_the_step_finds_it_kinematic(bool makeKinematic, bool backBeforeStep, bool moves)
    {
        var f = new PhysicsFixture();
        var rb = Piece(f, new Vec3(0, 3f, 0));
        rb.UseGravity = false;
        f.Step();

        rb.AddForce(new Vec3(600f, 0, 0));
        if (makeKinematic) rb.IsKinematic = true;
        if (backBeforeStep) rb.IsKinematic = false;
        f.Step();
        // Dynamic again, so that a force still waiting would now move the body. Without this the
        // second row would pass even if the switch had kept the force.
        rb.IsKinematic = false;
        f.Step(5);

        Assert.Equal(moves, rb.Transform.Position.X > 0.1f);
    }

    /// <summary>
    /// With mass 2 and a push of 10, Force and Impulse are divided by the mass, and Force and
    /// Acceleration are scaled by the step length. Impulse gives 10 / 2 = 5, VelocityChange the
    /// full 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * PhysicsFixture.Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * PhysicsFixture.Dt)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_once(ForceMode mode, float expected)
    {
        var f = new PhysicsFixture();
        var rb = Piece(f, Vec3.Zero);
        rb.Mass = 2f;
        rb.UseGravity = false;
        f.Step();

        rb.AddForce(new Vec3(10f, 0, 0), mode);
        f.Step();
        Assert.Equal(expected, rb.Velocity.X, 4);
        // Three more steps without a new push must leave the speed alone: the step that applies a
        // force also uses it up.
        f.Step(3);
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_torque_in_force_mode_spins_the_body_for_one_step_only()
    {
        var f = new PhysicsFixture();
        var rb = Piece(f, Vec3.Zero);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        f.Step();

        // Torque 1 over an inertia of 0.5 / 12 is an angular acceleration of 24, so one step adds
        // 24 times Dt.
        rb.AddTorque(new Vec3(0, 1f, 0));
        f.Step();
        float spin = rb.AngularVelocity.Y;
        f.Step(3);

        // Iyy of a 0.5 x 0.15 x 0.5 box of mass 1 is (0.25 + 0.25) / 12.
        Assert.Equal(PhysicsFixture.Dt * 12f / 0.5f, spin, 3);
        Assert.Equal(spin, rb.AngularVelocity.Y, 4);
    }

    [Fact]
    public void A_body_added_at_run_time_falls_and_lands()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Crate", new Vec3(0, 2f, 0), new Vec3(0.5f, 0.5f, 0.5f));
        f.Step(10);
        Assert.Equal(2f, box.Transform.Position.Y);

        box.Entity.AddComponent<Rigidbody>();
        f.Step(120);

        // Half the height of 0.5 puts the resting centre at 0.25. The range lets it sink by 0.01
        // but float by only 0.005.
        Assert.InRange(box.Transform.Position.Y, 0.24f, 0.255f);
    }

    [Fact]
    public void A_sleeping_body_wakes_and_falls_when_its_floor_goes()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var rb = Piece(f, new Vec3(0, 0.3f, 0));
        f.Step(120);
        Assert.True(rb.IsSleeping);

        floor.Enabled = false;
        f.Step(30);

        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void A_platform_moving_elsewhere_leaves_a_resting_body_asleep()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var rb = Piece(f, new Vec3(0, 0.3f, 0));
        var platform = f.Box("Platform", new Vec3(8, 1, 0), new Vec3(2, 0.2f, 2));
        f.Kinematic(platform);
        f.Step(120);
        Assert.True(rb.IsSleeping);
        var p = rb.Transform.Position;

        for (int i = 0; i < 60; i++)
        {
            // The platform travels 3 units in z and stays 8 to the side, so it never comes near
            // the piece.
            platform.Transform.Position += new Vec3(0, 0, 0.05f);
            f.Step();
        }

        Assert.True(rb.IsSleeping);
        Assert.Equal((p.X, p.Y, p.Z), (rb.Transform.Position.X, rb.Transform.Position.Y, rb.Transform.Position.Z));
    }

    [Fact]
    public void A_body_ignored_against_the_floor_falls_through_it_and_lands_on_the_next()
    {
        var f = new PhysicsFixture();
        var upper = f.Box("Upper", new Vec3(0, -0.1f, 0), new Vec3(10, 0.2f, 10));
        f.Box("Lower", new Vec3(0, -3.1f, 0), new Vec3(10, 0.2f, 10));
        var rb = Piece(f, new Vec3(0, 0.5f, 0));
        f.Physics.IgnoreCollision(rb.GetComponent<BoxCollider>()!, upper);

        f.Step(120);

        // The lower floor's top is at -3.1 + 0.1 = -3.0 and a flat piece's centre lies 0.075 above
        // it. The upper floor would have held it near 0.075.
        Assert.Equal(-2.925f, rb.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(0.1f, 8f)]
    [InlineData(0.1f, 15f)]
    [InlineData(1f / 30f, 15f)]
    [InlineData(1f / 60f, 40f)]
    public void Fast_pieces_land_on_a_thin_floor_even_with_long_frames(float dt, float speed)
    {
        // Arena floors are 0.2 thick; long frames once let a falling piece's corner get past the
        // floor's middle within one substep and be pushed out underneath.
        for (int k = 0; k < 10; k++)
        {
            // The ten starts differ in height and turn, so a corner reaches the floor at different
            // moments of a step. At dt 0.1 and speed 15 a piece covers 1.5 per frame, over seven
            // times the floor's thickness.
            var f = new PhysicsFixture();
            f.Box("Floor", new Vec3(0, -0.1f, 0), new Vec3(80, 0.2f, 80));   // wide: a hard corner hit flings it far
            var rb = Piece(f, new Vec3(0, 1f + k * 0.037f, 0));
            rb.Transform.Rotation = Quat.Euler(k * 17f, k * 31f, k * 7f);
            rb.Velocity = new Vec3(1f, -speed, 0f);

            for (int i = 0; i < (int)(2f / dt); i++) f.World.Step(dt);

            Assert.True(rb.Transform.Position.Y > 0f, $"start {k}: fell through to {rb.Transform.Position.Y}");
        }
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(30f, 10f)]
    [InlineData(0f, 15f)]
    public void A_piece_rests_on_a_turned_or_gently_tilted_floor(float yaw, float tilt)
    {
        var f = new PhysicsFixture();
        f.Floor().Transform.Rotation = Quat.Euler(tilt, yaw, 0);
        var rb = Piece(f, new Vec3(0, 1f, 0));

        f.Step(90);
        Assert.True(rb.IsSleeping, $"still moving at {rb.Velocity}");
        var p = rb.Transform.Position;
        f.Step(60);

        Assert.InRange(p.Y, 0.05f, 0.12f);
        Assert.Equal((p.X, p.Y, p.Z), (rb.Transform.Position.X, rb.Transform.Position.Y, rb.Transform.Position.Z));
    }

    [Fact]
    public void Degenerate_bodies_stay_finite()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var flat = f.Box("Flat", new Vec3(0, 1, 0), Vec3.Zero).Entity.AddComponent<Rigidbody>();
        var dot = f.Sphere("Dot", new Vec3(2, 1, 0), 0f).Entity.AddComponent<Rigidbody>();
        var bare = f.Entity("Bare", new Vec3(4, 1, 0)).AddComponent<Rigidbody>();
        bare.AddTorque(Vec3.Right, ForceMode.Impulse);
        flat.AddForce(new Vec3(float.NaN, 0, 0), ForceMode.Impulse);

        f.Step(120);

        foreach (var rb in new[] { flat, dot, bare })
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            // One sum checks seven values, since a single NaN or infinity keeps the total from
            // being finite.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"{rb.Entity.Name} at {p} {q}");
        }
        // A box of no size rests with its centre on the floor's top, at height 0, so the NaN push
        // must not have kept it from falling and landing.
        Assert.Equal(0f, flat.Transform.Position.Y, 2);
    }
}
