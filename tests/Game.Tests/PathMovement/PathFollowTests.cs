/*
 * Checks the ride of PathFollowMovementBase along a spline: distance covered, facing, sideways
 * offset, the animator's "OnPath" bool, stopping, handing over to a hop, and garbage made per
 * frame. The tests lay a path with MoveKit.Path, start the ride through the scheduler and compare
 * the character's pose with the path after a number of host steps. A ride advances before it
 * places the character, so its first frame already covers speed / 60, while a hop's first frame
 * stands still. Two rules matter for order: a ride moves only once the scheduler has started it,
 * and it stops moving as soon as it is stopped.
 */
using Engine;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;

namespace Game.Tests.PathMovement;

[Collection("GameStatics")]
public class PathFollowTests : IDisposable
{
    /// <summary>
    /// Must match the host's frame, since expected distances are worked out as speed * Dt * frame.
    /// </summary>
    const float Dt = 1f / 60f;

    public PathFollowTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    // A straight 20-unit path along +z, away from the world origin so world placement shows.
    static readonly Vec3 Origin = new(2f, 1f, 5f);

    [Theory]
    [InlineData(0f, 10f, 1, 1f / 6f)]     // one frame at 10 units per second
    [InlineData(0f, 10f, 60, 10f)]        // one second
    [InlineData(4f, 6f, 30, 7f)]          // a ride that starts partway along
    [InlineData(15f, 10f, 60, 5f)]        // past the end it goes on from the start
    [InlineData(0f, 10f, 300, 10f)]       // and keeps going round: 50 units is 2.5 laps
    public void A_ride_on_a_straight_path_covers_its_speed_per_second(float startDistance, float speed, int frames, float expectedAlong)
    {
        // Starts off the path: the ride puts the character on it in the first frame, with no
        // approach.
        var kit = new MoveKit(position: new Vec3(-3f, 0f, 0f));
        var path = kit.Path(Origin, Vec3.Zero, new Vec3(0f, 0f, 20f));

        kit.StartRide(path, startDistance, speed);
        Assert.Same(kit.Ride, kit.Scheduler.CurrentAction);
        Assert.True(kit.Ride.IsActive);
        kit.Host.Step(frames);

        MoveKit.Near(Origin + new Vec3(0f, 0f, expectedAlong), kit.Position);
        MoveKit.Near(Vec3.Forward, kit.Character.Transform.Forward);
    }

    [Fact]
    public void A_ride_on_a_curve_stays_on_the_path_facing_along_it_and_nears_its_end()
    {
        var kit = new MoveKit(position: new Vec3(0f, 0f, 3f));
        var path = kit.Path(new Vec3(0f, 0f, 3f), Vec3.Zero, new Vec3(4f, 0f, 4f), new Vec3(8f, 0f, 0f), new Vec3(12f, 0f, -4f));
        float length = path.Length;
        // Half the path per second, so 117 frames cover 97.5% of it. The 2.5% left is what the
        // last check brackets between 2% and 3%.
        float speed = length * 0.5f;

        // The character already stands on the first vertex, so the first frame's chord is measured
        // from the path itself.
        kit.StartRide(path, 0f, speed);
        var previous = kit.Position;
        // 1.95 s: the share of the path the rails let a rider cover before its landing hop.
        for (int frame = 1; frame <= 117; frame++)
        {
            kit.Host.Step();
            float along = speed * Dt * frame;
            MoveKit.Near(path.GetPointAtDistance(along), kit.Position, 2e-3f);
            MoveKit.Near(path.GetDirectionAtDistance(along), kit.Character.Transform.Forward, 2e-3f);
            // A chord is never longer than the arc it spans.
            Assert.InRange(Vec3.Distance(previous, kit.Position), 0f, speed * Dt + 1e-3f);
            previous = kit.Position;
        }
        Assert.InRange(Vec3.Distance(path.GetWorldVertex(3), kit.Position), 0.02f * length, 0.03f * length);
    }

    [Fact]
    public void A_climbing_path_pitches_the_character_and_keeps_it_upright()
    {
        var kit = new MoveKit();
        var path = kit.Path(Vec3.Zero, Vec3.Zero, new Vec3(0f, 5f, 10f));

        kit.StartRide(path, 0f, 5f);
        kit.Host.Step(30);

        // 30 frames at 5 units per second are 2.5 units along the slope. A level right axis means
        // no roll, and on this slope the up axis has y = 10 / sqrt(125) = 0.89.
        var climb = new Vec3(0f, 5f, 10f).Normalized;
        MoveKit.Near(climb * 2.5f, kit.Position);
        MoveKit.Near(climb, kit.Character.Transform.Forward);
        Assert.Equal(0f, kit.Character.Transform.Right.Y, 4);
        Assert.True(kit.Character.Transform.Up.Y > 0.8f);
    }

    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(10f, 45f, -20f)]
    [InlineData(-25f, 200f, 90f)]
    public void Placing_drops_the_paths_roll_and_keeps_pitch_and_yaw(float pitch, float yaw, float roll)
    {
        var kit = new MoveKit();
        var at = new Vec3(1f, 2f, 3f);

        // MoveTo is called directly, with no ride running, so this tests the placing alone. The
        // roll is dropped because the character has to stay level sideways whatever the path does.
        kit.Ride.MoveTo(new PathData(at, Quat.Euler(pitch, yaw, roll)));

        Assert.Equal(at, kit.Position);
        Assert.True(Quat.Angle(Quat.Euler(pitch, yaw, 0f), kit.Rotation) < 0.01f, $"got {kit.Rotation.EulerAngles}");
        Assert.Equal(0f, kit.Character.Transform.Right.Y, 4);
    }

    [Fact]
    public void The_sideways_offset_uses_the_pre_ride_right_axis_on_the_first_step_then_the_paths()
    {
        // Facing +x before the ride: its right axis is -z.
        var kit = new MoveKit(rotation: Quat.Euler(0f, 90f, 0f));
        kit.Ride.Offset = 0.5f;
        var path = kit.Path(Vec3.Zero, Vec3.Zero, new Vec3(0f, 0f, 20f));

        kit.StartRide(path, 0f, 10f);
        kit.Host.Step();
        // The offset is added along the right axis the character had before this step turned it:
        // 0.5 towards -z, so z = 1/6 - 0.5 and x stays 0. The next step finds it facing along the
        // path, and the offset goes to +x.
        MoveKit.Near(new Vec3(0f, 0f, 1f / 6f - 0.5f), kit.Position);

        kit.Host.Step();
        MoveKit.Near(new Vec3(0.5f, 0f, 2f / 6f), kit.Position);
    }

    [Fact]
    public void The_on_path_bool_follows_the_rails_not_the_ride()
    {
        // With the animator on a child, the ride has to find it below its own entity.
        var kit = new MoveKit(animatorOnChild: true);
        var path = kit.Path(Vec3.Zero, Vec3.Zero, new Vec3(0f, 0f, 20f));
        kit.Host.Step();

        // Entering the rails before the ride starts.
        kit.Ride.CollsionWithRail();
        Assert.True(kit.Animator.GetBool("OnPath"));

        kit.StartRide(path, 0f, 10f);
        kit.Host.Step(10);
        // Leaving the rails' volume while still riding.
        kit.Ride.ExitFromRail();
        Assert.False(kit.Animator.GetBool("OnPath"));
        kit.Host.Step(10);
        Assert.True(kit.Ride.IsActive);
        // 20 frames at 10 units per second: losing the bool halfway did not slow or end the ride.
        MoveKit.Near(new Vec3(0f, 0f, 20f / 6f), kit.Position);

        // Stopping the ride leaves the bool alone.
        kit.Ride.CollsionWithRail();
        kit.Scheduler.StopActiveAction();
        Assert.True(kit.Animator.GetBool("OnPath"));
    }

    [Fact]
    public void A_ride_set_up_but_not_started_or_one_that_was_stopped_moves_nothing()
    {
        var kit = new MoveKit(position: new Vec3(0f, 0f, -5f));
        var path = kit.Path(Vec3.Zero, Vec3.Zero, new Vec3(0f, 0f, 20f));

        // Called on the ride itself, past the scheduler: the data is set, but the action stays
        // inactive and the character stays put.
        kit.Ride.StartPathMovement(new PathStartData(path, 3f, 10f));
        kit.Host.Step(10);
        Assert.False(kit.Ride.IsActive);
        Assert.Equal(new Vec3(0f, 0f, -5f), kit.Position);

        // A new start replaces the distance of 3 set above. Six frames at 10 units per second give
        // 1, not 4, as the last assert confirms.
        kit.StartRide(path, 0f, 10f);
        kit.Host.Step(6);
        kit.Scheduler.StopActiveAction();
        var stoppedAt = kit.Position;
        var turnedTo = kit.Rotation;
        // Unlike a stopped hop, a stopped ride takes no further step.
        kit.Host.Step(30);

        Assert.False(kit.Ride.IsActive);
        MoveKit.Near(new Vec3(0f, 0f, 1f), stoppedAt);
        Assert.Equal(stoppedAt, kit.Position);
        Assert.Equal(turnedTo, kit.Rotation);
        Assert.Equal(1f, kit.Ride.Distance, 3);
    }

    [Fact]
    public void A_hop_started_mid_ride_replaces_it_and_leaves_from_where_the_ride_stopped()
    {
        var kit = new MoveKit();
        var path = kit.Path(Vec3.Zero, Vec3.Zero, new Vec3(0f, 0f, 20f));
        var landing = new Vec3(0f, 0f, 25f);

        kit.StartRide(path, 0f, 10f);
        // 117 frames at 10 units per second end at 19.5, short of the path's end at 20, so the
        // ride has not gone round to the start.
        kit.Host.Step(117);
        var leftAt = kit.Position;
        MoveKit.Near(new Vec3(0f, 0f, 19.5f), leftAt);

        kit.StartHop(landing, Quat.Identity, 0.1f);
        Assert.False(kit.Ride.IsActive);
        Assert.Same(kit.Hop, kit.Scheduler.CurrentAction);
        // The hop's first frame stands where the ride stopped, not further along the path.
        kit.Host.Step();
        Assert.Equal(leftAt, kit.Position);
        kit.Host.Step(5);
        Assert.Equal(landing, kit.Position);
        // Long enough to show that the ride does not come back once the hop has landed.
        kit.Host.Step(30);
        Assert.Equal(landing, kit.Position);
    }

    [Fact]
    public void Riding_and_hopping_frames_allocate_nothing()
    {
        var kit = new MoveKit();
        var path = kit.Path(Vec3.Zero, Vec3.Zero, new Vec3(3f, 0f, 6f), new Vec3(0f, 2f, 12f));
        kit.StartRide(path, 0f, 5f);
        // The start and the first frames stay outside the count, which is about the steady frames.
        // The counter covers this thread alone, so other threads cannot disturb it.
        kit.Host.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.Host.Step(120);
        long riding = GC.GetAllocatedBytesForCurrentThread() - before;

        kit.StartHop(new Vec3(0f, 0f, 20f), Quat.Euler(0f, 90f, 0f), 1.5f);
        kit.Host.Step();
        before = GC.GetAllocatedBytesForCurrentThread();
        // With the uncounted step this makes 61 of the hop's 90 frames, so it is still in the air
        // throughout.
        kit.Host.Step(60);
        long hopping = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, riding);
        Assert.Equal(0, hopping);
    }

    [Fact]
    public void A_hop_started_in_the_frame_the_last_one_was_cut_short_allocates_nothing()
    {
        var kit = new MoveKit();
        kit.StartHop(new Vec3(0f, 0f, 5f), Quat.Identity, 1f);
        kit.Host.Step(5);

        // As the finish does: the running hop is stopped and the podium arc starts at once, while
        // the stopped hop's handle is still in the scheduler's list.
        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.Scheduler.StopActiveAction();
        // Stopping the action leaves its routine one more step, and a start while a hop runs is
        // ignored. Dropping the routines lets the new hop begin in this same frame.
        kit.Hop.StopAllRoutines();
        kit.StartHop(new Vec3(2f, 0f, 8f), Quat.Identity, 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        kit.Host.Step(40);

        Assert.Equal(0, allocated);
        // The target of the second hop, which proves that its start was not ignored.
        MoveKit.Near(new Vec3(2f, 0f, 8f), kit.Position);
    }
}
