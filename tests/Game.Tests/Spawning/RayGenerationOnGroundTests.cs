using Engine;
using Korvo.Environment.BoundHolders.SpawnPositions;
using Korvo.Environment.PositionGenerators;

namespace Game.Tests.Spawning;

public class RayGenerationOnGroundTests
{
    static World WorldWithGround(params (Vec3 min, Vec3 max, string layer)[] boxes)
    {
        var world = new World(1);
        foreach (var (min, max, layer) in boxes)
        {
            // Shaped before it goes live, as a floor loaded from content is.
            var e = world.CreatePendingEntity("Ground");
            e.Layer = world.Physics.LayerIndex(layer);
            e.Transform.Position = (min + max) * 0.5f;
            e.AddComponent<BoxCollider>().Size = max - min;
            world.Commit(e);
        }
        return world;
    }

    static RaySpawnPositionGenerator Generate(World world, Vec3 min, Vec3 max, Vec2 offset, float step = 1f)
        => new(world, new RaySpawnPositionBounds { bounds = Aabb.FromMinMax(min, max), additionalPosition = offset }, step, step);

    [Fact]
    public void EveryStepPointOnTheGroundIsKeptAtTheBoxsVerticalCentreInWalkOrder()
    {
        var world = WorldWithGround((new Vec3(-2, -0.2f, -2), new Vec3(2, 0, 2), "Ground"));

        var gen = Generate(world, new Vec3(-2, -0.2f, -2), new Vec3(2, 0, 2), new Vec2(0.5f, 0.5f));

        var expected = (from x in new[] { -1.5f, -0.5f, 0.5f, 1.5f }
                        from z in new[] { -1.5f, -0.5f, 0.5f, 1.5f }
                        select new Vec3(x, -0.1f, z)).ToArray();
        Assert.Equal(expected, gen.SpawnPositions);
        Assert.True(world.Log.Contains("WillTryCast"));
        Assert.True(world.Log.Contains("spawnPositions.Length = 16"));
    }

    [Fact]
    public void FootprintsOverAnEdgeAGapOrOtherLayersAreDropped()
    {
        // Ground from x −2 to 2, except a gap from z 0 to 1; a box on another layer fills the gap.
        var world = WorldWithGround(
            (new Vec3(-2, -0.2f, -3), new Vec3(2, 0, 0), "Ground"),
            (new Vec3(-2, -0.2f, 1), new Vec3(2, 0, 3), "Ground"),
            (new Vec3(-2, -0.2f, 0), new Vec3(2, 0, 1), "Default"));

        // Columns at x 0.9, 1.3 and 1.7; the last is 0.3 from the edge, so its corners reach past it.
        var gen = Generate(world, new Vec3(0.9f, -0.2f, -3), new Vec3(2f, 0, 3), new Vec2(0f, 0.5f), step: 0.4f);

        var kept = gen.SpawnPositions!;
        Assert.Equal(new[] { 0.9f, 1.3f }, kept.Select(p => MathF.Round(p.X, 2)).Distinct());
        // Per column: z −2.5 to −0.5 and 1.5 to 2.7; −0.1 and 1.1 reach into the gap, 3.1 past the far edge.
        var zs = new[] { -2.5f, -2.1f, -1.7f, -1.3f, -0.9f, -0.5f, 1.5f, 1.9f, 2.3f, 2.7f };
        Assert.Equal(zs.Concat(zs), kept.Select(p => MathF.Round(p.Z, 2)));
    }
}
