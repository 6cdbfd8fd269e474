/*
 * Runs the player template over a row of heels under real physics and checks that it ends up
 * standing on what it collected. The constructor clears the shared statics and attaches the
 * content library to the host's world; the test then builds the scene, steps once so the pieces
 * start, and holds the Up key until the row is taken. Dispose clears the statics again, because
 * the piece height is shared state that would otherwise reach the next test.
 */
using Engine;
using Korvo.Appearance;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Environment.Arenas;
using Korvo.GameStates;
using Game.Tests.Collectibles;

namespace Game.Tests.Collectors;

/// <summary>The player template running over heels under the real physics: it rises onto its stack.</summary>
[Collection("GameStatics")]
public class StandOnStackTests : IDisposable
{
    readonly HeadlessHost _host = new(seed: 2);
    readonly World _world;

    public StandOnStackTests()
    {
        GameStatics.Reset();
        _world = _host.World;
        ContentLibrary.Open().Attach(_world);
    }

    public void Dispose() => GameStatics.Reset();

    PlayerCollectBehaviour Player(AtlasHolderSO colour)
    {
        var player = _world.Instantiate(_world.Content!.LoadTemplate("Characters/Player"));
        var collector = player.GetComponent<PlayerCollectBehaviour>();
        if (collector == null)
        {
            // Until the template carries its collector, give it one with holders on its feet.
            var left = player.Transform.Find("Feet/Left")!.Entity.AddComponent<CollectibleHolder>();
            var right = player.Transform.Find("Feet/Right")!.Entity.AddComponent<CollectibleHolder>();
            collector = player.AddComponent<PlayerCollectBehaviour>();
            collector._holders = new CollectibleHolder?[] { left, right };
        }
        // All four slots hold the same colour, so the player gets it whichever slot is read.
        collector.atlasMaps = new AtlasHolderSO?[] { colour, colour, colour, colour };
        return collector;
    }

    [Fact]
    public void Running_over_its_colour_the_player_stands_on_a_growing_stack_of_two_looks_per_piece()
    {
        var blue = _world.Content!.LoadAsset<AtlasHolderSO>("Materials/PlayerAtlasColors/Blue");
        var pink = _world.Content!.LoadAsset<AtlasHolderSO>("Materials/PlayerAtlasColors/Pink");
        var floor = _world.CreateEntity("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vec3(20f, 1f, 60f);
        // The box is 1 thick and centred at -0.5, so its top lies at y 0 and the player's height
        // can be compared with the stack height directly.
        floor.Transform.Position = new Vec3(0f, -0.5f, 10f);
        _world.CreateEntity("UsedHeels").AddComponent<UsedCollectibleHolder>();
        _world.CreateEntity("Joystick").AddComponent<Joystick>();
        var player = Player(blue);
        var heel = _world.Content.LoadTemplate("Collectibles/Heel");
        var spawner = _world.CreateEntity("Spawner").Transform;
        var mine = new List<CollectibleBehaviour>();
        // The heels lie at z 2, 3.2, 4.4, 5.6 and 6.8, straight ahead and well inside the floor,
        // which ends at z 40.
        for (int i = 0; i < 5; i++) mine.Add(PieceKit.Spawn(_world, heel, blue, new Vec3(0f, 0.35f, 2f + i * 1.2f), spawner));
        // The pink heel lies between the first two blue ones, so the runner crosses it and leaves
        // it because of its colour, not its place.
        var other = PieceKit.Spawn(_world, heel, pink, new Vec3(0f, 0.35f, 2.6f), spawner);
        _host.Step();
        // Height is nullable and announced by a piece, so it is read only after the spawned heels
        // have had a step.
        float h = CollectiblePropertyHandler.Height!.Value;

        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        _host.InputScript = _ => InputFrame.Keys(Key.Up);
        _host.StepUntil(() => player._collectibles.Count == 5, 60 * 6, "all five blue heels taken");
        _host.InputScript = null;
        // With the input released, these steps let the capsule finish growing and the character
        // settle before heights are measured.
        _host.Step(60);

        Assert.False(other.HasCollected);
        // Stood on five pieces: the feet ride five heights above the floor.
        Assert.Equal(5 * h, player.Transform.Position.Y, 1);
        var foot = player._holders[0]!.Transform;
        // Five pieces with two looks each make ten children over both feet.
        Assert.Equal(10, foot.ChildCount + player._holders[1]!.Transform.ChildCount);
        // The lowest carried look reaches down to the floor.
        float lowest = float.MaxValue;
        foreach (var r in foot.Entity.GetComponentsInChildren<MeshRenderer>()) lowest = MathF.Min(lowest, r.Bounds.Min.Y);
        Assert.Equal(0f, lowest, 1);
        Assert.All(mine, p => Assert.Same(blue.atlasMaterial, PieceKit.LookMaterial(p, CollectibleAttachedGfx.Side.Right)));
    }
}
