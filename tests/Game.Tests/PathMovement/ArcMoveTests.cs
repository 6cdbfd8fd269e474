/*
 * Checks the hop of LerpMovementBase frame by frame: how high its arc goes, on which frame it
 * lands, how it turns, and what a stop or a second start does to it. The tests build a fresh
 * MoveKit, start the hop through the scheduler with StartHop, then step the headless host and read
 * the character's pose. Durations are counted in frames of 1/60 s, so 0.5 s is 30 steps. A hop
 * longer than one frame spends its first step on the start pose and is on its target at the last.
 */
using Engine;
using Korvo.Bootstrap;

namespace Game.Tests.PathMovement;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because the
/// game keeps static state. It also makes a new instance per test case, so the constructor and
/// Dispose reset that state around each case.
/// </summary>
[Collection("GameStatics")]
public class ArcMoveTests : IDisposable
{
    public ArcMoveTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The peaks fit a circle centred one unit below the midpoint: sqrt((span / 2)² + 1) - 1. For a
    /// span of 10 that is sqrt(26) - 1 = 4.099.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.4142f)]
    [InlineData(5f, 1.6926f)]
    [InlineData(10f, 4.0990f)]
    public void A_level_hop_peaks_halfway_above_its_midpoint(float span, float peak)
    {
        var start = new Vec3(1f, 2f, 3f);
        var end = start + new Vec3(span, 0f, 0f);
        var kit = new MoveKit(position: start);

        kit.StartHop(end, Quat.Identity, 1f);
        var heights = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            kit.Host.Step();
            heights.Add(kit.Position.Y - start.Y);
        }

        float top = heights.Max();
        Assert.Equal(peak, top, 2);
        // Frame 31 uses a percent of 30/60.
        Assert.Equal(30, heights.IndexOf(top));
        // x and z are equal on both sides, so this compares height alone, to 0.002, tighter than
        // the two decimals above.
        MoveKit.Near(new Vec3(start.X + span / 2f, start.Y + peak, start.Z), new Vec3(start.X + span / 2f, start.Y + heights[30], start.Z), 2e-3f);
        Assert.All(heights, h => Assert.True(h >= -1e-4f, "an arc never dips below its ends"));
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    [InlineData(1.5f, 90)]
    [InlineData(0f, 1)]
    public void A_hop_lands_exactly_on_its_target_pose_after_its_duration(float duration, int frames)
    {
        var start = new Vec3(0f, 1f, 0f);
        var startRotation = Quat.Euler(0f, -30f, 0f);
        var target = new Vec3(3f, 0.4f, 4f);
        var targetRotation = Quat.Euler(0f, 90f, 0f);
        var kit = new MoveKit(position: start, rotation: startRotation);

        kit.StartHop(target, targetRotation, duration);
        // Nothing moves inside the start call.
        Assert.Equal(start, kit.Position);
        // One frame short of the landing. For a duration of 0 this steps nothing, and the single
        // step below does the whole hop.
        kit.Host.Step(frames - 1);
        Assert.True(Vec3.Distance(target, kit.Position) > 1e-3f, "landed early");

        kit.Host.Step();
        // Compared as plain floats, with no tolerance: the last frame must put the character on
        // the target itself, not near it.
        Assert.Equal((target.X, target.Y, target.Z), (kit.Position.X, kit.Position.Y, kit.Position.Z));
        // The transform keeps rotations normalised, so the last bit may differ.
        Assert.True(Quat.Angle(targetRotation, kit.Rotation) < 1e-3f, $"got {kit.Rotation}");

        // Arrived, it stays the running action and stays put.
        kit.Host.Step(20);
        Assert.True(kit.Hop.IsActive);
        Assert.Same(kit.Hop, kit.Scheduler.CurrentAction);
        Assert.Equal(target, kit.Position);
    }

    [Fact]
    public void The_first_frame_stands_at_the_start_unturned()
    {
        var start = new Vec3(0f, 0f, 0f);
        var startRotation = Quat.Euler(0f, 10f, 0f);
        var kit = new MoveKit(position: start, rotation: startRotation);

        kit.StartHop(new Vec3(0f, 0f, 6f), Quat.Euler(0f, 120f, 0f), 0.5f);
        kit.Host.Step();

        Assert.Equal(start, kit.Position);
        Assert.Equal(startRotation, kit.Rotation);
        kit.Host.Step();
        Assert.True(kit.Position.Z > 0f && kit.Position.Y > 0f);
    }

    [Fact]
    public void A_hop_in_place_rises_nowhere_and_closes_its_turn_slowly_then_fast()
    {
        var at = new Vec3(2f, 0f, 2f);
        var targetRotation = Quat.Euler(0f, 90f, 0f);
        var kit = new MoveKit(position: at);

        kit.StartHop(at, targetRotation, 0.5f);
        var remaining = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            kit.Host.Step();
            Assert.Equal(at, kit.Position);
            remaining.Add(Quat.Angle(kit.Rotation, targetRotation) / 90f);
        }

        // The ranges fit a turn that closes the current percent of what is left on each frame.
        // After frame 5 that leaves 29/30 · 28/30 · 27/30 · 26/30 = 0.70, after frame 10 about
        // 0.18 and after frame 15 about 0.014. An even turn would still have 0.87 left at frame 5.
        Assert.InRange(remaining[4], 0.6f, 0.8f);
        Assert.InRange(remaining[9], 0.1f, 0.26f);
        Assert.InRange(remaining[14], 0f, 0.02f);
        for (int i = 1; i < 30; i++) Assert.True(remaining[i] <= remaining[i - 1] + 1e-6f, $"turned back at frame {i + 1}");
        Assert.Equal(0f, remaining[29], 4);
    }

    [Fact]
    public void A_stopped_hop_takes_one_more_step_then_rests()
    {
        var start = Vec3.Zero;
        var target = new Vec3(0f, 0f, 6f);
        var kit = new MoveKit(position: start);

        kit.StartHop(target, Quat.Identity, 0.5f);
        kit.Host.Step(10);
        var before = kit.Position;
        // The stop clears IsActive at once, but the hop's routine still has one step to take, so
        // the resting place is read after the next frame.
        kit.Scheduler.StopActiveAction();
        Assert.False(kit.Hop.IsActive);

        kit.Host.Step();
        var after = kit.Position;
        Assert.True(after.Z > before.Z, "the step after the stop still moves along the arc");
        kit.Host.Step(40);
        Assert.Equal(after, kit.Position);
        Assert.NotEqual(target, kit.Position);
    }

    [Fact]
    public void A_hop_stopped_just_before_its_last_frame_still_lands()
    {
        var target = new Vec3(0f, 0f, 2f);
        var kit = new MoveKit();

        kit.StartHop(target, Quat.Euler(0f, 45f, 0f), 0.1f);
        // A hop of 0.1 s is 6 frames. The one step that a stopped hop still takes is here the
        // landing step, so it ends on the target.
        kit.Host.Step(5);
        kit.Scheduler.StopActiveAction();
        kit.Host.Step();

        Assert.Equal(target, kit.Position);
        Assert.Equal(Quat.Euler(0f, 45f, 0f), kit.Rotation);
    }

    [Fact]
    public void A_second_hop_asked_for_while_one_runs_is_ignored()
    {
        var first = new Vec3(0f, 0f, 4f);
        var kit = new MoveKit();

        kit.StartHop(first, Quat.Identity, 0.5f);
        kit.Host.Step(5);
        // Shorter and aimed elsewhere, so it would show if it took over. The first hop lands on
        // frame 30, within the 35 stepped.
        kit.StartHop(new Vec3(10f, 0f, 0f), Quat.Euler(0f, 180f, 0f), 0.1f);
        kit.Host.Step(30);

        Assert.Equal(first, kit.Position);
        Assert.Equal(Quat.Identity, kit.Rotation);
    }
}
