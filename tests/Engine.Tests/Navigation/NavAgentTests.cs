/*
 * Drives an agent frame by frame in a headless host and checks how it plans, walks, stops and
 * gives way. Make builds a world with one agent, SetDestination starts a plan at once, and
 * StepUntil runs frames until HasPath turns false, which marks arrival. Many of the conditions
 * passed to StepUntil also assert, so a rule such as staying off blocked cells is checked along
 * the way and not just at the end. Times assume 60 frames per second.
 */
using Engine;

namespace Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Rows of w floor cells, d of them, in the form FromRows takes; with cells of 1 unit the floor
    /// spans 0..w by 0..d.
    /// </summary>
    static string[] Open(int w, int d)
    {
        var rows = new string[d];
        for (int i = 0; i < d; i++) rows[i] = new string('.', w);
        return rows;
    }

    /// <summary>
    /// The grid is set and the entity placed before the agent is added, so the agent starts from
    /// the right spot on a ready graph. A null grid leaves the world without one.
    /// </summary>
    static (HeadlessHost host, NavAgent agent) Make(NavGrid? grid, Vec3 start, float speed = 4f)
    {
        var host = new HeadlessHost();
        if (grid != null) host.World.Navigation.SetGrid(grid);
        var e = host.World.CreateEntity("Opponent");
        e.Transform.Position = start;
        var agent = e.AddComponent<NavAgent>();
        agent.Speed = speed;
        return (host, agent);
    }

    /// <summary>
    /// Height is left out, so a distance to the target does not depend on how high the body stands
    /// above the floor.
    /// </summary>
    static float Horizontal(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Agent_arrives_reporting_its_remaining_distance_as_it_goes(float stoppingDistance)
    {
        var (host, agent) = Make(NavGrid.FromRows(1f, Vec3.Zero, Open(20, 20)), new Vec3(1.5f, 0, 1.5f));
        agent.StoppingDistance = stoppingDistance;
        var target = new Vec3(1.5f, 0, 11.5f);
        agent.SetDestination(target);
        Assert.True(agent.HasPath);
        Assert.Equal(10f, agent.RemainingDistance, 3);   // known at once, before any frame

        // Holds the previous frame's value, so the condition below can show that the distance does
        // not grow; the small slack there is for rounding.
        float last = agent.RemainingDistance;
        int frames = host.StepUntil(() =>
        {
            Assert.True(agent.RemainingDistance <= last + 1e-4f, "remaining distance grew");
            Assert.True(agent.Velocity.Length <= agent.Speed + 1e-3f, "faster than its speed");
            // The way left cannot be shorter than the straight line to the target, nor longer than
            // the 10 units at the start.
            Assert.InRange(agent.RemainingDistance, Horizontal(agent.Transform.Position, target) - 1e-3f, 10f);
            last = agent.RemainingDistance;
            return !agent.HasPath;
        }, 600, "arrival");

        // 10 units at 4 u/s, plus speeding up and braking.
        Assert.InRange(frames / 60f, (10f - stoppingDistance) / 4f, (10f - stoppingDistance) / 4f + 1.2f);
        // With a stopping distance of 2 the agent walks 8 units, which takes at least 2 s at 4
        // units per second, and stands 2 short of the target. RemainingDistance keeps reporting
        // those 2 units and does not drop to 0.
        Assert.Equal(stoppingDistance, Horizontal(agent.Transform.Position, target), 2);
        Assert.Equal(stoppingDistance, agent.RemainingDistance, 2);
        // One more frame is allowed for the velocity to become zero after the path has ended.
        host.Step();
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Vec3 rest = agent.Transform.Position;
        host.Step(30);
        // Thirty idle frames must not shift the body: an agent at rest does not creep towards its
        // target.
        Assert.Equal(rest, agent.Transform.Position);
    }

    [Fact]
    public void Agent_walks_around_an_obstacle_without_entering_it()
    {
        var grid = NavGrid.FromRows(1f, Vec3.Zero,
            "..........",
            "..........",
            "..........",
            "########..",
            "..........",
            "..........",
            "..........");
        var (host, agent) = Make(grid, new Vec3(1.5f, 0, 0.5f));
        agent.SetDestination(new Vec3(1.5f, 0, 6.5f));
        host.StepUntil(() =>
        {
            // CellAt gives a negative index off the grid, so that is tested before the index is
            // used.
            int c = grid.CellAt(agent.Transform.Position);
            Assert.True(c >= 0 && grid.IsWalkable(c), $"stood on a blocked cell at {agent.Transform.Position}");
            return !agent.HasPath;
        }, 900, "arrival");
        Assert.True(Horizontal(agent.Transform.Position, new Vec3(1.5f, 0, 6.5f)) < 0.01f);
        // The status outlives the path: it can still be read after HasPath has turned false.
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Unreachable_destination_ends_at_the_nearest_reachable_cell()
    {
        var grid = NavGrid.FromRows(1f, Vec3.Zero, "......", "......", "######", "......");
        var (host, agent) = Make(grid, new Vec3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vec3(3.5f, 0, 3.5f));
        // The status is known right after SetDestination, before a frame has run.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        host.StepUntil(() => !agent.HasPath, 600, "stop");
        // The wall fills row 2, so the walk ends in row 1, whose centre is at z = 1.5, in the
        // destination's column.
        Assert.True(Horizontal(agent.Transform.Position, new Vec3(3.5f, 0, 1.5f)) < 0.01f);
    }

    [Fact]
    public void Disabled_agent_neither_plans_nor_moves()
    {
        var (host, agent) = Make(NavGrid.FromRows(1f, Vec3.Zero, Open(10, 10)), new Vec3(0.5f, 0, 0.5f));
        // Switched off before the destination is set, so the destination has to be remembered
        // without a plan being made.
        agent.Enabled = false;
        agent.SetDestination(new Vec3(8.5f, 0, 8.5f));
        host.Step(60);
        Assert.False(agent.HasPath);
        Assert.Equal(new Vec3(0.5f, 0, 0.5f), agent.Transform.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);

        // Switched on, it plans from where it stands and goes.
        agent.Enabled = true;
        // No frame has run since the switch, so enabling itself makes the plan.
        Assert.True(agent.HasPath);
        host.Step(60);
        Assert.True(agent.Transform.Position.Z > 1.5f);

        // Switched off mid-way, it stops where it is.
        agent.Enabled = false;
        // Taken after switching off, so any later movement, even by leftover speed, shows as a
        // difference.
        Vec3 at = agent.Transform.Position;
        host.Step(30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);
    }

    [Fact]
    public void Agent_moved_while_off_replans_from_its_new_place()
    {
        // A knock-back turns the agent off, moves the character and turns it on again.
        var grid = NavGrid.FromRows(1f, Vec3.Zero, "..........", "..........", ".#######..", "..........");
        // The wall in row 2 leaves gaps at column 0 and at columns 8 and 9. The first plan goes
        // straight up column 0.
        var (host, agent) = Make(grid, new Vec3(0.5f, 0, 0.5f));
        var target = new Vec3(0.5f, 0, 3.5f);
        agent.SetDestination(target);
        host.Step(10);
        agent.Enabled = false;
        // From here a straight walk to the target would reach z = 2 at x = 4.5, in the middle of
        // the wall. An agent that kept its old path would therefore be caught by the cell check
        // below.
        agent.Transform.Position = new Vec3(8.5f, 0, 0.5f);
        agent.Enabled = true;
        host.StepUntil(() =>
        {
            int c = grid.CellAt(agent.Transform.Position);
            Assert.True(grid.IsWalkable(c), $"stood on a blocked cell at {agent.Transform.Position}");
            return !agent.HasPath;
        }, 900, "arrival");
        Assert.True(Horizontal(agent.Transform.Position, target) < 0.01f);
    }

    /// <summary>Drives its entity along +x, a unit above the floor, while Frames lasts (like a rail ride).</summary>
    sealed class Rider : Component
    {
        /// <summary>
        /// Frames of the ride still to come; at 0 or below the rider leaves the entity alone.
        /// </summary>
        public int Frames;
        protected override void OnFrame()
        {
            if (Frames <= 0) return;
            Frames--;
            // The lift of 1 is added while the entity is below that height, so a ride starting on
            // the floor rises once and then moves along x alone.
            Transform.Position = Transform.Position + new Vec3(0.1f, 0, 0) + (Transform.Position.Y < 1f ? new Vec3(0, 1, 0) : Vec3.Zero);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agent_stands_aside_while_something_else_moves_its_entity(bool riderFirst)
    {
        var host = new HeadlessHost();
        var grid = NavGrid.FromRows(1f, Vec3.Zero, Open(12, 12));
        host.World.Navigation.SetGrid(grid);
        var e = host.World.CreateEntity("Opponent");
        e.Transform.Position = new Vec3(0.5f, 0, 0.5f);
        Rider rider;
        NavAgent agent;
        // Both orders of adding are tried, so the outcome may not depend on which component comes
        // first on the entity.
        if (riderFirst) { rider = e.AddComponent<Rider>(); agent = e.AddComponent<NavAgent>(); }
        else { agent = e.AddComponent<NavAgent>(); rider = e.AddComponent<Rider>(); }
        var target = new Vec3(0.5f, 0, 10.5f);
        agent.SetDestination(target);
        host.Step(10);

        rider.Frames = 60;
        // These frames cover the lift and give the agent time to notice the outside movement
        // before exact steps are compared.
        host.Step(2);
        for (int i = 0; i < 50; i++)
        {
            Vec3 before = e.Transform.Position;
            host.Step();
            // Exactly the rider's step: the agent neither steers nor pulls it down to the floor.
            Assert.Equal(before + new Vec3(0.1f, 0, 0), e.Transform.Position);
        }
        // 2 + 50 + 10 frames are more than the 60 of the ride, so the rider is done from here on.
        host.Step(10);
        // The destination is not set again: the agent must take it up by itself from where the
        // ride left it.
        host.StepUntil(() => !agent.HasPath, 600, "arrival after the ride");
        Assert.True(Horizontal(e.Transform.Position, target) < 0.01f);
        // Back under the agent's control, the body stands on the floor again.
        Assert.Equal(0f, e.Transform.Position.Y, 4);
    }

    [Fact]
    public void New_destinations_replan_and_repeated_ones_do_not_restart()
    {
        var grid = NavGrid.FromRows(1f, Vec3.Zero, Open(20, 20));
        var target = new Vec3(10.5f, 0, 0.5f);

        var (host, once) = Make(grid, new Vec3(0.5f, 0, 0.5f));
        once.SetDestination(target);
        int framesOnce = host.StepUntil(() => !once.HasPath, 600);

        // An AI state that sets the same destination every frame arrives just as soon.
        var (host2, every) = Make(grid, new Vec3(0.5f, 0, 0.5f));
        // The destination is written whenever the condition is evaluated. Requiring a frame count
        // above 0 keeps the wait from ending before a frame has run.
        int framesEvery = host2.StepUntil(() => { every.Destination = target; return host2.World.Time.FrameCount > 0 && !every.HasPath; }, 600);
        Assert.InRange(framesEvery, framesOnce, framesOnce + 1);

        // A change mid-way turns the agent towards the new destination.
        var (host3, agent) = Make(grid, new Vec3(0.5f, 0, 0.5f));
        agent.SetDestination(target);
        host3.Step(30);
        // Taking the agent's current x puts the new destination straight along +z, a right angle
        // to its walk along +x.
        var other = new Vec3(agent.Transform.Position.X, 0, 15.5f);
        agent.Destination = other;
        Assert.Equal(other, agent.Destination);
        host3.StepUntil(() => !agent.HasPath, 600);
        Assert.True(Horizontal(agent.Transform.Position, other) < 0.01f);
    }

    [Fact]
    public void Agent_turns_to_face_its_motion()
    {
        var (host, agent) = Make(NavGrid.FromRows(1f, Vec3.Zero, Open(20, 3)), new Vec3(0.5f, 0, 1.5f));
        // At 360 degrees per second the quarter turn from +z to +x takes about 0.25 s, well within
        // the 60 frames stepped.
        agent.AngularSpeed = 360f;
        agent.SetDestination(new Vec3(19.5f, 0, 1.5f));
        host.Step(60);
        Vec3 f = agent.Transform.Forward;
        Assert.True(Vec3.Dot(f, Vec3.Right) > 0.999f, $"forward {f}");
        // Turning stays level: the body does not pitch up or down.
        Assert.True(MathF.Abs(f.Y) < 1e-4f);
    }

    [Fact]
    public void Destination_within_one_unit_is_reported_at_once()
    {
        var (_, agent) = Make(NavGrid.FromRows(1f, Vec3.Zero, Open(5, 5)), new Vec3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vec3(1.49f, 0, 0.5f));
        // 1.49 - 0.5 = 0.99, read before a frame has run, so code that asks whether the agent is
        // within one unit gets a true answer in the same frame.
        Assert.Equal(0.99f, agent.RemainingDistance, 4);
    }

    [Fact]
    public void Without_a_graph_the_agent_walks_straight()
    {
        var (host, agent) = Make(null, new Vec3(0, 1, 0));
        agent.SetDestination(new Vec3(0, 1, 5));
        host.StepUntil(() => !agent.HasPath, 600);
        // Height is compared too: with no floor to stand on, the body keeps its y of 1.
        Assert.Equal(new Vec3(0, 1, 5), agent.Transform.Position);
    }

    [Fact]
    public void Agent_follows_a_rebuilt_graph()
    {
        // The first plan runs straight up column 0, through the cell that is blocked later. At 4
        // units per second, 20 frames cover at most 1.4 units, so the agent is still below the
        // wall's row at z = 4.
        var (host, agent) = Make(NavGrid.FromRows(1f, Vec3.Zero, Open(10, 8)), new Vec3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vec3(0.5f, 0, 7.5f));
        host.Step(20);
        // A wall appears across the way (a new arena graph), with a gap at the far side.
        var walled = NavGrid.FromRows(1f, Vec3.Zero, Open(10, 8));
        // Blocks columns 0 to 7 of row 4 and leaves 8 and 9 open.
        for (int x = 0; x < 8; x++) walled.Block(x, 4);
        // Replacing the grid must be enough to make the agent plan again, as no destination is set
        // after it.
        host.World.Navigation.SetGrid(walled);
        host.StepUntil(() =>
        {
            Assert.True(walled.IsWalkable(walled.CellAt(agent.Transform.Position)), $"crossed the wall at {agent.Transform.Position}");
            return !agent.HasPath;
        }, 900);
        Assert.True(Horizontal(agent.Transform.Position, new Vec3(0.5f, 0, 7.5f)) < 0.01f);
    }

    [Fact]
    public void Following_a_path_allocates_nothing_per_frame()
    {
        var (host, agent) = Make(NavGrid.FromRows(1f, Vec3.Zero, Open(40, 40)), new Vec3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vec3(39.5f, 0, 39.5f));
        // Planning and the first frames may allocate, so they are kept out of the measurement.
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The diagonal is about 55 units, nearly 14 s at speed 4, while 305 frames are about 5 s.
        // A path still present proves that the measured frames were spent walking.
        Assert.True(agent.HasPath);
        Assert.Equal(0, bytes);
    }
}
