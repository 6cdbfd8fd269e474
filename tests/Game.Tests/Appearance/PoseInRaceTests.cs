using Engine;
using Korvo.Actions.Movement;
using Korvo.Appearance;
using Korvo.Bootstrap;

namespace Game.Tests.Appearance;

/// <summary>The figures' poses in a whole level on real content, played headless by the joystick bot.</summary>
[Collection("GameStatics")]
public sealed class PoseInRaceTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_player_runs_slides_along_the_rails_and_celebrates_a_win_while_the_rivals_clap()
    {
        // Level 15 plays Arena2, whose second stage ends in rails; the bot wins it.
        var world = GameSession.Create(new GameOptions { Seed = 1, Level = 15, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        host.StepUntil(() => world.FindFirst<PlayerJoystickMovement>() != null, 120, "a player in the level");
        var player = world.FindFirst<PlayerJoystickMovement>()!;
        var pose = player.GetComponent<CharacterPose>()!;
        var ride = player.GetComponent<PathFollowMovementBase>()!;

        // Before the start tap every runner greets the camera, which stands behind them.
        host.Step(60);
        Assert.All(world.FindAll<CharacterPose>(), p =>
        {
            Assert.Equal(PoseKind.Greet, p.Kind);
            Assert.True(Facing(p) < 5f, $"{p.Entity.Name} is {Facing(p):0.0} degrees off the camera");
        });
        host.InputScript = _ => bot.Next(world);

        var seen = new List<PoseKind>();
        bool slidOnRide = false;
        host.StepUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != pose.Kind) seen.Add(pose.Kind);
            if (ride.IsActive && pose.Kind == PoseKind.Slide) slidOnRide = true;
            return world.FindFirst<Korvo.Navigation.Utility.EndHelper>()?.RaceEnded == true && pose.Kind == PoseKind.Celebrate;
        }, 60 * 40, "the race won and the player celebrating");
        host.Step(60);

        string order = string.Join(" > ", seen);
        int run = seen.IndexOf(PoseKind.Run), slide = seen.IndexOf(PoseKind.Slide);
        Assert.True(run >= 0 && slide > run, order);
        Assert.True(slidOnRide, "the player slid while riding the rails: " + order);
        Assert.True(pose.Cycles > 10, $"the player ran only {pose.Cycles} cycles");
        Assert.Equal(PoseKind.Celebrate, pose.Kind);
        Assert.True(pose.Smiling);
        Assert.True(Facing(pose) < 5f, $"the winner is {Facing(pose):0.0} degrees off the camera");
        // The two rivals on the podium applaud; nobody else stays in the picture.
        var rivals = world.FindAll<CharacterPose>().Where(p => p != pose).ToList();
        Assert.Equal(2, rivals.Count);
        Assert.All(rivals, r => Assert.Equal(PoseKind.Clap, r.Kind));
        Assert.Equal(0, world.Log.CountOf(LogLevel.Error));

        // Degrees about the vertical between the body's front and the camera.
        float Facing(CharacterPose p)
        {
            Vec3 front = p.BodyTransform!.Forward, to = world.MainCamera!.Transform.Position - p.Transform.Position;
            return Vec3.Angle(new Vec3(front.X, 0f, front.Z), new Vec3(to.X, 0f, to.Z));
        }
    }
}
