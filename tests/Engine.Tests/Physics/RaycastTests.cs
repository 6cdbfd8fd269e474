/*
 * Checks Physics.Raycast for which collider it hits, the distance, normal and point it reports,
 * and how it treats triggers, layer masks, and moved or disabled colliders. The constructor lays
 * out a floor, a turned box, a ball and a trigger volume. The test framework makes a new instance
 * for each case, so a test may move or disable a collider without disturbing the others.
 */
namespace Engine.Tests;

public class RaycastTests
{
    readonly PhysicsFixture _f = new();
    readonly int _ground;
    readonly BoxCollider _floor, _yawed;
    readonly SphereCollider _ball;

    public RaycastTests()
    {
        _ground = _f.Physics.LayerIndex("Ground");
        // A 4 x 4 floor whose top is at y = 0, on the "Ground" layer.
        _floor = _f.Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4));
        _floor.Entity.Layer = _ground;
        // A box turned 45 degrees about y, its corners reaching 1.414 from its centre along x.
        _yawed = _f.Box("Yawed", new Vec3(10, 0.5f, 0), new Vec3(2, 1, 2), yaw: 45f);
        _ball = _f.Sphere("Ball", new Vec3(-10, 1, 0), 0.5f);
        // Hangs over the floor between y = 1.5 and 2.5, in the way of rays cast down at the
        // origin, which must pass through it.
        _f.Box("Volume", new Vec3(0, 2, 0), new Vec3(1, 1, 1), trigger: true);
        _f.Step();
    }

    /// <summary>
    /// Static, as the framework reads it without an instance, so colliders are given by entity
    /// name. The turned box covers points whose x and z offsets from its centre add up to at most
    /// 1.414: 1.3 + 0 hits, 1.3 + 1 misses.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, string?, float, Vec3> Cases => new()
    {
        // what, origin, direction, max distance, collider hit (null: miss), distance, normal
        { "straight down onto the floor, through a trigger", new Vec3(0.5f, 5, 0.5f), Vec3.Down, 10f, "Floor", 5f, Vec3.Up },
        { "just inside the floor's edge", new Vec3(1.99f, 5, 0), Vec3.Down, 10f, "Floor", 5f, Vec3.Up },
        { "just past the floor's edge", new Vec3(2.01f, 5, 0), Vec3.Down, 10f, null, 0f, default },
        { "too short to reach", new Vec3(0, 5, 0), Vec3.Down, 4.9f, null, 0f, default },
        { "from the side into the floor", new Vec3(-5, -0.5f, 0), Vec3.Right, 10f, "Floor", 3f, Vec3.Left },
        { "onto a turned box near its corner", new Vec3(11.3f, 5, 0), Vec3.Down, 10f, "Yawed", 4f, Vec3.Up },
        { "past a turned box's face", new Vec3(11.3f, 5, 1f), Vec3.Down, 10f, null, 0f, default },
        { "into a sphere", new Vec3(-10, 1, -5), Vec3.Forward, 10f, "Ball", 4.5f, Vec3.Back },
        { "an unnormalised direction", new Vec3(0, 3, 0), new Vec3(0, -7, 0), 10f, "Floor", 3f, Vec3.Up },
        { "starting inside the floor", new Vec3(0, -0.5f, 0), Vec3.Down, 10f, null, 0f, default },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hits_the_nearest_solid_collider_or_misses(string what, Vec3 origin, Vec3 direction, float max, string? expected, float distance, Vec3 normal)
    {
        bool hit = _f.Physics.Raycast(origin, direction, out var h, max);

        Assert.True(hit == (expected != null), what);
        // The distance and normal in a miss row are only fillers.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Entity.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True((h.Normal - normal).Length < 1e-3f, $"{what}: normal {h.Normal}");
        // Distance is in world units whatever the direction's length: for (0, -7, 0) from y = 3 it
        // is 3, not 3 / 7.
        Assert.True((h.Point - (origin + direction.Normalized * distance)).Length < 1e-3f, $"{what}: point {h.Point}");
    }

    [Fact]
    public void A_layer_mask_limits_the_colliders_that_count()
    {
        int groundOnly = _f.Physics.LayerMask("Ground");

        Assert.True(_f.Physics.Raycast(new Vec3(0, 5, 0), Vec3.Down, out _, 10f, groundOnly));
        Assert.False(_f.Physics.Raycast(new Vec3(10, 5, 0), Vec3.Down, out _, 10f, groundOnly));
        // The inverted mask drops the floor, and the trigger volume on the same line does not
        // count as a hit.
        Assert.False(_f.Physics.Raycast(new Vec3(0, 5, 0), Vec3.Down, out _, 10f, ~groundOnly));
    }

    [Fact]
    public void Rays_see_colliders_where_they_are_now_and_not_disabled_ones()
    {
        // No step follows the move or the disabling, so the rays must pick up both changes by
        // themselves.
        _floor.Transform.Position = new Vec3(20, -0.5f, 0);
        Assert.False(_f.Physics.Raycast(new Vec3(0, 5, 0), Vec3.Down, out _, 10f));
        Assert.True(_f.Physics.Raycast(new Vec3(20, 5, 0), Vec3.Down, out _, 10f));

        _floor.Enabled = false;
        Assert.False(_f.Physics.Raycast(new Vec3(20, 5, 0), Vec3.Down, out _, 10f));
    }
}
