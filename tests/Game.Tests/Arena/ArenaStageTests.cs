/*
 * Checks the static stage list that an arena builds from the children of its "Stages" entity, and
 * the lookups that lead from one stage to the next. BuildArena makes an arena in its own world
 * with one stored position per stage. The list is shared by all worlds, so the arena built last
 * owns it, which one test relies on and the reset before each test guards against.
 */
using Engine;
using Game.Tests.Spawning;
using Korvo.CollectibleAreas;
using Korvo.Environment.Arenas;

namespace Game.Tests.Arena;

[Collection("GameStatics")]
public class ArenaStageTests
{
    public ArenaStageTests() => Korvo.Bootstrap.GameStatics.Reset();

    /// <summary>An arena whose stage areas are the first children of "Stages", plus a decoy sibling after them.</summary>
    static (World world, Entity root) BuildArena(params string[] stageNames)
    {
        var content = new TestContent();
        // Each area looks up positions under its own name, so every stage needs an asset before
        // the template is instantiated.
        foreach (var n in stageNames)
            content.Asset(CollectiblePositionData.Folder + n, new CollectiblePositionData { Positions = new[] { Vec3.Zero } });
        var world = new World(3) { Content = content };
        var template = new CodeTemplate("Arena", root =>
        {
            root.AddComponent<Korvo.Environment.Arenas.Arena>();
            var stages = world.CreatePendingEntity("Stages", root.Transform);
            foreach (var n in stageNames)
            {
                var stage = world.CreatePendingEntity(n, stages.Transform);
                stage.AddComponent<GridCollectibleSpawnArea>();
            }
            // This child has no spawn area, so the stage list must end before it.
            world.CreatePendingEntity("Decor", stages.Transform);
        });
        return (world, world.Instantiate(template));
    }

    /// <summary>
    /// Finds the area by its path in one given arena, independent of the static list, so it still
    /// works for an arena that has been replaced.
    /// </summary>
    static ICollectiblePositionHolder Area(Entity root, string name) => root.Transform.Find("Stages/" + name)!.Entity.GetComponent<ICollectiblePositionHolder>()!;

    [Fact]
    public void StagesAreInSiblingOrderAndEachLeadsToTheNext()
    {
        var (_, root) = BuildArena("Start", "Middle", "End");
        var start = Area(root, "Start");
        var middle = Area(root, "Middle");
        var end = Area(root, "End");

        Assert.Equal(new[] { start, middle, end }, Korvo.Environment.Arenas.Arena.Stages);
        Assert.Same(middle, Korvo.Environment.Arenas.Arena.GetNext(start));
        Assert.Same(end, Korvo.Environment.Arenas.Arena.GetNext(middle));
        // Past the last stage GetNext throws, while TryGetNext returns false with a null result;
        // callers that may stand at the end need the latter.
        Assert.Throws<IndexOutOfRangeException>(() => Korvo.Environment.Arenas.Arena.GetNext(end));
        Assert.False(Korvo.Environment.Arenas.Arena.TryGetNext(end, out var none));
        Assert.Null(none);
        Assert.True(Korvo.Environment.Arenas.Arena.TryGetNext(middle, out var next));
        Assert.Same(end, next);
    }

    [Fact]
    public void UnknownHolderLeadsToTheFirstStageAndANewArenaReplacesTheList()
    {
        var (_, first) = BuildArena("A1", "A2");
        var (_, second) = BuildArena("B1", "B2", "B3");
        var outsider = new World(9).CreateEntity("X").AddComponent<GridCollectibleSpawnArea>();

        Assert.Equal(3, Korvo.Environment.Arenas.Arena.Stages.Count);
        Assert.Same(Area(second, "B1"), Korvo.Environment.Arenas.Arena.GetNext(outsider));
        // A1 was the first stage of its own arena, but that list is gone and it now counts as
        // unknown. If its old place still held, the answer would be B2.
        Assert.Same(Area(second, "B1"), Korvo.Environment.Arenas.Arena.GetNext(Area(first, "A1")));
    }

    [Fact]
    public void StartingReleasesUnusedAssets()
    {
        var (world, _) = BuildArena("S");
        // Building the arena is not enough: the release happens when it starts, which takes a
        // frame.
        new HeadlessHost(world).Step();
        Assert.Equal(1, ((TestContent)world.Content!).ReleaseCount);
    }
}
