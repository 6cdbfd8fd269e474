/*
 * Plays whole levels with the joystick bot and checks on each frame that the player's feet and
 * head lie within the camera's view. Along the way it records the distance from camera to player
 * under the number of pieces carried. After the finish it compares the average distance with no
 * piece to that with the largest stack.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.Core;
using Korvo.Passables;
using Korvo.Passables.Character;

namespace Game.Tests.Camera;

/// <summary>The real camera rig over a whole level played by the joystick bot.</summary>
[Collection("GameStatics")]
public sealed class CameraInRaceTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void The_player_stays_in_view_and_the_camera_backs_away_as_the_stack_grows(int level)
    {
        var world = GameSession.Create(new GameOptions { Seed = 3, Level = level, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        // The bot is asked for new input on each frame, so it reacts to the race as it unfolds.
        host.InputScript = _ => bot.Next(world);
        host.StepUntil(() => world.FindFirst<CameraFollow>()?.ToFollow != null, 600, "the camera found the player");
        var player = world.FindFirst<PlayerCollectBehaviour>()!;
        var passer = player.GetComponent<CharacterPassBehaviourBase>()!;
        var capsule = player.GetComponent<CharacterController>()!;
        var camera = world.MainCamera!;
        float fov = camera.GetComponent<Engine.Camera>()!.FieldOfView;
        float halfV = fov / 2f;
        // The field of view is vertical, so the horizontal half angle is derived through the
        // aspect ratio. With a field of 60° and an aspect of 0.5, tan 30° is 0.577, half of that
        // is 0.289, and the half angle is about 16°.
        float halfH = MathF.Atan(MathF.Tan(halfV * MathF.PI / 180f) * world.Screen.Aspect) * 180f / MathF.PI;
        // The highest index belongs to the finish, so the race is over when the passer reaches it.
        int lastStage = world.FindAll<PassableBase>().Max(p => p.StageIndex);

        var distanceByCount = new Dictionary<int, List<float>>();
        // The limit is four minutes at 60 frames per second, so a stuck bot ends the loop and
        // fails the stage check below.
        for (int frame = 0; frame < 60 * 240 && passer.stageIndex < lastStage; frame++)
        {
            host.Step();
            var eye = camera.Transform;
            // Feet and head of the character, both inside the view.
            foreach (var point in new[] { player.Transform.Position, capsule.Bounds.Max with { X = player.Transform.Position.X } })
            {
                var d = point - eye.Position;
                // The offset is split along the camera's own axes, which makes the two angles
                // independent of how the camera is turned.
                float ahead = Vec3.Dot(d, eye.Forward);
                Assert.True(ahead > 0f, $"frame {frame}: the player is behind the camera");
                float up = MathF.Atan2(Vec3.Dot(d, eye.Up), ahead) * 180f / MathF.PI;
                float side = MathF.Atan2(Vec3.Dot(d, eye.Right), ahead) * 180f / MathF.PI;
                Assert.True(MathF.Abs(up) < halfV && MathF.Abs(side) < halfH,
                    $"frame {frame}: the player is {side:0.0}° aside and {up:0.0}° up of the view's centre");
            }
            int count = player._collectibles.Count;
            if (!distanceByCount.TryGetValue(count, out var list)) distanceByCount[count] = list = new List<float>();
            list.Add((eye.Position - player.Transform.Position).Length);
        }

        Assert.Equal(lastStage, passer.stageIndex);
        int most = distanceByCount.Keys.Max();
        Assert.True(most >= 10, $"the player carried at most {most} pieces");
        // Averages smooth out the lag of the camera behind a moving player. The first one needs at
        // least one frame in which nothing was carried.
        float empty = distanceByCount[0].Average(), full = distanceByCount[most].Average();
        var follow = world.FindFirst<CameraFollow>()!;
        Assert.True(follow.cameraDistanceSensivity > 0f);
        // Only half of the nominal retreat is demanded. With an angle length of 1, a distance of
        // 0.5 per heel and 10 pieces, the nominal value is 5 and the gain must exceed 2.5.
        Assert.True(full - empty > 0.5f * follow.CameraAngle.Length * follow.cameraDistanceSensivity * most,
            $"camera distance {empty:0.00} with no piece, {full:0.00} with {most}");
    }
}
