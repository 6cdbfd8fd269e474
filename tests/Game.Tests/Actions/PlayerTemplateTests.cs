/*
 * Checks the player character built from the real content template: its components and feet, its
 * collector wiring and colour, and its response to input. The constructor resets the shared
 * statics and attaches the content library to a fresh headless world, which must happen before
 * SpawnPlayer can load the template from that world. Each test then spawns its own player, and
 * Dispose resets the statics again so that no game state leaks into the next test.
 */
using Engine;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.GameStates;

namespace Game.Tests.Actions;

/// <summary>
/// xUnit runs classes of the same collection one after another, so tests that change the shared
/// game state cannot overlap.
/// </summary>
[Collection("GameStatics")]
public class PlayerTemplateTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public PlayerTemplateTests()
    {
        GameStatics.Reset();
        ContentLibrary.Open().Attach(_host.World);
    }

    public void Dispose() => GameStatics.Reset();

    Entity SpawnPlayer()
    {
        var template = _host.World.Content!.LoadTemplate("Characters/Player");
        return _host.World.Instantiate(template);
    }

    [Fact]
    public void The_player_carries_its_scheduler_capsule_and_joystick_running()
    {
        var player = SpawnPlayer();

        Assert.NotNull(player.GetComponent<CharacterActionScheduler>());
        Assert.NotNull(player.GetComponent<CharacterColliderSetter>());
        Assert.NotNull(player.GetComponentInChildren<Animator>());
        var capsule = player.GetComponent<CharacterController>()!;
        // The capsule stands on the character's origin: its bottom is at the feet.
        Assert.Equal(0f, capsule.Center.Y - capsule.Height / 2f, 4);
        Assert.NotNull(player.Transform.Find("Feet/Left"));
        Assert.NotNull(player.Transform.Find("Feet/Right"));
        Assert.True(player.GetComponentsInChildren<MeshRenderer>().Count >= 6);
    }

    [Fact]
    public void The_player_collects_on_two_feet_holders_and_wears_its_colour()
    {
        var player = SpawnPlayer();

        var collector = player.GetComponent<PlayerCollectBehaviour>()!;
        Assert.NotNull(player.GetComponent<Korvo.Passables.Character.PlayerPassBehaviour>());
        // Order matters: holder 0 must be the left foot's and holder 1 the right's, as the same
        // instances, not equal copies.
        Assert.Same(player.Transform.Find("Feet/Left")!.Entity.GetComponent<CollectibleHolder>(), collector._holders[0]);
        Assert.Same(player.Transform.Find("Feet/Right")!.Entity.GetComponent<CollectibleHolder>(), collector._holders[1]);
        var torso = player.Transform.Find("Body/Torso")!.Entity.GetComponent<MeshRenderer>()!;
        Assert.Same(collector.AtlasMap!.atlasMaterial, torso.SharedMaterial);
    }

    [Fact]
    public void The_player_runs_with_the_joystick_once_the_race_starts()
    {
        _host.World.CreateEntity("Joystick").AddComponent<Joystick>();
        var player = SpawnPlayer();
        _host.Step();
        var move = player.GetComponent<PlayerJoystickMovement>()!;
        Assert.False(move.Activated);

        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        // No step runs in between, so the state change alone must activate the movement.
        Assert.True(move.Activated);

        var start = player.Transform.Position;
        _host.InputScript = _ => InputFrame.Keys(Key.Up);
        _host.Step(60);
        // The range catches both a player that barely moves and one that is flung ahead during the
        // 60 steps.
        Assert.InRange(player.Transform.Position.Z - start.Z, 2f, 20f);
    }
}
