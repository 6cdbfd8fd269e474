/*
 * Runs the real player template, rather than the hand-built character of MoveKit, through one
 * ride, the hop off it and the return to running. The content library is attached to the world
 * first, because the template is loaded from it. The scheduler then takes the player from one
 * action to the next.
 */
using Engine;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;

namespace Game.Tests.PathMovement;

[Collection("GameStatics")]
public class PlayerRideTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public PlayerRideTests()
    {
        GameStatics.Reset();
        ContentLibrary.Open().Attach(_host.World);
    }

    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void The_player_template_rides_a_path_on_its_centre_line_then_hops_off_and_runs_again()
    {
        _host.World.CreateEntity("Joystick").AddComponent<Joystick>();
        var player = _host.World.Instantiate(_host.World.Content!.LoadTemplate("Characters/Player"));
        var path = _host.World.CreateEntity("Rail").AddComponent<SplinePath>();
        path.Vertices.AddRange(new[] { new Vec3(0f, 1f, 0f), new Vec3(0f, 1f, 10f) });
        var scheduler = player.GetComponent<CharacterActionScheduler>()!;
        var ride = player.GetComponent<PathFollowMovementBase>()!;
        var animator = player.GetComponentInChildren<Animator>()!;
        _host.Step();

        // This world has no rails volume, so the call that sets "OnPath" is made by hand.
        ride.CollsionWithRail();
        // Half the path's 10 units per second: 60 frames reach z = 5. An x of 0 there shows that
        // the template rides with no sideways offset.
        scheduler.StartAction<PathFollowMovementBase, PathStartData>(new PathStartData(path, 0f, path.Length * 0.5f));
        _host.Step(60);
        Assert.True(animator.GetBool("OnPath"));
        MoveKit.Near(new Vec3(0f, 1f, 5f), player.Transform.Position);

        var landing = new Vec3(0f, 0f, 12f);
        scheduler.StartAction<LerpMovementBase, VectorLerpData>(new VectorLerpData(Quat.Identity, landing, 0.1f));
        Assert.False(ride.IsActive);
        _host.Step(6);
        Assert.Equal(landing, player.Transform.Position);

        // A landed hop stays the active action, so the default actions have to end it before the
        // joystick moves the player again.
        scheduler.StartDefaultActions();
        Assert.False(player.GetComponent<LerpMovementBase>()!.IsActive);
        Assert.True(player.GetComponent<PlayerJoystickMovement>()!.Activated);
    }
}
