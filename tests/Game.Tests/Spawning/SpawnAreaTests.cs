/*
 * Covers the collectible spawn areas from both ends: handing out stored positions, and generating
 * new ones from a floor. In the first half an area looks up the asset that bears its entity's
 * name, turns the stored points into world space and gives them out in a seeded random order, one
 * per read. In the second half GenerateData measures the floor under the area, shrinks that box
 * and lays a grid over it, which the gizmos then draw. WorldWith supplies the assets, and AddArea
 * and AreaOnFloor build the entities.
 */
using Engine;
using Korvo.CollectibleAreas;
using Korvo.Environment.BoundHolders.StageBounds;

namespace Game.Tests.Spawning;

public class SpawnAreaTests
{
    /// <summary>
    /// Called with no assets, it gives a world where the lookup by name finds nothing, which the
    /// missing-asset and generation tests rely on.
    /// </summary>
    static World WorldWith(params (string name, Vec3[] positions)[] assets)
    {
        var content = new TestContent();
        foreach (var (name, positions) in assets)
            content.Asset(CollectiblePositionData.Folder + name, new CollectiblePositionData { Positions = positions });
        return new World(7) { Content = content };
    }

    /// <summary>
    /// The name must match an asset's for positions to load, and the parent decides the stage
    /// index. The pose is set before the component goes on, so the area never sees a provisional
    /// one.
    /// </summary>
    static T AddArea<T>(World world, string name, Vec3 position, Transform? parent = null) where T : CollectibleSpawnAreaBase, new()
    {
        var e = world.CreateEntity(name, parent);
        e.Transform.Position = position;
        return e.AddComponent<T>();
    }

    [Fact]
    public void LoadsItsOwnAssetInWorldSpaceAndHandsOutEachPositionOnce()
    {
        var world = WorldWith(("Stage1", new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0) }), ("Other", new[] { new Vec3(9, 9, 9) }));
        var area = AddArea<GridCollectibleSpawnArea>(world, "Stage1", new Vec3(5, 0, 0));

        // Reading the property has a side effect: each read moves on to the next position. The
        // order is shuffled, so the results are sorted before they are compared.
        var handedOut = new[] { area.NextCollectibleSpawnPosition, area.NextCollectibleSpawnPosition };
        Assert.Equal(new[] { new Vec3(5, 0, 0), new Vec3(6, 0, 0) }, handedOut.OrderBy(p => p.X));

        var third = Assert.Throws<ArgumentOutOfRangeException>(() => area.NextCollectibleSpawnPosition);
        // The one-string constructor of ArgumentOutOfRangeException takes a parameter name, so the
        // text is found in ParamName and not as the bare Message.
        Assert.Equal("Stage1 Arena's spawn Positions less then index ", third.ParamName);
        // A failed read still advances the index: two good reads leave it at 1, the third moves it
        // to 2 and the fourth to 3.
        Assert.Equal(2, area.CurrentSpawnPositionIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => area.NextCollectibleSpawnPosition);
        Assert.Equal(3, area.CurrentSpawnPositionIndex);
    }

    [Fact]
    public void StoredPositionsFollowTheAreasRotationAndScale()
    {
        var world = WorldWith(("Turned", new[] { new Vec3(1, 0, 0) }));
        var e = world.CreateEntity("Turned");
        e.Transform.Position = new Vec3(0, 2, 0);
        e.Transform.Rotation = Quat.Euler(0, 90, 0);
        e.Transform.LocalScale = new Vec3(3, 3, 3);
        var area = e.AddComponent<RayCollectibleSpawnArea>();

        // With a scale of 3 the point must land three units from the entity, not one. The expected
        // value comes from the transform itself, so the test does not restate the rotation
        // convention.
        Assert.Equal(e.Transform.TransformPoint(new Vec3(1, 0, 0)), area.NextCollectibleSpawnPosition);
    }

    [Fact]
    public void StageIndexIsThePlaceAmongSiblingsAndCountDefaultsToTwenty()
    {
        var positions = new[] { Vec3.Zero };
        var world = WorldWith(("A", positions), ("B", positions), ("C", positions));
        var stages = world.CreateEntity("Stages");
        // ToArray creates the three areas once and in order. Left lazy, the query would add new
        // siblings each time it was enumerated and shift the indices.
        var areas = new[] { "A", "B", "C" }.Select(n => AddArea<GridCollectibleSpawnArea>(world, n, Vec3.Zero, stages.Transform)).ToArray();

        Assert.Equal(new[] { 0, 1, 2 }, areas.Select(a => a.StageIndex));
        Assert.All(areas, a => Assert.Equal(20, a.CollectibleCountForEachPlayer));
    }

    /// <summary>
    /// An asset that is missing and one that holds no positions must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AreaWithoutPositionsAsksForNone(bool emptyAsset)
    {
        var world = emptyAsset ? WorldWith(("Stage1", Array.Empty<Vec3>())) : WorldWith();
        var area = AddArea<GridCollectibleSpawnArea>(world, "Stage1", Vec3.Zero);

        // Zero replaces the usual 20, so a caller that goes by this count never reaches the read
        // that throws below.
        Assert.Equal(0, area.CollectibleCountForEachPlayer);
        Assert.Equal(0, area.PositionCount);
        Assert.True(world.Log.Contains("CollectiblePositionDatas/Stage1"));
        var e = Assert.Throws<NullReferenceException>(() => area.NextCollectibleSpawnPosition);
        Assert.Equal("Stage1 Arena's collectible positions null", e.Message);
    }

    [Fact]
    public void HandedOutOrderDependsOnTheSeedNotOnTheStoredOrder()
    {
        var stored = Enumerable.Range(0, 30).Select(i => new Vec3(i, 0, 0)).ToArray();
        var reversed = stored.Reverse().ToArray();

        Vec3[] Run(Vec3[] positions, int seed)
        {
            var world = WorldWith(("S", positions));
            // Reseeded before the area exists, so whatever it draws for its shuffle comes from
            // this seed and not from the world's own.
            world.Random.Reseed(seed);
            var area = AddArea<GridCollectibleSpawnArea>(world, "S", Vec3.Zero);
            return Enumerable.Range(0, 30).Select(_ => area.NextCollectibleSpawnPosition).ToArray();
        }

        // The same seed must give the same order even when the asset lists its points backwards.
        // The sorted comparison at the end shows that the shuffle neither loses nor repeats a
        // point.
        Assert.Equal(Run(stored, 11), Run(reversed, 11));
        Assert.NotEqual(Run(stored, 11), Run(stored, 12));
        Assert.Equal(stored, Run(stored, 11).OrderBy(p => p.X));
    }

    /// <summary>
    /// The floor is a child with a BoundHolder, its centre and size worked out so that its box
    /// spans floorMin to floorMax. The area sits at the origin, so local and world coordinates
    /// agree.
    /// </summary>
    static GridCollectibleSpawnArea AreaOnFloor(World world, Vec3 floorMin, Vec3 floorMax)
    {
        var area = AddArea<GridCollectibleSpawnArea>(world, "Floored", Vec3.Zero);
        var floor = world.CreateEntity("Floor", area.Transform);
        floor.Transform.Position = (floorMin + floorMax) * 0.5f;
        floor.AddComponent<MeshRenderer>().Size = floorMax - floorMin;
        floor.AddComponent<BoundHolder>();
        return area;
    }

    [Fact]
    public void GridGenerationFillsTheShrunkFloorBox()
    {
        var world = WorldWith();
        var area = AreaOnFloor(world, new Vec3(-5, 0, -10), new Vec3(5, 1, 10));
        // This is the area's own settings object: GenerateData writes the shrunk box back into it,
        // where the assertions read it.
        var settings = area.spawnPositionBounds;
        settings.boundShrinker = new Vec2(1, 2);
        settings.xGrid = 4;
        settings.zGrid = 8;
        settings.additionalPosition = new Vec2(1, 1);   // half a cell: 8 / 4 / 2, 16 / 8 / 2

        area.GenerateData();

        // The shrinker comes off both sides of an axis: x goes from -5..5 to -4..4, z from -10..10
        // to -8..8, and height is untouched.
        Assert.Equal(new Vec3(-4, 0, -8), settings.bounds.Min);
        Assert.Equal(new Vec3(4, 1, 8), settings.bounds.Max);
        var positions = area.SpawnPositionGenerator!.SpawnPositions!;
        // Four by eight cells, each 2 by 2. The half-cell offset puts points at x -3, -1, 1, 3 and
        // z from -7 to 7, all level with the top of the box.
        Assert.Equal(32, positions.Length);
        Assert.All(positions, p =>
        {
            Assert.InRange(p.X, -3f, 3f);
            Assert.InRange(p.Z, -7f, 7f);
            Assert.Equal(1f, p.Y);
        });
        Assert.Equal(32, positions.Distinct().Count());
    }

    [Fact]
    public void GizmosShowEveryGeneratedPositionAndTheFloorCorners()
    {
        var world = WorldWith();
        world.Debug.Enabled = true;
        var area = AreaOnFloor(world, new Vec3(0, 0, 0), new Vec3(2, 1, 2));
        area.spawnPositionBounds.xGrid = 2;
        area.spawnPositionBounds.zGrid = 2;
        area.spawnPositionBounds.additionalPosition = new Vec2(0.5f, 0.5f);
        area.GenerateData();

        world.DrawGizmos();

        // One box for each point of the 2 by 2 grid.
        Assert.Equal(4, world.Debug.Shapes.Count(s => s.Kind == DebugShapeKind.WireBox));
        var spheres = world.Debug.Shapes.Where(s => s.Kind == DebugShapeKind.WireSphere).Select(s => s.A).ToList();
        // The spheres sit one unit above the floor's corners, the maximum (2, 1, 2) first and then
        // the minimum (0, 0, 0).
        Assert.Equal(new[] { new Vec3(2, 2, 2), new Vec3(0, 1, 0) }, spheres);
    }
}
