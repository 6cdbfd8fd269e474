using Engine;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.Passables;
using Korvo.Passables.Character;

namespace Game.Tests.Scenarios;

/// <summary>Whole levels on the real scenes and arenas, played headless by the joystick bot.</summary>
[Collection("GameStatics")]
public sealed class RaceScenarioTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    (HeadlessHost host, Autoplay bot) Start(int level, int seed)
    {
        var world = GameSession.Create(new GameOptions { Seed = seed, Level = level, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        host.InputScript = _ => bot.Next(world);
        return (host, bot);
    }

    static string Errors(World w) => string.Join("\n", w.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(10));

    // One level of every arena (five levels each), on all three level scenes.
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(20)]
    public void Bot_collects_its_colour_and_passes_the_first_gate(int level)
    {
        var (host, _) = Start(level, seed: 11);
        var w = host.World;
        host.StepUntil(() => w.FindFirst<PlayerCollectBehaviour>() != null, 120, "a player in the level");
        var collector = w.FindFirst<PlayerCollectBehaviour>()!;
        var passer = collector.GetComponent<CharacterPassBehaviourBase>()!;
        float startY = collector.Transform.Position.Y;

        host.StepUntil(() => collector._collectibles.Count >= 3, 60 * 30, "three pieces picked up");
        // Every piece carried is the player's colour (grey ones have not been knocked loose yet).
        foreach (var piece in collector._collectibles)
            Assert.Same(collector.AtlasMap, piece.GetComponent<Korvo.Collectibles.CollectiblePropertyHandler>()!.AtlasMap);
        host.Step(30);
        Assert.True(collector.Transform.Position.Y > startY + 0.1f, $"the player stands on its stack ({startY} -> {collector.Transform.Position.Y})");

        host.StepUntil(() => passer.stageIndex >= 1, 60 * 60, "the first gate passed");
        var gate = w.FindAll<PassableBase>().First(p => p.StageIndex == 1);
        // Through it within a few seconds; with rails next the bot may first pick up pieces the gate scattered.
        host.StepUntil(() => collector.Transform.Position.Z > gate.Transform.Position.Z, 60 * 10, "the player walking on through the gate");
        Assert.True(w.Log.CountOf(LogLevel.Error) == 0, Errors(w));
    }

    [Fact]
    public void Same_seed_plays_the_same_race()
    {
        static long Run(RaceScenarioTests t)
        {
            var (host, _) = t.Start(level: 0, seed: 23);
            host.Step(900);
            // Hash every character's and piece's pose, rounded so that float noise can't hide in it.
            long hash = 17;
            foreach (var c in host.World.FindAll<CharacterCollectBehaviour>())
                hash = hash * 31 + Pose(c.Transform);
            foreach (var p in host.World.FindAll<Korvo.Collectibles.CollectibleBehaviour>())
                hash = hash * 31 + Pose(p.Transform);
            return hash;
        }
        static long Pose(Transform t)
        {
            var p = t.Position;
            var r = t.Rotation;
            return HashCode.Combine((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000),
                (int)MathF.Round(r.Y * 1000), (int)MathF.Round(r.W * 1000));
        }
        Assert.Equal(Run(this), Run(this));
    }
}
