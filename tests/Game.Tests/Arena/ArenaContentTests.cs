/*
 * Loads each arena template the race level can choose and checks its stage order, floors,
 * obstacles and stored spawn positions, then plays some levels far enough to see the arena they
 * build. The names come from instantiating the race level and reading the static
 * ArenaSpawner.activeStage. Load then puts one arena into a fresh World, and the tests read its
 * stages from the static ArenaRoot.Stages. That list describes the arena built last, so a test
 * must finish with one arena before it loads the next.
 */
using Engine;
using Game.Tests.Flow;
using Korvo.Bootstrap;
using Korvo.CollectibleAreas;
using Korvo.Collectibles;
using Korvo.Environment.BoundHolders.StageBounds;
using Korvo.Passables.Entities;
using Korvo.Spawners.Arenas;
using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.Arena;

/// <summary>The arena templates and stored spawn positions shipped in content/.</summary>
[Collection("GameStatics")]
public class ArenaContentTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no case starts with the
    /// stages or names left by the one before.
    /// </summary>
    public ArenaContentTests() => GameStatics.Reset();

    /// <summary>Every arena the race's spawner may choose, in level order.</summary>
    public static TheoryData<string> Arenas
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in ArenaNames()) data.Add(name);
            return data;
        }
    }

    /// <summary>The names on the race's arena spawner, read by building the race level's template.</summary>
    static string[] ArenaNames()
    {
        // xUnit reads member data without an instance of the class, so the constructor's reset
        // cannot be relied on here.
        GameStatics.Reset();
        var world = new World(1);
        var library = new ContentLibrary(GameSession.DefaultContentDir);
        library.Attach(world);
        // Instantiating the level is what makes its spawner publish the names; the entity it
        // returns is not needed.
        world.Instantiate(library.LoadTemplate("Levels/Race"));
        // Copied before the reset below, so the result does not depend on what the reset does to
        // the static list.
        var names = ArenaSpawner.activeStage.ToArray();
        GameStatics.Reset();
        return names;
    }

    [Fact]
    public void Five_arenas_of_three_to_five_stages_share_every_gate_kind_rails_and_a_podium_finish()
    {
        var names = ArenaNames();
        Assert.True(names.Length >= 5, string.Join(", ", names));
        // Collected over all arenas: one arena may lack a gate kind as long as another has it.
        var kinds = new HashSet<Type>();
        int withRails = 0;
        foreach (var name in names)
        {
            var (world, _) = Load(name);
            var stages = ArenaRoot.Stages.Cast<CollectibleSpawnAreaBase>().ToList();
            Assert.InRange(stages.Count, 3, 5);
            // In order along the course, each with its own obstacle; the finish closes the last.
            for (int k = 1; k < stages.Count; k++)
                Assert.True(stages[k].Transform.Position.Z > stages[k - 1].Transform.Position.Z, $"{name}: stage {k} is not after stage {k - 1}");
            // Entry k is the obstacle of stage k, so the last entry must be the finish and
            // SkipLast(1) leaves the gates and rails.
            var obstacles = stages.Select(a => a.GetComponentInChildren<Korvo.Passables.PassableBase>()!).ToList();
            Assert.IsType<Korvo.Navigation.Utility.EndHelper>(obstacles[^1]);
            Assert.DoesNotContain(obstacles.SkipLast(1), o => o is Korvo.Navigation.Utility.EndHelper);
            foreach (var o in obstacles.SkipLast(1))
            {
                // Rails are not a StageEntranceBase, so they never enter the set and are counted
                // apart in withRails.
                if (o is StageEntranceBase) kinds.Add(o.GetType());
                if (o is Rails) Assert.Equal(18, o.HeelCountNeeded);
            }
            if (obstacles.Any(o => o is Rails)) withRails++;
            // Three podium steps, one above the other.
            var spots = world.FindAll<Korvo.Navigation.Utility.TrophyLocation>().Select(t => t.Transform.Position.Y).ToList();
            Assert.Equal(3, spots.Count);
            Assert.Equal(3, spots.Distinct().Count());
        }
        // Comparing sets fails on a gate kind that no arena uses as well as on a kind not listed
        // here.
        Assert.Equal(new[] { typeof(StageEntrance), typeof(StageEntranceLeaveHeels), typeof(StageEntranceScatterHeels) }.ToHashSet(), kinds);
        Assert.True(withRails >= 3, $"{withRails} arenas with rails");
    }

    /// <summary>
    /// Builds one arena alone, without a spawner or a scene. The world is returned too because
    /// callers need its log, physics layers, content and entity searches.
    /// </summary>
    static (World world, Entity arena) Load(string name)
    {
        var world = new World(1);
        var library = new ContentLibrary(GameSession.DefaultContentDir);
        library.Attach(world);
        return (world, world.Instantiate(library.LoadTemplate(ArenaSpawnerBase.ArenaFolder + name)));
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void StagesRunAlongZWithFloorsStoredPositionsAndRisingGates(string name)
    {
        var (world, arena) = Load(name);
        var stages = ArenaRoot.Stages.Cast<CollectibleSpawnAreaBase>().ToList();

        Assert.True(stages.Count >= 3);
        Assert.Equal(0, world.Log.CountOf(LogLevel.Error));
        int ground = world.Physics.LayerIndex("Ground");
        // Starts below zero so that the first gate may ask for no heels at all; after it each gate
        // must ask for strictly more than the last.
        int lastHeels = -1;
        var kinds = new HashSet<Type>();
        for (int k = 0; k < stages.Count; k++)
        {
            var area = stages[k];
            Assert.Equal(k, area.StageIndex);
            if (k > 0) Assert.True(area.Transform.Position.Z > stages[k - 1].Transform.Position.Z);
            // Enough positions for the start fill of four colours, and for four characters later.
            Assert.True(area.PositionCount >= 4 * area.CollectibleCountForEachPlayer, $"{area.Name}: {area.PositionCount}");

            var floor = area.GetComponentInChildren<BoundHolder>()!;
            Assert.Equal(ground, floor.Entity.Layer);
            Assert.False(floor.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(floor.GetComponent<MeshRenderer>());

            // One obstacle per stage: gates and rails, the finish in the last stage (checked with the rails and finish content).
            var obstacle = Assert.Single(area.GetComponentsInChildren<Korvo.Passables.PassableBase>());
            // An obstacle carries the index of the stage it leads to: the one standing in stage 0
            // has index 1. The finish in the last stage therefore has an index equal to the stage
            // count, and no next holder.
            Assert.Equal(k + 1, obstacle.StageIndex);
            Assert.Same(k + 1 < stages.Count ? stages[k + 1] : null, obstacle.NextCollectiblePositionHolder);
            Assert.True(obstacle.GetComponent<Engine.Collider>()!.IsTrigger);
            // Rails and the finish have been checked as far as they share rules with gates.
            // Skipping them leaves lastHeels alone, so the next gate is compared with the previous
            // gate and not with the rails between them.
            if (obstacle is not StageEntranceBase gate) continue;
            kinds.Add(gate.GetType());
            Assert.True(gate.HeelCountNeeded > lastHeels);
            lastHeels = gate.HeelCountNeeded;
            var wall = gate.Transform.Find("Wall")!.Entity;
            Assert.False(wall.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(wall.GetComponent<MeshRenderer>());
            // The top of the gate must clear the floor's upper face by more than half a unit.
            Assert.True(gate.TopYPoint > floor.GenerateBounds().Max.Y + 0.5f);
        }
        Assert.NotEmpty(kinds);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void StoredPositionsAreWhatTheAreasGenerateToday(string name)
    {
        // Catches a template edited without running the SpawnData tool again.
        var (world, _) = Load(name);
        var library = (ContentLibrary)world.Content!;
        foreach (var area in ArenaRoot.Stages.Cast<CollectibleSpawnAreaBase>())
        {
            // Generates afresh from the template's present shape, then asks for positions local to
            // the area, which is the space the stored ones are compared in.
            area.GenerateData();
            var generated = area.SpawnPositionGenerator!.GetLocalSpawnPositions(area.Transform);
            var stored = library.LoadAsset<CollectiblePositionData>(CollectiblePositionData.Folder + area.Name).Positions;
            // Rounding to three decimals makes 1.00004 and 1 the same key, so float noise does not
            // fail the test. Both lists are sorted because their order does not matter, but a
            // missing or doubled position still shows.
            static string Key(Vec3 p) => $"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)},{MathF.Round(p.Z, 3)}";
            Assert.Equal(generated.Select(Key).Order(), stored.Select(Key).Order());
        }
    }

    /// <summary>
    /// With five names each one serves five levels, so the index is level / 5, wrapped at five:
    /// level 10 takes index 2, level 24 index 4, and level 25 gives 5, which wraps to 0. The rows
    /// also pin the order of the names on the spawner, which is not numeric.
    /// </summary>
    [Theory]
    [InlineData(0, "Arena1")]
    [InlineData(2, "Arena1")]
    [InlineData(5, "Arena3")]
    [InlineData(10, "Arena5")]
    [InlineData(15, "Arena2")]
    [InlineData(24, "Arena4")]
    [InlineData(25, "Arena1")]   // past the end of the names
    public void EveryLevelSceneBuildsItsArenaAndFillsTheFirstStage(int level, string arenaName)
    {
        using var data = new TempDir();
        // The temporary directory and in-memory settings keep a player's own save out of the test,
        // and the fixed seed makes the run repeatable.
        var world = GameSession.Create(new GameOptions { Seed = 2, Level = level, DataDir = data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        // The session does not begin in the level scene, so frames are run until a scene with
        // build index 1 or more is active. Two further frames then let the new scene fill its
        // first stage.
        host.StepUntil(() => world.Scenes.Active?.BuildIndex >= 1, 5, "level scene");
        host.Step(2);

        var arena = world.FindFirst<ArenaRoot>()!;
        Assert.Equal(arenaName, arena.Name);
        var pieces = world.FindAll<CollectiblePropertyHandler>();
        // A pair at each of the first stage's positions for each of the four colours.
        Assert.Equal(4 * 2 * ArenaRoot.Stages[0].CollectibleCountForEachPlayer, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(0, p.stageIndex));
        var firstFloor = ((Component)ArenaRoot.Stages[0]).GetComponentInChildren<BoundHolder>()!.GenerateBounds();
        // The piece's height is replaced by the floor's centre height, so only X and Z decide
        // whether it lies over the floor.
        Assert.All(pieces, p => Assert.True(firstFloor.Contains(new Vec3(p.Transform.Position.X, firstFloor.Center.Y, p.Transform.Position.Z))));
        Assert.Single(world.FindAll<Korvo.Environment.Arenas.UsedCollectibleHolder>());
    }
}
