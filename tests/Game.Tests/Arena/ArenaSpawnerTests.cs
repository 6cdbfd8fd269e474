/*
 * Checks how a level number selects an arena name and how the spawner places the chosen arena. The
 * choice is tested directly through ChooseArenaName; the placing is tested in a small world whose
 * two templates are made in code. A spawner does its work while its entity is committed, so the
 * level and the names must be set before that.
 */
using Engine;
using Game.Tests.Spawning;
using Korvo.Bootstrap;
using Korvo.CollectibleAreas;
using Korvo.Save;
using Korvo.Spawners.Arenas;
using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.Arena;

[Collection("GameStatics")]
public class ArenaSpawnerTests
{
    public ArenaSpawnerTests() => GameStatics.Reset();

    static readonly string[] Five = { "n0", "n1", "n2", "n3", "n4" };

    /// <summary>
    /// The index is level / 5, wrapped at five names. Level 12 gives 2; level 31 gives 6, which
    /// wraps to 1; a negative level falls to the first name.
    /// </summary>
    [Theory]
    [InlineData(0, "n0")]
    [InlineData(4, "n0")]
    [InlineData(5, "n1")]
    [InlineData(9, "n1")]
    [InlineData(12, "n2")]
    [InlineData(24, "n4")]
    // From N × N on the names start again instead of running off the list.
    [InlineData(25, "n0")]
    [InlineData(31, "n1")]
    [InlineData(49, "n4")]
    [InlineData(50, "n0")]
    [InlineData(-3, "n0")]
    public void EachNameServesNConsecutiveLevelsAndTheListCycles(int level, string expected)
        => Assert.Equal(expected, ArenaSpawner.ChooseArenaName(Five, Five.Length, level));

    /// <summary>
    /// With N = 1 each level is a block of its own, and every block wraps back to index 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void ASingleNameServesEveryLevel(int level)
        => Assert.Equal("only", ArenaSpawner.ChooseArenaName(new[] { "only" }, 1, level));

    /// <summary>
    /// A count of zero must give null and not end in a division by zero.
    /// </summary>
    [Fact]
    public void NoNamesChooseNothing() => Assert.Null(ArenaSpawner.ChooseArenaName(Array.Empty<string>(), 0, 3));

    /// <summary>Two arena templates, each with one stage whose only stored position is its local origin.</summary>
    static World WorldWithArenas()
    {
        var content = new TestContent();
        var world = new World(5) { Content = content };
        foreach (var (name, spawnAt) in new[] { ("Alpha", new Vec3(0, 0, 100)), ("Beta", new Vec3(20, 1, 0)) })
        {
            // An area finds its stored positions by its entity's name, so this key has to match
            // the stage entity created below.
            content.Asset(CollectiblePositionData.Folder + name + "Stage", new CollectiblePositionData { Positions = new[] { Vec3.Zero } });
            content.Template(ArenaSpawnerBase.ArenaFolder + name, root =>
            {
                // The two spawn positions differ from each other and from the origin, so a wrong
                // arena or an unplaced one is noticed.
                root.AddComponent<ArenaRoot>().spawnPosition = spawnAt;
                var stages = world.CreatePendingEntity("Stages", root.Transform);
                var stage = world.CreatePendingEntity(name + "Stage", stages.Transform);
                stage.Transform.LocalPosition = new Vec3(0, 0, 5);
                stage.AddComponent<GridCollectibleSpawnArea>();
            });
        }
        return world;
    }

    /// <summary>
    /// The entity stays pending while the names are assigned; creating it live would let the
    /// spawner run before it had any.
    /// </summary>
    static ArenaSpawner PlaceSpawner(World world, params string[] names)
    {
        var e = world.CreatePendingEntity("ArenaSpawner");
        // The spawner is moved and turned on purpose: an arena that took over its transform would
        // fail the position and rotation checks.
        e.Transform.Position = new Vec3(-7, 3, 2);
        e.Transform.Rotation = Quat.Euler(0, 45, 0);
        var spawner = e.AddComponent<ArenaSpawner>();
        spawner._3StageArenas = names;
        world.Commit(e);
        return spawner;
    }

    [Theory]
    [InlineData(0, "Alpha")]
    [InlineData(2, "Beta")]
    [InlineData(4, "Alpha")]   // past N × N = 4
    [InlineData(7, "Beta")]
    public void PlacesTheChosenArenaAtItsSpawnPositionBeforeItsAreasLoad(int level, string expected)
    {
        // Must precede PlaceSpawner, which reads the level as it commits.
        SaveSystem.Level = level;
        var world = WorldWithArenas();

        var spawner = PlaceSpawner(world, "Alpha", "Beta");

        Assert.Equal(new[] { "Alpha", "Beta" }, ArenaSpawner.activeStage);
        var arena = spawner.SpawnedArena!;
        Assert.Equal(expected, arena.Name);
        Assert.Null(arena.Transform.Parent);
        var spawnAt = arena.GetComponent<ArenaRoot>()!.spawnPosition;
        Assert.Equal(spawnAt, arena.Transform.Position);
        Assert.Equal(Quat.Identity, arena.Transform.Rotation);
        // The area converted its stored positions with the placed transform.
        var stage = Assert.Single(ArenaRoot.Stages);
        // For Alpha this is (0, 0, 105). Had the area loaded before the arena was placed, it would
        // have kept (0, 0, 5).
        Assert.Equal(spawnAt + new Vec3(0, 0, 5), stage.NextCollectibleSpawnPosition);
        Assert.Single(world.Roots, r => r.Name == expected);
    }

    [Fact]
    public void AMissingTemplateOrEmptyListPlacesNoArenaAndSaysWhy()
    {
        var world = WorldWithArenas();
        Assert.Null(PlaceSpawner(world, "Gamma").SpawnedArena);
        Assert.True(world.Log.Contains("ArenaVariants/Main/Gamma"));

        // Called without names, the params array is empty, not null.
        Assert.Null(PlaceSpawner(world).SpawnedArena);
        Assert.True(world.Log.Contains("no arena names"));
        Assert.Empty(ArenaRoot.Stages);
    }
}
