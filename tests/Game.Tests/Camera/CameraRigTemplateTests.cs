/*
 * Loads the stored camera rig and player templates into a headless world, waits for the rig to
 * find and reach the player, then drives the end of a won level and checks the animator state and
 * the win particles.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Core;
using Korvo.GameStates;

namespace Game.Tests.Camera;

[Collection("GameStatics")]
public class CameraRigTemplateTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public CameraRigTemplateTests()
    {
        GameStatics.Reset();
        ContentLibrary.Open().Attach(_host.World);
    }

    public void Dispose() => GameStatics.Reset();

    Entity Load(string path) => _host.World.Instantiate(_host.World.Content!.LoadTemplate(path));

    [Fact]
    public void The_rig_follows_the_player_template_and_plays_its_end_move_and_win_particles()
    {
        var rig = Load("Rigs/CameraRig");
        var player = Load("Characters/Player");
        player.Transform.Position = new Vec3(0, 0, 20);
        var follow = rig.GetComponent<CameraFollow>()!;

        // Nothing hands the player to the rig: the follow finds it while the world steps, so the
        // distance is measured after that and 120 more steps.
        _host.StepUntil(() => follow.ToFollow != null, 30, "player found");
        _host.Step(120);
        Assert.True(Vec3.Distance(rig.Transform.Position, player.Transform.Position) < 0.5f);

        follow.GameEndAnimate();
        WinLoseHandler.LevelCompleted.Raise(true);
        _host.Step(70);

        Assert.True(rig.GetComponent<Animator>()!.IsInState("EndGame"));
        var particles = rig.Transform.Find("WinParticles")!.Entity;
        Assert.True(particles.ActiveInHierarchy);
        Assert.True(particles.GetComponentInChildren<ParticleSystem>()!.PlayCount > 0);
    }
}
