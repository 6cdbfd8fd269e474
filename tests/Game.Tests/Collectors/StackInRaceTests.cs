using Engine;
using Korvo.Appearance;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Passables;
using Korvo.Passables.Character;

namespace Game.Tests.Collectors;

/// <summary>
/// The player's heel stack through real levels driven by the bot, checked every frame the way a
/// player watches it: what is picked up, where the looks hang, how high the character stands and
/// which pieces a gate takes.
/// </summary>
[Collection("GameStatics")]
public sealed class StackInRaceTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    // Levels 0, 3 and 6 play the three arenas.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void The_stack_builds_and_gates_take_the_lowest_pieces_first(int level)
    {
        var world = GameSession.Create(new GameOptions { Seed = 11, Level = level, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        host.InputScript = _ => bot.Next(world);
        host.StepUntil(() => world.FindFirst<PlayerCollectBehaviour>() != null, 120, "a player in the level");
        var player = world.FindFirst<PlayerCollectBehaviour>()!;
        // The player's own stack through to the finish: an opponent winning first or bumping the
        // player would end that early.
        foreach (var opponent in world.FindAll<AICollectBehaviour>()) opponent.Entity.SetActive(false);
        var passer = player.GetComponent<CharacterPassBehaviourBase>()!;
        var capsule = player.GetComponent<CharacterController>()!;
        var setter = player.GetComponent<CharacterColliderSetter>()!;
        var holders = new[] { player._holders[0]!, player._holders[1]! };
        var pieces = new List<CollectibleBehaviour>();
        int lastStage = world.FindAll<PassableBase>().Max(p => p.StageIndex);
        float floorY = player.Transform.Position.Y;

        var snapshot = new List<CollectibleBehaviour>();
        var taken = new List<CollectibleBehaviour>();
        var watched = new HashSet<CollectibleBehaviour>();
        var touching = new Dictionary<CollectibleBehaviour, int>();
        int passes = 0, gatesThatTook = 0, settledChecks = 0, sameCountFrames = 0, lastCount = 0;

        for (int frame = 0; frame < 60 * 150 && passer.stageIndex < lastStage; frame++)
        {
            int stageBefore = passer.stageIndex;
            snapshot.Clear();
            snapshot.AddRange(player._collectibles);
            taken.Clear();
            host.Step();
            var carried = player._collectibles;
            float h = CollectiblePropertyHandler.Height!.Value;

            // Pieces leave through their destroy signal; watch each carried piece once.
            foreach (var p in carried)
                if (watched.Add(p)) { var piece = p; p.OnCollectibleDestroy.Subscribe(() => taken.Add(piece)); }

            if (passer.stageIndex != stageBefore)
            {
                passes++;
                // Only the newest pieces go, newest (lowest) first; the oldest keep their places.
                int kept = snapshot.Count - taken.Count;
                if (taken.Count > 0) gatesThatTook++;
                // The finish takes the whole stack, in any order.
                if (kept == 0) Assert.Equal(snapshot.OrderBy(p => p.CreationNumber), taken.OrderBy(p => p.CreationNumber));
                else for (int i = 0; i < taken.Count; i++) Assert.Same(snapshot[snapshot.Count - 1 - i], taken[i]);
                for (int i = 0; i < kept; i++) Assert.Same(snapshot[i], carried[i]);
            }

            // Every carried piece: the player's colour, two looks under the two feet at its slot,
            // its root half a piece under the left slot.
            for (int k = 0; k < carried.Count; k++)
            {
                var piece = carried[k];
                Assert.Same(player.AtlasMap, piece.GetComponent<CollectiblePropertyHandler>()!.AtlasMap);
                foreach (var look in LooksOf(piece, world))
                {
                    var holder = holders[(int)look.side];
                    Assert.Same(holder.Transform, look.Transform.Parent);
                    Assert.True(look.Entity.ActiveInHierarchy, $"frame {frame}: piece {k}'s {look.side} look is hidden");
                    float slot = holder.additionalPosition.Y - (k + 1) * h / holder.Transform.LossyScale.X;
                    Assert.True(MathF.Abs(look.Transform.LocalPosition.Y - slot) < 1e-3f,
                        $"frame {frame}: piece {k}'s {look.side} look at {look.Transform.LocalPosition.Y}, slot {slot}");
                }
                Assert.Equal(holders[0].additionalPosition.Y - (k + 1) * h - h / 2f, piece.Transform.LocalPosition.Y, 3);
            }
            Assert.Equal(holders[0].additionalPosition.Y - carried.Count * h / holders[0].Transform.LossyScale.X, holders[0].LastSlot.Y, 3);

            // Standing on the stack: once grown and grounded, the feet ride one piece height per piece.
            sameCountFrames = carried.Count == lastCount ? sameCountFrames + 1 : 0;
            lastCount = carried.Count;
            if (sameCountFrames > 30 && !setter.IsGrowing && capsule.IsGrounded && passer.stageIndex == 0)
            {
                settledChecks++;
                Assert.True(MathF.Abs(player.Transform.Position.Y - floorY - carried.Count * h) < 0.05f,
                    $"frame {frame}: {carried.Count} pieces, feet at {player.Transform.Position.Y - floorY}");
            }

            // A lying piece of the player's colour that the capsule has reached is taken within a few frames.
            foreach (var piece in world.FindAll<CollectibleBehaviour>())
            {
                if (!piece.IsGrounded || piece.GetComponent<CollectiblePropertyHandler>()!.AtlasMap != player.AtlasMap) continue;
                var d = piece.Transform.Position - player.Transform.Position;
                var b = capsule.Bounds;
                bool inside = d.X * d.X + d.Z * d.Z < capsule.Radius * capsule.Radius
                              && piece.Transform.Position.Y > b.Min.Y && piece.Transform.Position.Y < b.Max.Y;
                if (!inside) { touching.Remove(piece); continue; }
                touching[piece] = touching.TryGetValue(piece, out var n) ? n + 1 : 1;
                Assert.True(touching[piece] <= 3, $"frame {frame}: a {player.AtlasMap!.Name} piece inside the player is not picked up");
            }
        }

        Assert.Equal(lastStage, passer.stageIndex);
        Assert.Equal(lastStage, passes);
        Assert.True(gatesThatTook > 0, "some gate took pieces");
        Assert.True(settledChecks > 0, "the player stood still on a stack at least once");
        Assert.True(world.Log.CountOf(LogLevel.Error) == 0,
            string.Join("\n", world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(10)));
    }

    static IEnumerable<CollectibleAttachedGfx> LooksOf(CollectibleBehaviour piece, World world)
    {
        int found = 0;
        foreach (var look in world.FindAll<CollectibleAttachedGfx>())
            if (look.StartData.parent == piece.attachedGfx!.Transform) { found++; yield return look; }
        Assert.Equal(2, found);
    }
}
