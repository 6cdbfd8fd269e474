/*
 * Checks how an opponent's navigation movement shares its body with other actions: it follows
 * destinations only while it is the scheduler's current action. Each test adds an opponent through
 * OpponentKit, usually starts the race, then calls the movement or hit methods directly and steps
 * the host. Sixty steps make one second, which is what the distance and recovery checks count on.
 * The tests set static game state, and the shared xUnit collection keeps them from running in
 * parallel with others in it.
 */
using Engine;
using Korvo.Actions.Movement;
using Korvo.GameStates;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Opponents;

/// <summary>Agent running as the opponent's exclusive action, on a level with no walkable graph (straight paths).</summary>
[Collection("GameStatics")]
public sealed class AgentMovementTests
{
    readonly OpponentKit _kit = new();
    readonly AtlasHolderSO _red = Atlas("Red", RedColor);

    static float SpeedParam(Opponent o) => o.Animator.GetFloat("Speed");

    [Fact]
    public void Race_start_makes_agent_running_current_and_only_then_are_destinations_followed()
    {
        var o = _kit.Add(_red, Vec3.Zero, maxSpeed: 4f, multiplier: 1.5f);
        // The agent's speed is the product of the two settings: 4 × 1.5 = 6.
        Assert.Equal(6f, o.Agent.Speed);

        // Set before the race starts, so it must have no effect. The same destination is given
        // again below, once the movement is current.
        o.Move.SetDestination(new Vec3(0f, 0f, 20f));
        _kit.Host.Step(10);
        Assert.False(o.Move.IsMoving);
        Assert.Equal(0f, o.Root.Transform.Position.Z);

        _kit.StartRace();
        Assert.Same(o.Move, o.Scheduler.CurrentAction);
        o.Move.SetDestination(new Vec3(0f, 0f, 20f));
        _kit.Host.Step(60);
        Assert.True(o.Move.IsMoving);
        // One second at 6 units per second gives about 6 units, with half a unit of tolerance each
        // way.
        Assert.InRange(o.Root.Transform.Position.Z, 5.5f, 6.5f);

        // The race waits for its end: no action, new destinations dropped.
        GameStateHandler.GameState = GameStateHandler.State.WaitsForEnd;
        Assert.Null(o.Scheduler.CurrentAction);
        o.Move.SetDestination(new Vec3(0f, 0f, -20f));
        // The earlier destination is still in place, which shows that the call with -20 was
        // dropped.
        Assert.Equal(20f, o.Agent.Destination.Z);
    }

    [Fact]
    public void Speed_parameter_is_the_squared_agent_speed_and_holds_while_another_action_runs()
    {
        var o = _kit.Add(_red, Vec3.Zero, maxSpeed: 5f);
        _kit.StartRace();
        // The offset (30, 0, 40) is 50 long, so its direction is (0.6, 0, 0.8), and at speed 5 the
        // velocity is (3, 0, 4).
        o.Move.SetDestination(new Vec3(30f, 0f, 40f));
        _kit.Host.Step(3);
        // Velocity (3, 0, 4): the animator gets 25, not 5.
        Assert.Equal(25f, SpeedParam(o), 2);

        // Starting the arc makes it the current action in place of running. The destination set
        // next would have z = 0, so a z that stays at 40 proves it was ignored.
        o.Scheduler.StartAction<LerpMovementBase, VectorLerpData>(new VectorLerpData(Quat.Identity, o.Root.Transform.Position + new Vec3(0, 0, 2), 1f));
        o.Move.SetDestination(new Vec3(-30f, 0f, 0f));
        _kit.Host.Step(10);
        Assert.Equal(40f, o.Agent.Destination.Z);
        Assert.Equal(25f, SpeedParam(o), 2);
    }

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1.0f, true)]
    [InlineData(3.0f, true)]
    public void A_destination_closer_than_a_unit_counts_as_reached(float distance, bool movingAfterAFrame)
    {
        // An agent that does not move: only the distance decides.
        var o = _kit.Add(_red, Vec3.Zero, maxSpeed: 0f);
        _kit.StartRace();
        o.Move.SetDestination(new Vec3(0f, 0f, distance));
        // True even for 0.99, because the distance is judged during the next frame and not when
        // the destination is set.
        Assert.True(o.Move.IsMoving);
        _kit.Host.Step();
        // The limit is strict: 0.99 counts as reached, while exactly 1 does not.
        Assert.Equal(movingAfterAFrame, o.Move.IsMoving);
    }

    [Fact]
    public void A_wall_in_the_way_makes_the_opponent_give_the_destination_up_and_remember_it()
    {
        var wall = _kit.World.CreateEntity("Wall");
        wall.Transform.Position = new Vec3(0f, 1f, 3f);
        // The wall is 0.3 deep around z = 3, so its near face is at 2.85. It is 20 wide and lies
        // across the straight path to the goal.
        wall.AddComponent<BoxCollider>().Size = new Vec3(20f, 2f, 0.3f);
        // With the controller switched on, the agent's movement collides. Without it, the wall
        // would not be sure to stop the opponent.
        var o = _kit.Add(_red, Vec3.Zero, maxSpeed: 5f, withController: true);
        _kit.StartRace();
        var goal = new Vec3(0f, 0f, 10f);
        o.Move.SetDestination(goal);

        _kit.Host.Step(60);
        Assert.True(o.Root.Transform.Position.Z < 3f, "the capsule stops at the wall");
        Assert.True(o.Move.IsMoving, "still trying after a second");
        // Asking again for the same spot does not restart the patience.
        o.Move.SetDestination(goal);
        // Giving up has to come within 60 more frames, so between one and two seconds after the
        // first request.
        _kit.Host.StepUntil(() => !o.Move.IsMoving, 60, "the destination given up");
        Assert.True(o.Move.WasGivenUp(goal));
        // Only the abandoned spot is remembered: a point two units to the side is still open to be
        // tried.
        Assert.False(o.Move.WasGivenUp(new Vec3(2f, 0f, 10f)));
    }

    [Fact]
    public void A_hit_knocks_back_along_the_ground_and_the_agent_resumes_once_after_the_first_hit()
    {
        var o = _kit.Add(_red, Vec3.Zero, maxSpeed: 5f);
        _kit.StartRace();
        _kit.Kit.Carry(o.Collector, 10);
        o.Move.SetDestination(new Vec3(0f, 0f, 30f));
        _kit.Host.Step();
        var p = o.Root.Transform.Position;

        // This pair of calls makes up one hit: the first reports it and the second gives the
        // direction of the knock.
        o.Move.OnOnHit(true);
        o.Move.OnHitMove(new Vec3(0.6f, 0.5f, 0.8f));
        Assert.False(o.Agent.Enabled);
        Assert.IsType<LerpMovementBase>(o.Scheduler.CurrentAction);

        _kit.Host.Step(30);
        // A second hit half a second later: its arc is ignored, its recovery cancelled by the first.
        o.Move.OnOnHit(true);
        o.Move.OnHitMove(new Vec3(-1f, 0f, 0f));
        _kit.Host.Step(60);
        var landed = o.Root.Transform.Position;
        // The height part of the direction is ignored: the ground part (0.6, 0.8) has length 1,
        // and times 5 it gives (3, 4). Had the second hit's arc been used, x would have moved the
        // other way.
        Assert.Equal(p.X + 3f, landed.X, 2);
        Assert.Equal(p.Z + 4f, landed.Z, 2);
        Assert.Equal(p.Y - 1.4f, landed.Y, 2);

        // Ninety frames have passed since the first hit. A recovery restarted by the second would
        // end at frame 120, outside this window of 10.
        _kit.Host.StepUntil(() => o.Agent.Enabled, 10, "the agent back on 1.5 s after the first hit");
        Assert.Same(o.Move, o.Scheduler.CurrentAction);
        Assert.Equal(30f, o.Agent.Destination.Z);
        // Runs past frame 120, when the second hit's recovery would have been due, to show that
        // nothing disturbs the resumed run.
        _kit.Host.Step(60);
        Assert.Same(o.Move, o.Scheduler.CurrentAction);
    }

    [Fact]
    public void A_fall_switches_the_agent_off_for_good_and_hands_the_body_to_physics()
    {
        var o = _kit.Add(_red, Vec3.Zero);
        _kit.StartRace();
        _kit.Host.Step();
        o.Move.OnFallMove(Vec3.Forward);
        Assert.False(o.Agent.Enabled);
        // The kit adds no Rigidbody of its own, so finding one after the fall is the sign that
        // physics now moves the body.
        Assert.NotNull(o.Root.GetComponent<Rigidbody>());
        _kit.Host.Step(30);
        Assert.True(o.Root.Transform.Position.Y < -0.5f, "it falls");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fall_is_final_a_hit_just_before_or_after_it_never_brings_the_agent_back(bool hitFirst)
    {
        var o = _kit.Add(_red, Vec3.Zero, maxSpeed: 5f);
        _kit.StartRace();
        o.Move.SetDestination(new Vec3(0f, 0f, 30f));
        _kit.Host.Step();

        void Hit() { o.Move.OnOnHit(true); o.Move.OnHitMove(new Vec3(1f, 0f, 0f)); }
        // Twenty frames separate the two events, so in the first case the hit's 90-frame recovery
        // is still pending when the fall comes and has to be stopped by it.
        if (hitFirst) { Hit(); _kit.Host.Step(20); o.Move.OnFallMove(Vec3.Left); }
        else { o.Move.OnFallMove(Vec3.Left); _kit.Host.Step(20); Hit(); }

        // Well past the 1.5 s a hit's recovery takes.
        _kit.Host.Step(150);
        Assert.False(o.Agent.Enabled);
        // Both checks are needed: the agent must stay off, and running must not become the current
        // action again.
        Assert.NotSame(o.Move, o.Scheduler.CurrentAction);
        Assert.True(o.Root.Transform.Position.Y < -0.5f, "it falls");
    }
}
