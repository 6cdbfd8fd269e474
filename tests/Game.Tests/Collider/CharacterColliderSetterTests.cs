/*
 * Checks how the character's capsule follows the number of carried pieces: each piece adds one
 * piece height at the bottom while the top stays put. Most tests use the character built in the
 * constructor, and two build their own host to control the length of a frame. The piece height is
 * static state, so it has to be announced after the reset and before any size is asked for. Growth
 * over time is driven by stepping the host, while a direct set is checked without a step.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;

namespace Game.Tests.Collider;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because the
/// piece height is static.
/// </summary>
[Collection("GameStatics")]
public class CharacterColliderSetterTests : IDisposable
{
    const float PieceHeight = 0.4f;
    readonly HeadlessHost _host;
    readonly CharacterController _capsule;
    readonly CharacterColliderSetter _setter;

    public CharacterColliderSetterTests()
    {
        GameStatics.Reset();
        _host = new HeadlessHost();
        AnnouncePieceHeight(_host.World, PieceHeight);
        var root = _host.World.CreateEntity("Character");
        _capsule = root.AddComponent<CharacterController>();
        _capsule.Height = 2f;
        _capsule.Center = new Vec3(0, 1, 0);
        _setter = root.AddComponent<CharacterColliderSetter>();
        // The capsule has its size before this first step, so the tests measure growth from a
        // height of 2 and a centre of 1.
        _host.Step();
    }

    public void Dispose() => GameStatics.Reset();

    /// <summary>The first piece of a level announces the shared piece height.</summary>
    static void AnnouncePieceHeight(World world, float height)
    {
        var piece = world.CreatePendingEntity("Piece");
        // The height is assigned while the entity is still pending, so it is in place when Commit
        // brings the piece into the world.
        piece.AddComponent<CollectiblePropertyHandler>().height = height;
        world.Commit(piece);
    }

    /// <summary>
    /// With three pieces the centre is 0.4 and the height 3.2, so the top stays at 2 and the bottom
    /// drops to -1.2.
    /// </summary>
    float Top => _capsule.Center.Y + _capsule.Height / 2f;
    float Bottom => _capsule.Center.Y - _capsule.Height / 2f;

    /// <summary>
    /// Rounds to whole frames, since a bare cast could lose one to float error.
    /// </summary>
    void StepSeconds(float seconds) => _host.Step((int)MathF.Round(seconds / _host.DeltaTime));

    [Fact]
    public void A_pick_up_grows_the_capsule_downward_over_the_given_time()
    {
        // Three pieces add 1.2. Half way that is a height of 2 + 0.6, and the centre sinks by half
        // of it, from 1 to 0.7.
        _setter.LerpColliderHeight(3, 0.3f);

        StepSeconds(0.15f);
        Assert.Equal(2.6f, _capsule.Height, 3);
        Assert.Equal(0.7f, _capsule.Center.Y, 3);

        StepSeconds(0.15f);
        _host.Step(); // float progress may land a hair under 1 at 0.3 s
        Assert.Equal(3.2f, _capsule.Height, 4);
        Assert.Equal(new Vec3(0, 0.4f, 0), _capsule.Center);
        Assert.Equal(2f, Top, 4);
        Assert.Equal(-1.2f, Bottom, 4);
        Assert.False(_setter.IsGrowing);
    }

    [Fact]
    public void A_second_pick_up_continues_from_the_reached_size_over_a_fresh_time()
    {
        _setter.LerpColliderHeight(1, 0.3f);
        StepSeconds(0.1f);
        float reached = _capsule.Height;
        Assert.Equal(2f + PieceHeight / 3f, reached, 3);

        _setter.LerpColliderHeight(2, 0.3f);
        StepSeconds(0.15f);
        // The count is the whole stack, not an addition: two pieces aim at 2.8. From about 2.133,
        // half of the fresh time gives about 2.467.
        Assert.Equal(reached + (2.8f - reached) / 2f, _capsule.Height, 3);
        StepSeconds(0.15f);
        _host.Step();
        Assert.Equal(2.8f, _capsule.Height, 4);
        Assert.Equal(2f, Top, 4);
    }

    [Fact]
    public void Taking_pieces_away_sets_the_size_at_once_and_stops_a_growth()
    {
        _setter.LerpColliderHeight(3, 0.3f);
        StepSeconds(0.1f);

        _setter.SetColliderHeight(0);
        Assert.Equal(2f, _capsule.Height);
        Assert.Equal(new Vec3(0, 1, 0), _capsule.Center);

        // Far more frames than the 0.2 s left of the growth, so a growth still running would show.
        _host.Step(30);
        Assert.Equal(2f, _capsule.Height);
        Assert.False(_setter.IsGrowing);

        _setter.SetColliderHeight(2);
        Assert.Equal(2.8f, _capsule.Height, 5);
        Assert.Equal(0.6f, _capsule.Center.Y, 5);
    }

    [Fact]
    public void The_end_value_is_applied_when_the_progress_reaches_one_and_the_growth_ends_after_passing_it()
    {
        var host = new HeadlessHost(deltaTime: 0.125f);
        // The cap on frame time is set to the step length, so a 0.125 s frame counts in full. Two
        // such frames make exactly 0.25 s in binary floats, which puts the progress at exactly 1.
        host.World.Time.MaxDeltaTime = 0.125f;
        AnnouncePieceHeight(host.World, PieceHeight);
        var root = host.World.CreateEntity("Character");
        var capsule = root.AddComponent<CharacterController>();
        capsule.Height = 2f;
        capsule.Center = new Vec3(0, 1, 0);
        var setter = root.AddComponent<CharacterColliderSetter>();
        host.Step();

        setter.LerpColliderHeight(1, 0.25f);
        host.Step();
        Assert.Equal(2.2f, capsule.Height, 5);
        host.Step();
        Assert.Equal(2.4f, capsule.Height, 5);
        Assert.True(setter.IsGrowing); // progress exactly 1
        // Progress is now past 1: the height stays at 2.4 and only the growing flag changes.
        host.Step();
        Assert.Equal(2.4f, capsule.Height, 5);
        Assert.False(setter.IsGrowing);
    }

    [Fact]
    public void A_zero_time_growth_jumps_to_the_end_even_in_a_frame_without_time()
    {
        var host = new HeadlessHost(deltaTime: 0f);
        AnnouncePieceHeight(host.World, PieceHeight);
        var root = host.World.CreateEntity("Character");
        var capsule = root.AddComponent<CharacterController>();
        var setter = root.AddComponent<CharacterColliderSetter>();
        host.Step();

        // Elapsed time and duration are both zero, so a plain division would not give a usable
        // progress; the end size is still expected after one step.
        setter.LerpColliderHeight(2, 0f);
        host.Step();

        Assert.Equal(2.8f, capsule.Height, 5);
        Assert.False(setter.IsGrowing);
    }

    [Fact]
    public void Without_a_piece_height_both_calls_fail_and_the_capsule_keeps_its_size()
    {
        // A size other than the starting one shows that the failing calls neither grow nor reset
        // the capsule. The reset that follows clears the announced height.
        _setter.SetColliderHeight(2);
        GameStatics.Reset();

        var grow = Assert.Throws<InvalidOperationException>(() => _setter.LerpColliderHeight(3, 0.3f));
        var set = Assert.Throws<InvalidOperationException>(() => _setter.SetColliderHeight(0));

        Assert.Equal("Height is null", grow.Message);
        Assert.Equal("Height is null", set.Message);
        // Stepping on shows that the failed call left no growth behind.
        _host.Step(30);
        Assert.Equal(2.8f, _capsule.Height, 5);
        Assert.False(_setter.IsGrowing);
    }
}
