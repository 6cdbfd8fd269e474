/*
 * Checks the clock that turns uneven frame times into whole steps of a sixtieth of a second.
 * Advance returns how many steps to run for a frame and carries the unused part to the next one,
 * which Alpha gives as a fraction of a step. One frame runs at most six steps; whole steps beyond
 * that are dropped and added to DroppedSeconds.
 */
using Engine;

namespace Engine.Tests.Hosting;

public class FixedStepClockTests
{
    const double Step = 1.0 / 60.0;

    // Frame times in seconds -> steps each frame runs, and the blend fraction after the last one.
    public static TheoryData<string, double[], int[], float> Frames => new()
    {
        { "60 Hz: one step a frame", new[] { Step, Step, Step }, new[] { 1, 1, 1 }, 0f },
        { "120 Hz: every other frame", new[] { Step / 2, Step / 2, Step / 2 }, new[] { 0, 1, 0 }, 0.5f },
        { "144 Hz carries the rest", new[] { 1 / 144.0, 1 / 144.0, 1 / 144.0 }, new[] { 0, 0, 1 }, 0.25f },
        { "20 Hz: three a frame", new[] { 0.05, 0.05 }, new[] { 3, 3 }, 0f },
        { "a 60 Hz display a hair fast still steps every frame", new[] { 0.01666, 0.01666, 0.01666, 0.01666 }, new[] { 1, 1, 1, 1 }, 0f },
        { "a quarter-second stall runs the cap and drops the rest", new[] { 0.25, Step }, new[] { 6, 1 }, 0f },
        { "a stall keeps its fraction of a step", new[] { 10.0 + Step / 4 }, new[] { 6 }, 0.25f },
        { "no time, negative time and NaN run nothing", new[] { 0.0, -1.0, double.NaN, double.PositiveInfinity }, new[] { 0, 0, 0, 0 }, 0f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frame_times_turn_into_whole_steps(string what, double[] frames, int[] steps, float alpha)
    {
        var clock = new FixedStepClock();
        // ToArray runs the Advance calls now, once each and in order; Alpha below depends on them.
        // For example, three 144 Hz frames add up to 1.25 steps: one runs and 0.25 is left.
        var ran = frames.Select(clock.Advance).ToArray();
        Assert.True(steps.SequenceEqual(ran), $"{what}: steps {string.Join(",", ran)}");
        Assert.InRange(clock.Alpha, alpha - 0.01f, alpha + 0.01f);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void Any_steady_frame_rate_runs_sixty_steps_a_second(int fps)
    {
        var clock = new FixedStepClock();
        int steps = 0;
        for (int i = 0; i < fps * 10; i++) steps += clock.Advance(1.0 / fps);
        // Ten seconds are 600 steps; one may still be pending because of rounding in the summed
        // frame times.
        Assert.InRange(steps, 599, 600);
        Assert.Equal(0, clock.DroppedSeconds);
    }

    [Fact]
    public void A_stall_is_dropped_not_owed_and_reset_forgets_the_carry()
    {
        var clock = new FixedStepClock();
        Assert.Equal(6, clock.Advance(2.0));
        // Two seconds are 120 steps. Six run, which is 0.1 s, and about 1.9 s is dropped.
        Assert.InRange(clock.DroppedSeconds, 2.0 - 6 * Step - 0.001, 2.0 - 6 * Step + 0.001);
        // The next ordinary frame is ordinary: no catch-up burst.
        Assert.Equal(1, clock.Advance(Step));

        // Without the reset, 0.9 and 0.5 of a step would add up to 1.4 and the last call would run
        // a step.
        clock.Advance(Step * 0.9);
        clock.Reset();
        Assert.Equal(0f, clock.Alpha);
        Assert.Equal(0, clock.Advance(Step * 0.5));
    }
}
