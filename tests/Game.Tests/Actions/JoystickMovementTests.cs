/*
 * Measures how PlayerJoystickMovement turns joystick input, gravity, hits and knock-backs into
 * motion, frame by frame in a headless world. The constructor sets up a joystick and a runner 10
 * above the origin with no floor, so in tests using that runner the character falls while it
 * moves. A test activates the movement, queues pointer input, steps the host and compares
 * positions, rotation, speed or impact with computed values. Tests that need ground, another frame
 * time or a world without a joystick build a host of their own.
 */
using Engine;
using Korvo.Actions.Movement;

namespace Game.Tests.Actions;

public class JoystickMovementTests
{
    /// <summary>
    /// The frame time the expected values are computed with; it has to match the step of a
    /// HeadlessHost made without arguments.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly HeadlessHost _host = new();
    readonly Entity _player;
    readonly Runner _move;
    readonly Animator _animator;

    /// <summary>The player's movement with its template values set from code.</summary>
    sealed class Runner : PlayerJoystickMovement
    {
        /// <summary>
        /// Sets the values all expectations rest on: the running speed per second, a factor on it,
        /// the share of each step that is carried out, and the share of the remaining turn made per
        /// blend.
        /// </summary>
        public void Configure(float speed, float multiplier, float stepBlend, float turnBlend)
        {
            maxSpeed = speed;
            speedMultiplier = multiplier;
            transformInterpolater.vectorLerpCoefficient = stepBlend;
            transformInterpolater.quaternionLerpCoefficient = turnBlend;
        }
    }

    public JoystickMovementTests()
    {
        // The joystick comes before the runner so that the first activation finds one. The
        // movement stays inactive until a test calls Activate.
        _host.World.CreateEntity("Joystick").AddComponent<Joystick>();
        _move = SpawnRunner(_host.World, new Vec3(0, 10, 0));
        _player = _move.Entity;
        _animator = _player.GetComponentInChildren<Animator>()!;
        _host.Step();
    }

    /// <summary>
    /// Speed 6 with factor and step blend 1 gives plain distances: 6 / 60 = 0.1 per frame at the
    /// default step. The turn blend of 0.5 halves the remaining angle each time.
    /// </summary>
    static Runner SpawnRunner(World world, Vec3 at)
    {
        var player = world.CreateEntity("Player");
        player.Transform.Position = at;
        player.AddComponent<CharacterController>();
        world.CreateEntity("Gfx", player.Transform).AddComponent<Animator>();
        var move = player.AddComponent<Runner>();
        move.Configure(6f, 1f, 1f, 0.5f);
        return move;
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    static void Floor(World world, float size)
    {
        var floor = world.CreateEntity("Floor");
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vec3(size, 1f, size);
    }

    /// <summary>
    /// The heading in degrees about the vertical axis: 0 looks along +z and 90 along +x, since x is
    /// passed to Atan2 as the first argument.
    /// </summary>
    static float Yaw(Quat q)
    {
        var f = q * Vec3.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Removes the height, because the runner falls while it runs and the drop would spoil both
    /// length and direction.
    /// </summary>
    Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    /// <summary>Holds the pointer down at the screen centre, then drags it by (dx, dy) pixels for <paramref name="frames"/> frames.</summary>
    void Drag(float dx, float dy, int frames)
    {
        const float cx = 270f, cy = 480f;
        _host.Queue(InputFrame.PointerAt(cx, cy, true));
        for (int i = 0; i < frames; i++) _host.Queue(InputFrame.PointerAt(cx + dx, cy + dy, true));
    }

    [Theory]
    [InlineData(120f, 0f, 1f, 0f)]     // full deflection right
    [InlineData(60f, 0f, 1f, 0f)]      // half deflection runs as fast
    [InlineData(0f, -120f, 0f, 1f)]    // dragging up runs along +z
    [InlineData(30f, -30f, 0.7071f, 0.7071f)]
    public void Any_joystick_deflection_runs_at_the_full_speed_in_its_direction(float dx, float dy, float ex, float ez)
    {
        _move.Activate();
        Drag(dx, dy, 31);
        _host.Step(); // the press places the joystick's base
        var start = _player.Transform.Position;

        _host.Step(30);

        Vec3 moved = Flat(_player.Transform.Position - start);
        // 30 frames at 6 per second make 3 units, whether the drag was 60 or 120 pixels long.
        Assert.Equal(6f * 30 * Dt, moved.Length, 3);
        Assert.Equal(new Vec3(ex, 0, ez), moved.Normalized);
    }

    [Theory]
    [InlineData(false, false, 0.8660f, 0.5f)]   // 30° above +x, as dragged
    [InlineData(true, false, 0.8944f, 0.4472f)] // x snapped to 1, z as dragged
    [InlineData(true, true, 0.7071f, 0.7071f)]  // both snapped: the nearest of eight directions
    public void The_joysticks_axis_snapping_bends_the_run(bool snapX, bool snapY, float ex, float ez)
    {
        var joystick = _host.World.FindFirst<Joystick>()!;
        joystick.SnapX = snapX;
        joystick.SnapY = snapY;
        _move.Activate();
        // This drag is 120 pixels long at 30°: 120 × cos 30° = 103.923 and 120 × sin 30° = 60.
        // With x snapped to 1 and z left at 0.5 the length is 1.118, which gives 0.8944 and
        // 0.4472.
        Drag(103.923f, -60f, 11);
        _host.Step();
        var start = _player.Transform.Position;

        _host.Step(10);

        Vec3 moved = Flat(_player.Transform.Position - start).Normalized;
        Assert.Equal(ex, moved.X, 3);
        Assert.Equal(ez, moved.Z, 3);
    }

    [Fact]
    public void Without_a_joystick_the_character_stands_until_an_activation_finds_one()
    {
        // A separate host is needed because the constructor has already put a joystick into the
        // shared world.
        var host = new HeadlessHost();
        Floor(host.World, 40f);
        var move = SpawnRunner(host.World, new Vec3(0, 1, 0));
        host.Step();
        var up = InputFrame.Keys(Key.Up);
        host.InputScript = _ => up;

        move.Activate();
        host.Step(10);
        Assert.Equal(0f, move.Transform.Position.Z, 5);

        // A joystick that appears later is picked up by the next activation, not before.
        host.World.CreateEntity("Joystick").AddComponent<Joystick>();
        host.Step(10);
        Assert.Equal(0f, move.Transform.Position.Z, 5);
        // The joystick is looked up on activation, so the movement has to be switched off and on
        // to notice the new one. After that, ten frames cover 1 unit.
        move.Deactivate();
        move.Activate();
        host.Step(10);
        Assert.Equal(6f * 10 / 60f, move.Transform.Position.Z, 3);
        Assert.Equal(0, host.World.Log.CountOf(LogLevel.Error));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]   // 1 − 10 × dt reaches 0: the fall stops at once
    [InlineData(0.25f)]
    public void On_the_ground_the_vertical_speed_fades_by_ten_times_the_frame_time(float dt)
    {
        var host = new HeadlessHost(0, dt);
        Floor(host.World, 40f);
        host.World.CreateEntity("Joystick").AddComponent<Joystick>();
        var move = SpawnRunner(host.World, new Vec3(0, 3, 0));
        host.Step();
        move.Activate();
        var controller = move.MovementComponent;
        // The share of the speed kept per grounded frame: 0.8333 at 1/60, 0.6667 at 1/30 and 0 at
        // 0.1. At 0.25 the formula gives -1.5, and the clamp to 0 keeps the fall from turning into
        // a rise.
        float keep = MathF.Max(0f, 1f - 10f * dt);

        float before = 0f;
        host.StepUntil(() =>
        {
            if (controller.IsGrounded) return true;
            // Stored on airborne frames only, so after landing it still holds the speed of the
            // last frame in the air.
            before = move.VerticalSpeed;
            return false;
        }, 200, "landed");
        Assert.True(before < -1f, $"it fell fast before it landed ({before})");
        // The landing frame fades the speed it fell with, and every grounded frame after it.
        float landed = move.VerticalSpeed;
        // No gravity is added in the landing frame; the speed is the last airborne one times the
        // kept share.
        Assert.Equal(before * keep, landed, 4);
        host.Step();
        Assert.True(controller.IsGrounded);
        Assert.Equal(landed * keep, move.VerticalSpeed, 4);
    }

    [Fact]
    public void Running_with_the_joystick_allocates_nothing_per_frame()
    {
        var host = new HeadlessHost();
        Floor(host.World, 40f);
        host.World.CreateEntity("Joystick").AddComponent<Joystick>();
        var move = SpawnRunner(host.World, new Vec3(0, 1, 0));
        host.Step();
        move.Activate();
        // Round a small square, so the character turns and stays on the floor.
        var dirs = new[] { InputFrame.Keys(Key.Left), InputFrame.Keys(Key.Up), InputFrame.Keys(Key.Right), InputFrame.Keys(Key.Down) };
        int frame = 0;
        // Each direction is held for 30 frames, so a lap takes 120. The first 240 frames are two
        // laps of warm-up, and the measured 240 repeat the same turns.
        host.InputScript = _ => dirs[(frame++ / 30) % 4];
        host.Step(240);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(move.MovementComponent.IsGrounded);
    }

    [Fact]
    public void The_step_blend_and_speed_factor_scale_the_running_speed()
    {
        _move.Configure(6f, 1.5f, 0.5f, 0.5f);
        _move.Activate();
        Drag(120f, 0f, 61);
        _host.Step();
        float x0 = _player.Transform.Position.X;

        _host.Step(60);

        // 6 × 1.5 × 0.5 = 4.5 units in one second: half of each frame's step is carried out, and
        // the rest is not made up later.
        Assert.Equal(6f * 1.5f * 0.5f, _player.Transform.Position.X - x0, 3);
    }

    [Fact]
    public void The_character_turns_toward_the_joystick_with_a_one_frame_lag()
    {
        _move.Activate();
        Drag(120f, 0f, 4);
        _host.Step();

        var yaws = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _host.Step();
            yaws.Add(Yaw(_player.Transform.Rotation));
        }

        // Each turn blends from the rotation of the frame before last toward +x.
        float[] expected = { 45f, 45f, 67.5f, 67.5f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], yaws[i], 2);
    }

    [Fact]
    public void A_released_joystick_neither_runs_nor_turns()
    {
        _move.Activate();
        Drag(120f, 0f, 10);
        _host.Step(11);
        var pos = _player.Transform.Position;
        var rot = _player.Transform.Rotation;

        // Let go at the point the drag had reached, 270 + 120 = 390, so that only the release
        // changes and not the position.
        _host.Queue(InputFrame.PointerAt(390f, 480f, false));
        _host.Step(10);

        Assert.Equal(pos.X, _player.Transform.Position.X, 5);
        Assert.Equal(pos.Z, _player.Transform.Position.Z, 5);
        Assert.True(_player.Transform.Position.Y < pos.Y); // gravity still applies
        Assert.Equal(rot, _player.Transform.Rotation);
    }

    [Fact]
    public void A_hit_blocks_the_joystick_and_turns_the_character_to_the_hitter_for_one_and_a_half_seconds()
    {
        _move.Activate();
        // Long enough for the 103 frames stepped below, so the joystick stays held during the
        // whole block and running can resume by itself.
        Drag(0f, -120f, 200);
        _host.Step(2);

        // The hitter stands at +x: the character is pushed toward -x and faces +x.
        _move.OnOnHit(true);
        _move.OnHitMove(new Vec3(-1, 0, 0));
        float z0 = _player.Transform.Position.Z;
        _host.Step(60);
        // The joystick still points along +z, so an unchanged z proves that its input is ignored
        // while the push moves the character along x.
        Assert.Equal(z0, _player.Transform.Position.Z, 4);
        Assert.True(_player.Transform.Position.X < -1f);
        Assert.Equal(90f, Yaw(_player.Transform.Rotation), 0);

        // A second hit a second later does not extend the first one's block.
        _move.OnOnHit(true);
        _move.OnHitMove(new Vec3(-1, 0, 0));
        // 60 + 31 = 91 frames after the first hit, just past the 90 frames of its block. Had the
        // second hit extended it, the block would last until frame 150 and the ten frames below
        // would cover nothing.
        _host.Step(31);
        float z1 = _player.Transform.Position.Z;
        _host.Step(10);
        Assert.Equal(6f * 10 * Dt, _player.Transform.Position.Z - z1, 3);
    }

    [Fact]
    public void An_inactive_movement_does_nothing_in_its_frame_step()
    {
        // An impact can be added while inactive. It is stored but neither applied nor worn down,
        // so after 30 frames it still has its full length.
        _move.AddImpact(Vec3.Forward, 10f);
        var start = _player.Transform.Position;

        _host.Step(30);

        Assert.Equal(start, _player.Transform.Position);
        Assert.Equal(new Vec3(0, 0, 10), _move.Impact);
        Assert.Equal(0f, _move.VerticalSpeed);
    }

    [Fact]
    public void Airborne_the_vertical_speed_grows_by_the_gravity_every_frame_without_limit()
    {
        _move.Activate();
        float y0 = _player.Transform.Position.Y;

        _host.Step(120);

        Assert.Equal(-25f * 120 * Dt, _move.VerticalSpeed, 3);
        // Each frame moves by the speed before that frame's gravity is added.
        float expectedDrop = -25f * Dt * Dt * (119 * 120 / 2f);
        Assert.Equal(y0 + expectedDrop, _player.Transform.Position.Y, 2);
        // The running animation sees the fall.
        Assert.Equal(MathF.Pow(25f * 119 * Dt, 2), _animator.GetFloat("Speed"), 0);
    }

    [Fact]
    public void A_knock_back_never_pushes_down_and_decays_until_it_is_dropped()
    {
        _move.Activate();
        _move.AddImpact(new Vec3(1, -1, 0), 10f);
        // The downward part is turned upward before the direction is scaled to the force, so (1,
        // -1, 0) with 10 becomes about (7.07, 7.07, 0).
        Assert.Equal(new Vec3(1, 1, 0).Normalized * 10f, _move.Impact);

        // It loses 1/60 of its length per frame at 60 frames per second...
        _host.Step();
        Assert.Equal(10f * (59f / 60f), _move.Impact.Length, 3);

        // ...and is dropped once it falls under about 3.464, a little over a second in.
        _host.Step(62);
        // After 63 frames about 3.468 is left, just above the limit. One more frame brings it to
        // about 3.411, and it is set to zero.
        Assert.Equal(10f * MathF.Pow(59f / 60f, 63), _move.Impact.Length, 2);
        _host.Step();
        Assert.Equal(Vec3.Zero, _move.Impact);
    }

    [Fact]
    public void A_weak_knock_back_is_dropped_at_once()
    {
        _move.Activate();
        float x0 = _player.Transform.Position.X;
        // 3 is already under the limit of about 3.464, so the first frame drops it before it has
        // moved the character.
        _move.AddImpact(Vec3.Right, 3f);

        _host.Step();

        Assert.Equal(Vec3.Zero, _move.Impact);
        Assert.Equal(x0, _player.Transform.Position.X, 5);
    }

    [Fact]
    public void A_knock_back_moves_the_character_along_it()
    {
        _move.Activate();
        _move.AddImpact(Vec3.Right, 10f);

        _host.Step();

        // The impact loses its sixtieth before the move, so the first frame covers 10 × 59 / 60 /
        // 60, about 0.164, and not 0.167.
        Assert.Equal(10f * (59f / 60f) * Dt, _player.Transform.Position.X, 4);
    }

    [Fact]
    public void Deactivating_keeps_the_knock_back_and_fall_for_the_next_activation()
    {
        _move.Activate();
        _move.AddImpact(Vec3.Right, 10f);
        _host.Step(10);
        var impact = _move.Impact;
        float fall = _move.VerticalSpeed;
        // Written by hand so that the value is surely not 0 and the reset done by Deactivate can
        // be seen.
        _animator.SetFloat("Speed", 3f);

        _move.Deactivate();
        Assert.Equal(0f, _animator.GetFloat("Speed"));
        var pos = _player.Transform.Position;
        _host.Step(30);
        Assert.Equal(pos, _player.Transform.Position);

        _move.Activate();
        _host.Step();
        // The 30 inactive frames leave no trace: impact and fall go on from their stored values by
        // exactly one frame, a factor of 59 / 60 and 25 / 60 more falling speed.
        Assert.Equal(impact * (59f / 60f), _move.Impact);
        Assert.Equal(fall - 25f * Dt, _move.VerticalSpeed, 4);
    }

    [Fact]
    public void A_fall_from_the_edge_pushes_up_and_back_against_the_fall()
    {
        // The fall direction is reversed and an equal upward part is added. Scaled to 5 this gives
        // about (0, 3.54, -3.54), and it is stored even though the movement is not active.
        _move.OnFallMove(new Vec3(0, 0, 1));
        Assert.Equal(new Vec3(0, 1, -1).Normalized * 5f, _move.Impact);
    }
}
