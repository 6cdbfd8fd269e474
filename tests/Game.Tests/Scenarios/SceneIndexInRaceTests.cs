using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Passables;

namespace Game.Tests.Scenarios;

/// <summary>
/// The opponents ask the scene for its obstacles every frame, and the bot for its pieces; those
/// queries read the world's index by type. Through a whole race on a real level it must answer
/// what a walk over every entity answers, in the same order.
/// </summary>
[Collection("GameStatics")]
public sealed class SceneIndexInRaceTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    static List<T> Walk<T>(World w) where T : class
    {
        var found = new List<Component>();
        void Visit(Transform t)
        {
            if (!t.Entity.ActiveInHierarchy) return;
            foreach (var c in t.Entity.Components)
                if (c is T && c.IsAlive) found.Add(c);
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        foreach (var r in w.Roots) Visit(r.Transform);
        return found.OrderBy(c => c.CreationNumber).Cast<T>().ToList();
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(4, 9)]
    public void Passables_and_pieces_from_the_index_match_a_walk_of_the_scene_every_frame_of_a_race(int level, int seed)
    {
        var world = GameSession.Create(new GameOptions { Seed = seed, Level = level, DataDir = _data.Path, InMemorySettings = true });
        using var report = new RunReport(world);
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        host.InputScript = _ => bot.Next(world);
        var passables = new List<PassableBase>();
        int frames = 0, sawObstacles = 0;
        while (report.Outcome == null && frames < 60 * 150)
        {
            host.Step();
            frames++;
            passables.Clear();
            world.FindAll(passables);
            var expected = Walk<PassableBase>(world);
            Assert.True(expected.SequenceEqual(passables), $"passables differ at frame {frames}");
            if (passables.Count > 0) sawObstacles++;
            // Pieces come and go all race long; checked less often, the walk is the slow part.
            if (frames % 15 == 0)
                Assert.True(Walk<CollectibleBehaviour>(world).SequenceEqual(world.FindAll<CollectibleBehaviour>()), $"pieces differ at frame {frames}");
        }
        Assert.NotNull(report.Outcome);
        Assert.True(sawObstacles > frames / 2, $"obstacles found in only {sawObstacles} of {frames} frames");
    }
}
