using Engine;

namespace Engine.Tests.Hosting;

public class InputLatchTests
{
    static readonly Vec2 At = new(100, 200);

    /// <summary>What a world's input sees over the given steps.</summary>
    static List<(bool held, bool pressed, bool released)> Steps(InputLatch latch, int steps, World? world = null)
    {
        world ??= new World();
        var input = world.Input;
        var seen = new List<(bool, bool, bool)>();
        for (int i = 0; i < steps; i++)
        {
            input.Feed(latch.NextStep());
            world.Step(1f / 60f);
            seen.Add((input.PointerHeld, input.PointerPressed, input.PointerReleased));
        }
        return seen;
    }

    [Fact]
    public void A_tap_between_two_polls_is_a_press_then_a_release_even_after_frames_without_steps()
    {
        var latch = new InputLatch();
        // Down and up again before the window polled: only the "went down" survives.
        latch.PollPointer(At, down: false, pressed: true, released: true);
        // Two fast frames run no step; the tap waits.
        latch.PollPointer(At, false, false, false);
        latch.PollPointer(At, false, false, false);
        Assert.True(latch.HasPending);
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, Steps(latch, 3));
        Assert.False(latch.HasPending);
    }

    [Fact]
    public void A_held_pointer_stays_down_and_moves()
    {
        var latch = new InputLatch();
        latch.PollPointer(At, true, true, false);
        Assert.True(latch.NextStep().PointerDown);
        latch.PollPointer(new Vec2(120, 180), true, false, false);
        var f = latch.NextStep();
        Assert.True(f.PointerDown);
        Assert.Equal(new Vec2(120, 180), f.Pointer);
        latch.PollPointer(new Vec2(120, 180), false, false, true);
        Assert.False(latch.NextStep().PointerDown);
    }

    [Fact]
    public void A_release_and_press_between_two_polls_lets_go_for_one_step()
    {
        var latch = new InputLatch();
        var world = new World();
        latch.PollPointer(At, true, true, false);
        Steps(latch, 1, world);
        latch.PollPointer(At, down: true, pressed: true, released: true);
        Assert.Equal(new[] { (false, false, true), (true, true, false), (true, false, false) }, Steps(latch, 3, world));
    }

    [Fact]
    public void A_quick_key_press_is_held_for_one_step_and_several_steps_in_a_frame_take_it_in_turn()
    {
        var latch = new InputLatch();
        latch.PollKey(Key.R, down: false, pressed: true, released: true);
        latch.PollKey(Key.Left, down: true, pressed: true, released: false);
        var world = new World();
        var input = world.Input;
        var seen = new List<(bool r, bool rPressed, bool left)>();
        for (int i = 0; i < 3; i++)
        {
            input.Feed(latch.NextStep());
            world.Step(1f / 60f);
            seen.Add((input.KeyHeld(Key.R), input.KeyPressed(Key.R), input.KeyHeld(Key.Left)));
        }
        Assert.Equal(new[] { (true, true, true), (false, false, true), (false, false, true) }, seen);
    }

    [Fact]
    public void A_stand_in_tap_lands_where_it_was_asked_and_not_while_the_pointer_is_held()
    {
        var latch = new InputLatch();
        latch.PollPointer(new Vec2(5, 5), false, false, false);
        latch.QueueTap(At);
        var press = latch.NextStep();
        var release = latch.NextStep();
        Assert.Equal((true, At), (press.PointerDown, press.Pointer));
        Assert.Equal((false, At), (release.PointerDown, release.Pointer));
        Assert.Equal(new Vec2(5, 5), latch.NextStep().Pointer);

        latch.PollPointer(At, true, true, false);
        latch.QueueTap(new Vec2(1, 1));
        Assert.True(latch.NextStep().PointerDown);
        Assert.False(latch.HasPending);
    }

    [Fact]
    public void Many_taps_during_a_long_stall_keep_the_latest_and_stay_in_step()
    {
        var latch = new InputLatch();
        for (int i = 0; i < 20; i++) latch.PollPointer(At, false, true, true);
        var downs = new List<bool>();
        while (latch.HasPending) downs.Add(latch.NextStep().PointerDown);
        Assert.InRange(downs.Count, 2, 8);
        // Still whole taps: down, up, down, up...
        for (int i = 0; i < downs.Count; i++) Assert.Equal(i % 2 == 0, downs[i]);
    }

    static readonly Vec2 Pressed = new(270, 800), Moved = new(270, 620), Later = new(260, 600);

    /// <summary>One poll: where the pointer is, its state and edges, where the press happened, and steps run after it.</summary>
    public record Poll(Vec2 Now, bool Down, bool WentDown, bool WentUp, Vec2 PressedAt, int Steps);

    public static TheoryData<string, Poll[], (bool down, Vec2 at)[]> PressesThatMoved => new()
    {
        // Down and moved in one frame, then held still: the press step sees the press point, then the pointer.
        { "press and move, one step", new[] { new Poll(Moved, true, true, false, Pressed, 1), new Poll(Moved, true, false, false, Moved, 2) },
            new[] { (true, Pressed), (true, Moved), (true, Moved) } },
        // A frame with two steps: only the first is the press.
        { "press and move, two steps", new[] { new Poll(Moved, true, true, false, Pressed, 2) },
            new[] { (true, Pressed), (true, Moved) } },
        // The press waits through a frame with no step while the pointer moves on.
        { "press, no step, move", new[] { new Poll(Moved, true, true, false, Pressed, 0), new Poll(Later, true, false, false, Later, 2) },
            new[] { (true, Pressed), (true, Later) } },
        // Down, moved and up between two polls: the press where it landed, the release where it let go.
        { "flick between polls", new[] { new Poll(Moved, false, true, true, Pressed, 3) },
            new[] { (true, Pressed), (false, Moved), (false, Moved) } },
        // Let go and pressed again elsewhere in one frame.
        { "release and press elsewhere", new[] { new Poll(Later, true, true, false, Later, 1), new Poll(Moved, true, true, true, Pressed, 2) },
            new[] { (true, Later), (false, Moved), (true, Pressed) } },
        // No press: the press point given is ignored.
        { "held move", new[] { new Poll(Later, true, true, false, Later, 1), new Poll(Moved, true, false, false, Pressed, 1) },
            new[] { (true, Later), (true, Moved) } },
    };

    [Theory]
    [MemberData(nameof(PressesThatMoved))]
    public void The_step_that_sees_a_press_sees_it_where_it_happened_and_later_steps_where_the_pointer_is(
        string name, Poll[] polls, (bool down, Vec2 at)[] expected)
    {
        var latch = new InputLatch();
        var seen = new List<(bool, Vec2)>();
        foreach (var p in polls)
        {
            latch.PollPointer(p.Now, p.Down, p.WentDown, p.WentUp, p.PressedAt);
            for (int i = 0; i < p.Steps; i++)
            {
                var f = latch.NextStep();
                seen.Add((f.PointerDown, f.Pointer));
            }
        }
        Assert.True(expected.SequenceEqual(seen), $"{name}: {string.Join(" ", seen)}");
    }
}
