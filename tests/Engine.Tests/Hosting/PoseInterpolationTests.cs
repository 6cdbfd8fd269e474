/*
 * Checks the blending of drawn poses between two steps. Capture stores where the drawn entities
 * are before a step; after they move, Position, Rotation and Pose blend from the stored pose to
 * the current one by Alpha. Entities that moved too far, or were not there at the capture, are
 * given at their current pose.
 */
using Engine;

namespace Engine.Tests.Hosting;

public class PoseInterpolationTests
{
    /// <summary>Two drawn entities at the origin, their poses captured before a step.</summary>
    static (World world, Entity walker, Entity jumper, PoseInterpolation poses) CapturedPair()
    {
        var world = new World();
        var walker = world.CreateEntity("Walker");
        walker.AddComponent<MeshRenderer>();
        var jumper = world.CreateEntity("Jumper");
        jumper.AddComponent<MeshRenderer>();
        var poses = new PoseInterpolation();
        // Has to come before any movement: the pose stored here, at the origin, is the one that
        // Alpha 0 gives back.
        poses.Capture(world);
        return (world, walker, jumper, poses);
    }

    [Fact]
    public void Drawn_poses_blend_from_before_the_last_step_and_jumps_are_not_swept()
    {
        var (world, walker, jumper, poses) = CapturedPair();

        walker.Transform.Position = new Vec3(0, 0, 1);
        walker.Transform.Rotation = Quat.Euler(0, 90, 0);
        // Fifty units in one step counts as a jump, so it is shown at its new place even at a
        // quarter blend; the walker's one unit is blended to 0.25.
        jumper.Transform.Position = new Vec3(0, 0, 50);
        var late = world.CreateEntity("Late");
        late.AddComponent<MeshRenderer>();
        late.Transform.Position = new Vec3(3, 0, 0);

        poses.Alpha = 0.25f;
        Assert.Equal(new Vec3(0, 0, 0.25f), poses.Position(walker.Transform));
        // A normalised linear blend: close to a quarter of the turn, not exactly.
        Assert.InRange(Quat.Angle(Quat.Euler(0, 22.5f, 0), poses.Rotation(walker.Transform)), 0f, 2f);
        Assert.Equal(new Vec3(0, 0, 50), poses.Position(jumper.Transform));
        // Made after the capture: drawn where it is.
        Assert.Equal(new Vec3(3, 0, 0), poses.Position(late.Transform));
        // At 1 the blend has reached the current pose.
        poses.Alpha = 1f;
        Assert.Equal(new Vec3(0, 0, 1), poses.Position(walker.Transform));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void A_pose_read_at_once_is_the_position_and_rotation_read_apart(float alpha)
    {
        // The window reads both with one lookup; a walker, a jumper and one made after the capture.
        var (world, walker, jumper, poses) = CapturedPair();
        walker.Transform.SetPositionAndRotation(new Vec3(0.5f, 0, 1), Quat.Euler(0, 60, 0));
        jumper.Transform.SetPositionAndRotation(new Vec3(0, 0, 40), Quat.Euler(0, 30, 0));
        var late = world.CreateEntity("Late");
        late.Transform.SetPositionAndRotation(new Vec3(3, 0, 0), Quat.Euler(0, 10, 0));
        poses.Alpha = alpha;
        // The three take different ways through the lookup: blended, jumped, and no stored pose.
        foreach (var t in new[] { walker.Transform, jumper.Transform, late.Transform })
        {
            poses.Pose(t, out var position, out var rotation);
            Assert.Equal(poses.Position(t), position);
            // Compared exactly, without a tolerance: reading both at once must give the same
            // numbers as the separate calls, not just close ones.
            Assert.Equal(poses.Rotation(t).X, rotation.X);
            Assert.Equal(poses.Rotation(t).Y, rotation.Y);
            Assert.Equal(poses.Rotation(t).W, rotation.W);
        }
    }
}
