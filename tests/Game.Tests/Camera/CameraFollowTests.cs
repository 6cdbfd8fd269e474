/*
 * Tests the camera rig: finding the player, following with smoothing, backing away as heels are
 * collected, the framing at the finish and the reaction to a won level. The constructor builds a
 * rig with an animator and the main camera as its child, and each test then adds a player and
 * steps the headless host. Most distance tests set the lerp coefficient to 1, so that the rig
 * reaches its target in one frame and exact positions can be compared.
 */
using Engine;
using Game.Tests.Collectors;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Core;
using Korvo.GameStates;
using Korvo.Navigation.Utility;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Camera;

[Collection("GameStatics")]
public class CameraFollowTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Entity _rig;
    readonly Entity _cameraEntity;
    readonly CameraFollow _follow;
    readonly Animator _rigAnimator;
    readonly AtlasHolderSO _red = Atlas("Red", RedColor);
    readonly CodeTemplate _piece;

    public CameraFollowTests()
    {
        GameStatics.Reset();
        UsedHolder(_host.World);
        _piece = Template(Atlas("Grey", GreyColor));
        _rig = _host.World.CreateEntity("CameraRig");
        _follow = _rig.AddComponent<CameraFollow>();
        _rigAnimator = _rig.AddComponent<Animator>();
        _rigAnimator.Graph = AnimatorGraph.CameraRig();
        _cameraEntity = _host.World.CreateEntity("Main Camera", _rig.Transform);
        _cameraEntity.Tag = "MainCamera";
        _cameraEntity.AddComponent<Engine.Camera>();
        // The offset has length 10, which gives the direction (0, 0.8, -0.6) that the distance
        // tests expect.
        _cameraEntity.Transform.LocalPosition = new Vec3(0, 8, -6);
    }

    /// <summary>
    /// The level outcome event and other game state are static, so they are cleared for the tests
    /// that follow.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    Entity Player(Vec3 at)
    {
        var collector = CollectorKit.Character<PlayerCollectBehaviour>(_host.World, "Player", new AtlasHolderSO?[] { _red, _red, _red, _red }, at);
        collector.Entity.AddComponent<PlayerJoystickMovement>();
        return collector.Entity;
    }

    /// <summary>The player picks up <paramref name="count"/> pieces of its colour.</summary>
    void GiveHeels(Entity player, int count)
    {
        var collector = player.GetComponent<PlayerCollectBehaviour>()!;
        // Touch is called directly and the pieces lie at Z 30, away from the players used here, so
        // picking up does not depend on movement or physics.
        for (int i = 0; i < count; i++) collector.Touch(Spawn(_host.World, _piece, _red, new Vec3(i, 0.35f, 30f)));
        // The expected camera distance follows from this count, so a refused piece should fail
        // here and not as a wrong position later.
        Assert.Equal(count, collector._collectibles.Count);
    }

    Entity Trophy(string name, Vec3 at)
    {
        var e = _host.World.CreateEntity(name);
        e.Transform.Position = at;
        e.AddComponent<TrophyLocation>();
        return e;
    }

    /// <summary>Steps until the 0.2 s search has found the player (it runs after the frame phase, before the late frame).</summary>
    void StepUntilFound() => _host.StepUntil(() => _follow.ToFollow != null, 60, "player found");

    [Fact]
    public void The_player_is_searched_every_fifth_of_a_second_until_found()
    {
        // Half a second, long enough for several searches to find nothing; the search must still
        // be scheduled and the rig unmoved.
        _host.Step(30);
        Assert.Null(_follow.ToFollow);
        Assert.True(_follow.IsInvoking("FindPlayer"));
        Assert.Equal(Vec3.Zero, _rig.Transform.Position);

        var player = Player(new Vec3(0, 0, 10));
        int frames = _host.StepUntil(() => _follow.ToFollow != null, 60);

        // A fifth of a second is 12 frames at 60 per second, so the next search falls within that
        // many.
        Assert.InRange(frames, 1, 12);
        Assert.Same(player.Transform, _follow.ToFollow);
        Assert.False(_follow.IsInvoking("FindPlayer"));
    }

    /// <summary>
    /// (0, 8, -6) is divided by its length 10. (3, 4, 0) has length 5 and gives (0.6, 0.8, 0), of
    /// which X is then set to zero. A camera at the rig's origin must give zero and not a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, -6f, 0f, 0.8f, -0.6f)]
    [InlineData(3f, 4f, 0f, 0f, 0.8f, 0f)]   // the sideways part is dropped, the rest not renormalised
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void The_back_away_direction_comes_from_the_main_camera_position(float cx, float cy, float cz, float ex, float ey, float ez)
    {
        _cameraEntity.Transform.LocalPosition = new Vec3(cx, cy, cz);
        Player(Vec3.Zero);
        StepUntilFound();
        Assert.Equal(new Vec3(ex, ey, ez), _follow.CameraAngle);
    }

    /// <summary>
    /// With 0.5 and a target at Z 10 the rig goes from 0 to 5, then 7.5, then 8.75, halving the gap
    /// each frame. A factor of 2 would overshoot to 20 if it were not clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 5f, 7.5f, 8.75f })]
    [InlineData(1f, new[] { 10f, 10f, 10f })]
    [InlineData(2f, new[] { 10f, 10f, 10f })]      // the factor is clamped
    [InlineData(0f, new[] { -3f, -3f, -3f })]      // stays at the stored start
    public void The_rig_closes_a_fixed_fraction_of_the_distance_every_frame(float coefficient, float[] zs)
    {
        _follow._transformInterpolater.vectorLerpCoefficient = coefficient;
        // The smoothing starts from this stored vector. For a factor of 0 it is set to -3, so that
        // staying there can be told from simply resting at the origin.
        _follow._transformInterpolater.oldVector = new Vec3(0, 0, coefficient == 0f ? -3f : 0f);
        Player(new Vec3(0, 0, 10));
        StepUntilFound(); // the late frame of the finding frame is the first followed one

        var seen = new List<float> { _rig.Transform.Position.Z };
        _host.Step();
        seen.Add(_rig.Transform.Position.Z);
        _host.Step();
        seen.Add(_rig.Transform.Position.Z);

        for (int i = 0; i < zs.Length; i++) Assert.Equal(zs[i], seen[i], 4);
        Assert.Equal(0f, _rig.Transform.Position.Y, 5); // no heels: the target is the player itself
    }

    /// <summary>
    /// Twenty heels at 0.5 each make a distance of 10, so the rig stands at (1, 0, 10) + (0, 8, -6)
    /// = (1, 8, 4).
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.5f)]
    [InlineData(20, 10f)]
    public void The_rig_backs_away_by_the_distance_per_heel_along_the_camera_angle(int heels, float distance)
    {
        _follow._transformInterpolater.vectorLerpCoefficient = 1f;
        _follow.cameraDistanceSensivity = 0.5f;
        var player = Player(new Vec3(1, 0, 10));
        StepUntilFound();

        GiveHeels(player, heels);
        _host.Step();

        var expected = new Vec3(1, 0, 10) + new Vec3(0, 0.8f, -0.6f) * distance;
        Assert.Equal(expected, _rig.Transform.Position);
    }

    [Fact]
    public void The_rig_stays_put_once_the_followed_character_is_gone()
    {
        _follow._transformInterpolater.vectorLerpCoefficient = 1f;
        var player = Player(new Vec3(0, 0, 10));
        StepUntilFound();
        _host.Step();

        player.Destroy();
        // Several frames run with the target destroyed: the rig must neither fail nor drift toward
        // the origin.
        _host.Step(5);

        Assert.Equal(new Vec3(0, 0, 10), _rig.Transform.Position);
    }

    [Fact]
    public void The_end_framing_glides_above_the_highest_trophy_spot_and_plays_the_end_move()
    {
        _follow._transformInterpolater.vectorLerpCoefficient = 1f;
        Player(new Vec3(0, 0, 10));
        Trophy("Second", new Vec3(-2, 1.0f, 50));
        Trophy("First", new Vec3(0, 1.5f, 50));
        Trophy("FirstToo", new Vec3(5, 1.5f, 50)); // same height, found later: not chosen
        Trophy("Third", new Vec3(2, 0.5f, 50));
        StepUntilFound();
        _host.Step();
        Assert.Equal(new Vec3(0, 0, 10), _rig.Transform.Position);

        // The finish calls it once for each character it places, in one frame.
        _follow.GameEndAnimate();
        _follow.GameEndAnimate();

        // Two units above the highest spot, which is at 1.5.
        var target = new Vec3(0, 3.5f, 50);
        var before = _rig.Transform.Position;
        _host.Step();
        Assert.True(_rigAnimator.IsInState("EndGame"));
        // The end framing uses its own factor of 0.18 even though the follow factor is 1: Z goes
        // from 10 to 17.2 in the first frame. Calling it twice must not add a second step.
        Assert.Equal(before + (target - before) * 0.18f, _rig.Transform.Position);

        _host.Step(120);
        Assert.Equal(target, _rig.Transform.Position);
    }

    [Fact]
    public void The_end_framing_without_trophy_spots_keeps_the_rig_where_it_is()
    {
        _follow._transformInterpolater.vectorLerpCoefficient = 1f;
        Player(new Vec3(0, 0, 10));
        StepUntilFound();
        _host.Step();

        _follow.GameEndAnimate();
        _host.Step(10);

        // With no spot to aim at, the rig must hold its place and not glide to a default position.
        Assert.Equal(new Vec3(0, 0, 10), _rig.Transform.Position);
    }

    [Fact]
    public void A_won_level_gives_haptics_at_once_and_shows_the_particles_a_second_later()
    {
        var haptics = new RecordingHaptics();
        // Replaces the haptics service with a recorder before the outcome is raised.
        _host.World.Services.Set<IHaptics>(haptics);
        var particles = _host.World.CreateEntity("WinParticles", _rig.Transform);
        particles.SetActive(false);
        _follow._particles = particles;
        _host.Step();

        WinLoseHandler.LevelCompleted.Raise(true);
        Assert.Equal(new[] { HapticKind.Success }, haptics.Record);
        // Fifty frames are about 0.83 s, still too early; the 15 that follow bring it to about
        // 1.08 s, past the one-second delay.
        _host.Step(50);
        Assert.False(particles.ActiveSelf);
        _host.Step(15);
        Assert.True(particles.ActiveSelf);
    }

    [Fact]
    public void A_lost_level_gives_neither_haptics_nor_particles()
    {
        var haptics = new RecordingHaptics();
        _host.World.Services.Set<IHaptics>(haptics);
        var particles = _host.World.CreateEntity("WinParticles", _rig.Transform);
        particles.SetActive(false);
        _follow._particles = particles;
        _host.Step();

        WinLoseHandler.LevelCompleted.Raise(false);
        // Two seconds, well past the delay, so particles that were wrongly scheduled would have
        // appeared.
        _host.Step(120);

        Assert.Empty(haptics.Record);
        Assert.False(particles.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_rig_stops_listening_for_the_outcome()
    {
        _host.Step();
        _rig.Destroy();
        _host.Step();
        // The event is static and outlives the world, so a listener left behind would keep being
        // called for a rig that no longer exists.
        Assert.Equal(0, WinLoseHandler.LevelCompleted.Count);
    }
}
