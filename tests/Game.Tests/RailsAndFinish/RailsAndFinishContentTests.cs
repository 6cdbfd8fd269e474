/*
 * Loads arena templates from the game's content folder and checks that their finish, podium, rails
 * and gates fit together. Load builds a fresh world, attaches the content library to it and
 * instantiates one arena, which also fills the static stage list that both tests read through
 * ArenaRoot.Stages. Because that list is shared static state, GameStatics has to be reset before
 * an arena is loaded, and the shared test collection keeps these tests from running in parallel
 * with others that use it.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.CollectibleAreas;
using Korvo.Navigation.Utility;
using Korvo.Passables.Entities;
using Korvo.Spawners.Arenas;
using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.RailsAndFinish;

/// <summary>The rails, the finish line and the podium as the shipped arena templates lay them out.</summary>
[Collection("GameStatics")]
public sealed class RailsAndFinishContentTests
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each arena name starts from reset statics.
    /// </summary>
    public RailsAndFinishContentTests() => GameStatics.Reset();

    public static TheoryData<string> Arenas => new() { "Arena1", "Arena2", "Arena3" };

    static (World world, ContentLibrary library, Entity arena) Load(string name)
    {
        var world = new World(1);
        var library = new ContentLibrary(GameSession.DefaultContentDir);
        library.Attach(world);
        return (world, library, world.Instantiate(library.LoadTemplate(ArenaSpawnerBase.ArenaFolder + name)));
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_last_stage_ends_in_the_finish_clear_of_its_pieces_with_a_podium_beyond(string name)
    {
        var (world, library, arena) = Load(name);
        Assert.Equal(0, world.Log.CountOf(LogLevel.Error));
        var stages = ArenaRoot.Stages.Cast<CollectibleSpawnAreaBase>().ToList();
        var last = stages[^1];

        var finish = Assert.Single(world.FindAll<EndHelper>());
        Assert.Same(last, finish.GetComponentInParent<CollectibleSpawnAreaBase>());
        Assert.Equal(0, finish.HeelCountNeeded);
        // A piece lying inside the line would end the race the moment the stage is filled.
        var line = finish.GetComponent<Engine.Collider>()!.Bounds;
        // Stored positions are local to the stage, so they go through its transform before being
        // compared with the world bounds of the line.
        var stored = library.LoadAsset<CollectiblePositionData>(CollectiblePositionData.Folder + last.Name).Positions;
        foreach (var local in stored)
        {
            var p = last.Transform.TransformPoint(local);
            // The half unit added to z keeps a margin beyond the piece's own point.
            Assert.True(p.Z + 0.5f < line.Min.Z, $"{last.Name}: a piece at {p} reaches the finish line at z {line.Min.Z}");
        }

        var spots = world.FindAll<TrophyLocation>();
        Assert.Equal(3, spots.Count);
        Assert.Equal(3, spots.Select(s => s.Transform.Position.Y).Distinct().Count());
        Assert.All(spots, s => Assert.True(s.Transform.Position.Z > line.Max.Z, "the podium stands beyond the line"));
        Assert.Null(arena.Transform.Find("EndPlatform"));
    }

    [Fact]
    public void Rails_stand_in_two_arenas_and_the_gates_of_every_kind_remain()
    {
        var rails = new List<string>();
        var gateKinds = new HashSet<Type>();
        foreach (var name in new[] { "Arena1", "Arena2", "Arena3" })
        {
            // The constructor's reset covers just the first arena; without this one the stage list
            // could mix arenas.
            GameStatics.Reset();
            var (world, _, _) = Load(name);
            // Gates are gathered before the skip below, so an arena without rails still counts
            // towards the gate kinds.
            foreach (var g in world.FindAll<StageEntranceBase>()) gateKinds.Add(g.GetType());
            var r = world.FindAll<Rails>();
            if (r.Count == 0) continue;
            rails.Add(name);
            var stages = ArenaRoot.Stages.Cast<CollectibleSpawnAreaBase>().ToList();
            foreach (var rail in r)
            {
                // The rail trail plays for exactly this requirement, and the toll needs at least it.
                Assert.Equal(18, rail.HeelCountNeeded);
                // StageIndex also serves as the list index of the stage after the rails: rails
                // ending stages[0] have index 1 and land on stages[1].
                Assert.True(rail.StageIndex < stages.Count, "rails never close the last stage");
                Assert.True(rail.SplinePath.VertexCount >= 2);
                Assert.True(rail.neededSpeed > 0f);
                Assert.False(rail.Transform.Find("Wall")!.Entity.GetComponent<BoxCollider>()!.IsTrigger);
                Assert.NotNull(rail.GetComponentInChildren<RailHelper>());
                // The landing point lies on the next stage's floor.
                var next = stages[rail.StageIndex];
                var floor = next.GetComponentInChildren<Korvo.Environment.BoundHolders.StageBounds.BoundHolder>()!.GenerateBounds();
                var landing = rail.SplinePath.GetWorldVertex(1) + Vec3.Forward;
                // Height is left out because it depends on the heels carried.
                Assert.InRange(landing.Z, floor.Min.Z, floor.Max.Z);
                Assert.InRange(landing.X, floor.Min.X, floor.Max.X);
            }
        }
        Assert.True(rails.Count >= 2, string.Join(", ", rails));
        Assert.Equal(3, gateKinds.Count);
    }
}
