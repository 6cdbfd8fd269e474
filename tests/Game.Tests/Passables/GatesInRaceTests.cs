using Engine;
using Korvo.Bootstrap;
using Korvo.CollectibleAreas;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Environment.Arenas;
using Korvo.Passables;
using Korvo.Passables.Character;
using Korvo.Passables.Entities;
using Korvo.GameStates;
using Korvo.UI;
using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.Passables;

/// <summary>Every gate of the real arenas, met by the player on the real level scenes.</summary>
[Collection("GameStatics")]
public sealed class GatesInRaceTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    // Each arena once (levels 5 apart), on all three level scenes.
    [Theory]
    [InlineData(0, "Arena1")]
    [InlineData(5, "Arena3")]
    [InlineData(10, "Arena5")]
    [InlineData(15, "Arena2")]
    [InlineData(20, "Arena4")]
    public void Walls_hold_back_a_short_stack_and_every_gate_deals_with_the_pieces_it_takes(int level, string arenaName)
    {
        var world = GameSession.Create(new GameOptions { Seed = 7, Level = level, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        InputFrame? scripted = null;
        host.InputScript = _ => scripted ?? bot.Next(world);
        host.StepUntil(() => GameStateHandler.GameState == GameStateHandler.State.InLoop, 600, "the race started");

        Assert.Equal(arenaName, world.FindFirst<ArenaRoot>()!.Name);
        var player = world.FindFirst<PlayerCollectBehaviour>()!;
        var passer = player.GetComponent<CharacterPassBehaviourBase>()!;
        var capsule = player.GetComponent<CharacterController>()!;
        var usedHeels = world.FindFirst<UsedCollectibleHolder>()!.Transform;
        // The obstacles up to the finish: gates, and rails on some arenas.
        var gates = world.FindAll<PassableBase>().Where(p => p is not Korvo.Navigation.Utility.EndHelper).OrderBy(g => g.StageIndex).ToList();
        var areas = ArenaRoot.Stages;
        Assert.Equal(areas.Count - 1, gates.Count);

        // An empty-handed player runs straight at the first wall, in a lane beside the pieces.
        var first = gates[0];
        var floor = ((Component)areas[0]).GetComponentInChildren<Korvo.Environment.BoundHolders.StageBounds.BoundHolder>()!.GenerateBounds();
        // The wall ends at the narrower of the two floors it stands between.
        var wallBox = first.Transform.Find("Wall")!.Entity.GetComponent<BoxCollider>()!.Bounds;
        player.Transform.Position = new Vec3(MathF.Min(floor.Max.X, wallBox.Max.X) - 0.5f, player.Transform.Position.Y, first.Transform.Position.Z - 4f);
        var stick = world.FindFirst<Joystick>()!.HitRect.Center;
        scripted = InputFrame.PointerAt(stick.X, stick.Y, false);
        host.Step();
        scripted = InputFrame.PointerAt(stick.X, stick.Y, true);
        host.Step();
        scripted = InputFrame.PointerAt(stick.X, stick.Y - 200f, true);
        host.Step(120);
        Assert.True(player._collectibles.Count < first.HeelCountNeeded, $"{player._collectibles.Count} pieces picked up on the way");
        float wallNear = WallFace(first, near: true);
        Assert.Equal(0, passer.stageIndex);
        Assert.InRange(player.Transform.Position.Z, wallNear - capsule.Radius - 0.3f, wallNear - capsule.Radius + 0.02f);
        scripted = InputFrame.PointerAt(stick.X, stick.Y, false);
        host.Step();
        scripted = null;

        // The bot then collects and passes every gate; each pass is checked as it happens.
        var kinds = new HashSet<Type>();
        var before = new List<CollectibleBehaviour>();
        for (int frame = 0; frame < 60 * 240 && passer.stageIndex < gates.Count; frame++)
        {
            before.Clear();
            before.AddRange(player._collectibles);
            int stage = passer.stageIndex;
            host.Step();
            if (passer.stageIndex == stage) continue;

            var gate = gates[stage];
            kinds.Add(gate.GetType());
            Assert.Equal(stage + 1, passer.stageIndex);
            Assert.True(before.Count >= gate.HeelCountNeeded);
            var taken = before.Where(p => !player._collectibles.Contains(p)).ToList();
            var left = taken.Select(p => p.Transform.Position).ToList();

            // The stage behind is filled with the player's colour only, stamped with the new stage.
            var fresh = world.FindAll<CollectiblePropertyHandler>().Where(p => p.stageIndex == passer.stageIndex).ToList();
            if (gate.NextCollectiblePositionHolder is { } next)
            {
                Assert.Equal(2 * next.CollectibleCountForEachPlayer, fresh.Count);
                Assert.All(fresh, p => Assert.Same(player.AtlasMap, p.AtlasMap));
            }
            else Assert.Empty(fresh);

            // Through the wall within a few seconds (the bot heads a little past the gate).
            float wallFar = WallFace(gate, near: false);
            host.StepUntil(() => player.Transform.Position.Z > wallFar + capsule.Radius, 600, $"through the {gate.GetType().Name}");
            Assert.Equal(stage + 1, passer.stageIndex);
            for (int i = 0; i < taken.Count; i++)
            {
                var piece = taken[i];
                switch (gate)
                {
                    case StageEntrance:
                        Assert.False(piece.IsAlive);
                        break;
                    case StageEntranceLeaveHeels:
                        Assert.Same(usedHeels, piece.Transform.Parent);
                        Assert.True((piece.Transform.Position - left[i]).Length < 0.01f, "a left piece stays where it was");
                        break;
                    case StageEntranceScatterHeels:
                    case Rails:
                        Assert.Same(usedHeels, piece.Transform.Parent);
                        Assert.True((piece.Transform.Position - left[i]).Length > 0.5f, "a scattered piece flies off");
                        break;
                }
            }
        }

        Assert.Equal(gates.Count, passer.stageIndex);
        Assert.Equal(gates.Select(g => g.GetType()).ToHashSet(), kinds);
        Assert.True(world.Log.CountOf(LogLevel.Error) == 0,
            string.Join("\n", world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(10)));
    }

    /// <summary>World z of the near or far face of a gate's solid wall.</summary>
    static float WallFace(PassableBase gate, bool near)
    {
        var wall = gate.Transform.Find("Wall")!.Entity.GetComponent<BoxCollider>()!.Bounds;
        return near ? wall.Min.Z : wall.Max.Z;
    }
}
