/*
 * Checks how spawn positions are laid out, shuffled and converted to local space. The generators
 * do their work in the constructor, so a test builds a world and a bounds holder, constructs the
 * generator, then reads SpawnPositions or expects the constructor to throw. The world's seed
 * decides the order of the grid, which is why the tests compare contents and not slots unless both
 * sides come from one generator. The shuffle itself is tested directly with explicit seeds.
 */
using Engine;
using Korvo.Environment.BoundHolders.SpawnPositions;
using Korvo.Environment.PositionGenerators;

namespace Game.Tests.Spawning;

public class GridGenerationTests
{
    /// <summary>
    /// A footprint of 2 by 2 from the origin: with two cells on each axis the step is 1. The height
    /// h only moves the top face, where positions are expected.
    /// </summary>
    static GridSpawnPositionBounds Box(float h = 1f) => new()
    {
        bounds = Aabb.FromMinMax(new Vec3(0, 0, 0), new Vec3(2, h, 2)),
    };

    [Fact]
    public void HalfStepOffsetFillsEveryCellAtTheTopOfTheBox()
    {
        var world = new World(1);
        var gen = new GridSpawnPositionGenerator(world, Box(h: 3f), 2, 2, new Vec2(0.5f, 0.5f));

        var expected = new[] { new Vec3(0.5f, 3, 0.5f), new Vec3(0.5f, 3, 1.5f), new Vec3(1.5f, 3, 0.5f), new Vec3(1.5f, 3, 1.5f) };
        Assert.Equal(4, gen.SpawnPositions!.Length);
        // Membership is checked slot-free because the array has been shuffled.
        foreach (var p in expected) Assert.Contains(p, gen.SpawnPositions);
        Assert.True(world.Log.Contains("SpawnPositions.Length = 4"));
    }

    [Fact]
    public void LargeOffsetWritesOneCellAndLeavesTheRestAtTheOrigin()
    {
        // On each axis the first position is 1.2 and the next would be 2.2, past the edge at 2, so
        // one of the four slots is written. The other three keep the default Vec3, which equals
        // Vec3.Zero.
        var gen = new GridSpawnPositionGenerator(new World(2), Box(), 2, 2, new Vec2(1.2f, 1.2f));

        Assert.Equal(4, gen.SpawnPositions!.Length);
        Assert.Single(gen.SpawnPositions, p => p == new Vec3(1.2f, 1, 1.2f));
        Assert.Equal(3, gen.SpawnPositions.Count(p => p == Vec3.Zero));
    }

    [Fact]
    public void ZeroOffsetOverrunsTheArray()
    {
        // x runs 0, 1, 2 (the max is admitted): 6 positions for 4 slots.
        Assert.Throws<IndexOutOfRangeException>(() => new GridSpawnPositionGenerator(new World(3), Box(), 2, 2, Vec2.Zero));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void EmptyOrInvertedBoxIsRefusedInsteadOfWalkingForever(float maxX, float maxZ)
    {
        // A side of length 0 split into two cells gives a step of 0, so a loop that adds the step
        // would not advance. Each case flattens one axis to show that both are checked.
        var bounds = new GridSpawnPositionBounds { bounds = Aabb.FromMinMax(Vec3.Zero, new Vec3(maxX, 1, maxZ)) };
        Assert.Throws<ArgumentException>(() => new GridSpawnPositionGenerator(new World(4), bounds, 2, 2, Vec2.Zero));
    }

    [Fact]
    public void ResultIsShuffledDifferentlyAcrossSeedsButAlwaysTheSameSet()
    {
        var big = new GridSpawnPositionBounds { bounds = Aabb.FromMinMax(Vec3.Zero, new Vec3(10, 0, 10)) };
        var a = new GridSpawnPositionGenerator(new World(5), big, 10, 10, new Vec2(0.5f, 0.5f)).SpawnPositions!;
        var b = new GridSpawnPositionGenerator(new World(6), big, 10, 10, new Vec2(0.5f, 0.5f)).SpawnPositions!;

        Assert.NotEqual(a, b);
        // Sorting by X and then Z undoes the shuffle, so this compares the two sets whatever their
        // order.
        Assert.Equal(a.OrderBy(p => p.X).ThenBy(p => p.Z), b.OrderBy(p => p.X).ThenBy(p => p.Z));
        // A hundred distinct values in 10 by 10 slots means no cell was skipped or written twice.
        Assert.Equal(100, a.Distinct().Count());
    }
}

public class LocalSpawnPositionTests
{
    [Fact]
    public void ConvertsIntoTheTransformsLocalSpaceAndKeepsTheWorldArray()
    {
        var world = new World(1);
        var bounds = new GridSpawnPositionBounds { bounds = Aabb.FromMinMax(Vec3.Zero, new Vec3(2, 1, 2)) };
        var gen = new GridSpawnPositionGenerator(world, bounds, 2, 2, new Vec2(0.5f, 0.5f));
        // A copy, so that the last assertion can notice a conversion that writes into the
        // generator's own array.
        var before = gen.SpawnPositions!.ToArray();

        var identity = world.CreateEntity("Identity");
        Assert.Equal(before, gen.GetLocalSpawnPositions(identity.Transform));

        var moved = world.CreateEntity("Moved");
        moved.Transform.Position = new Vec3(10, 0, 0);
        Assert.Equal(before.Select(p => p - new Vec3(10, 0, 0)), gen.GetLocalSpawnPositions(moved.Transform));

        var turned = world.CreateEntity("Turned");
        turned.Transform.Position = new Vec3(1, 0, 1);
        turned.Transform.Rotation = Quat.Euler(0, 90, 0);
        turned.Transform.LocalScale = new Vec3(2, 2, 2);
        var local = gen.GetLocalSpawnPositions(turned.Transform);
        // With rotation and scale involved, the result is checked by the round trip: taking each
        // local point back to world space must give the starting position.
        for (int i = 0; i < local.Length; i++) Assert.Equal(before[i], turned.Transform.TransformPoint(local[i]));

        Assert.Equal(before, gen.SpawnPositions);
    }
}

public class RayGenerationTests
{
    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(1f, 0.2f)]
    [InlineData(0f, 0f)]
    public void StepsOfATenthOfFiveOrLessProduceNothing(float xStep, float zStep)
    {
        var world = new World(1);
        var bounds = new RaySpawnPositionBounds { bounds = Aabb.FromMinMax(Vec3.Zero, new Vec3(4, 1, 4)) };
        var gen = new RaySpawnPositionGenerator(world, bounds, xStep, zStep);

        // One step of 0.2 or less is enough, on either axis. The result is null and not an empty
        // array, and the missing log text shows that it stopped before any cast.
        Assert.Null(gen.SpawnPositions);
        Assert.False(world.Log.Contains("WillTryCast"));
    }
}

public class CollectionRandomiserTests
{
    [Fact]
    public void SameSeedGivesSameOrderInPlace()
    {
        int[] a = Enumerable.Range(0, 50).ToArray(), b = Enumerable.Range(0, 50).ToArray();
        Assert.Same(a, CollectionRandomiser.ShuffleArray(a, 42));
        CollectionRandomiser.ShuffleArray(b, 42);

        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 50), a);
        Assert.Equal(Enumerable.Range(0, 50), a.OrderBy(x => x));

        var list = Enumerable.Range(0, 50).ToList();
        Assert.Same(list, CollectionRandomiser.ShuffleList(list, 42));
        // The array and list versions must draw the same permutation from one seed.
        Assert.Equal(a, list);
    }

    [Fact]
    public void EveryElementCanEndUpFirst()
    {
        // A shuffle that never swaps an element with itself, or never reaches the last, misses some.
        var seen = new HashSet<int>();
        // With 400 fixed seeds and four elements, each would lead about 100 times, so a missing
        // one points to a bias and not to bad luck.
        for (int seed = 0; seed < 400; seed++) seen.Add(CollectionRandomiser.ShuffleArray(new[] { 0, 1, 2, 3 }, seed)[0]);
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(x => x));
    }

    [Fact]
    public void TinyCollectionsAreUnchanged()
    {
        Assert.Empty(CollectionRandomiser.ShuffleArray(Array.Empty<int>(), 1));
        Assert.Equal(new[] { 7 }, CollectionRandomiser.ShuffleList(new List<int> { 7 }, 1));
    }
}
