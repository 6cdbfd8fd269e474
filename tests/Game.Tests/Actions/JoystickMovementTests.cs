using Engine;
using Korvo.Actions.Movement;

namespace Game.Tests.Actions;

public class JoystickMovementTests
{
    const float Dt = 1f / 60f;
    readonly HeadlessHost _host = new();
    readonly Entity _player;
    readonly Runner _move;
    readonly Animator _animator;

    /// <summary>The player's movement with its template values set from code.</summary>
    sealed class Runner : PlayerJoystickMovement
    {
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
        _host.World.CreateEntity("Joystick").AddComponent<Joystick>();
        _player = _host.World.CreateEntity("Player");
        _player.Transform.Position = new Vec3(0, 10, 0);
        _player.AddComponent<CharacterController>();
        _animator = _host.World.CreateEntity("Gfx", _player.Transform).AddComponent<Animator>();
        _move = _player.AddComponent<Runner>();
        _move.Configure(6f, 1f, 1f, 0.5f);
        _host.Step();
    }

    static float Yaw(Quat q) => (q * Vec3.Forward) is var f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;

    [Fact]
    public void An_inactive_movement_does_nothing_in_its_frame_step()
    {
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
        Assert.Equal(new Vec3(1, 1, 0).Normalized * 10f, _move.Impact);

        // It loses 1/60 of its length per frame at 60 frames per second...
        _host.Step();
        Assert.Equal(10f * (59f / 60f), _move.Impact.Length, 3);

        // ...and is dropped once it falls under about 3.464, a little over a second in.
        _host.Step(62);
        Assert.Equal(10f * MathF.Pow(59f / 60f, 63), _move.Impact.Length, 2);
        _host.Step();
        Assert.Equal(Vec3.Zero, _move.Impact);
    }

    [Fact]
    public void A_weak_knock_back_is_dropped_at_once()
    {
        _move.Activate();
        float x0 = _player.Transform.Position.X;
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
        _animator.SetFloat("Speed", 3f);

        _move.Deactivate();
        Assert.Equal(0f, _animator.GetFloat("Speed"));
        var pos = _player.Transform.Position;
        _host.Step(30);
        Assert.Equal(pos, _player.Transform.Position);

        _move.Activate();
        _host.Step();
        Assert.Equal(impact * (59f / 60f), _move.Impact);
        Assert.Equal(fall - 25f * Dt, _move.VerticalSpeed, 4);
    }

    [Fact]
    public void A_fall_from_the_edge_pushes_up_and_back_against_the_fall()
    {
        _move.OnFallMove(new Vec3(0, 0, 1));
        Assert.Equal(new Vec3(0, 1, -1).Normalized * 5f, _move.Impact);
    }
}
