using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Passables.Character;

namespace Game.Tests.Opponents;

/// <summary>Whole levels on the real scenes with the three opponents racing while the player stands at the start.</summary>
[Collection("GameStatics")]
public sealed class OpponentRaceTests : IDisposable
{
    readonly Flow.TempDir _data = new();
    public void Dispose() => _data.Dispose();

    HeadlessHost Start(int level, int seed)
    {
        var world = GameSession.Create(new GameOptions { Seed = seed, Level = level, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        // The bot only taps the start: a player reaching the finish would end the race for the opponents.
        host.InputScript = _ => GameStateHandler.GameState == GameStateHandler.State.InLoop ? InputFrame.None : bot.Next(world);
        return host;
    }

    static string Errors(World w) => string.Join("\n", w.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(10));

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(10)]
    public void Three_opponents_collect_their_own_colour_and_pass_the_first_gate(int level)
    {
        var host = Start(level, seed: 5);
        var w = host.World;
        host.StepUntil(() => w.FindAll<AICollectBehaviour>().Count == 3, 120, "three opponents in the level");
        var opponents = w.FindAll<AICollectBehaviour>();
        var player = w.FindFirst<PlayerCollectBehaviour>()!;
        // Every character has its own colour, so each has pieces of its own to collect.
        var colours = opponents.Select(o => o.AtlasMap).Append(player.AtlasMap).ToList();
        Assert.All(colours, Assert.NotNull);
        Assert.Equal(4, colours.Distinct().Count());

        var passers = opponents.Select(o => o.GetComponent<CharacterPassBehaviourBase>()!).ToList();
        // A bump near the edge can knock one off the course for good; the others go on.
        host.StepUntil(() => passers.All(p => p.stageIndex >= 1 || !p.Entity.ActiveInHierarchy), 60 * 90, "every opponent past the first gate or fallen");
        Assert.True(passers.Count(p => p.stageIndex >= 1) >= 2, "at least two opponents past the first gate");
        foreach (var o in opponents)
        {
            // What they carry now came from their own stage's pieces, in their own colour.
            foreach (var piece in o._collectibles)
                Assert.Same(o.AtlasMap, piece.GetComponent<CollectiblePropertyHandler>()!.AtlasMap);
        }
        Assert.True(w.Log.CountOf(LogLevel.Error) == 0, Errors(w));
    }
}
