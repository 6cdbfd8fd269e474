/*
 * Tests how an opponent decides between collecting heels and heading for a gate, where it walks in
 * each state, and how the pass helper carries it over. The decision tests set the count and the
 * draw and tick the state machine by hand, with no race running. The walking tests lay out pieces
 * and gates, start the race and read the agent's destination after two frames. The helper tests
 * call its push and exit entry points directly and see which action the scheduler holds.
 */
using Engine;
using Game.Tests.Passables;
using Korvo.Actions.Movement;
using Korvo.Navigation.Utility;
using Korvo.Passables;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Opponents;

/// <summary>The opponent's two states, their transitions, the targets they choose from the eye, and the pass helper.</summary>
[Collection("GameStatics")]
public sealed class BehaviourStateTests
{
    readonly OpponentKit _kit = new();
    readonly AtlasHolderSO _red = Atlas("Red", RedColor), _blue = Atlas("Blue", BlueColor);

    /// <summary>
    /// Compared with the runtime type names of the states, so these strings must follow any
    /// renaming of those types, including their differing spellings.
    /// </summary>
    const string Collect = "CollectBehaviourState", Pass = "PassBehaviorState";

    /// <summary>
    /// Drops the height, so that a destination can be compared with a piece by its place on the
    /// ground alone.
    /// </summary>
    static (float x, float z) Flat(Vec3 v) => (v.X, v.Z);

    // needed: the next gate's heels; the draw and refusals decide the early try.
    [Theory]
    [InlineData(7, 6, 55, 0, Pass, Collect)]     // ready, no early try: alternates
    [InlineData(6, 6, 55, 0, Collect, Collect)]  // as many as needed is not ready
    [InlineData(21, 20, 0, 0, Pass, Pass)]       // ready and trying: settles
    [InlineData(9, 20, 5, 0, Pass, Collect)]     // early try: floor(18 / 3) = 6 draws
    [InlineData(9, 20, 6, 0, Collect, Collect)]
    [InlineData(9, 20, 3, 1, Pass, Collect)]     // after a refusal floor(18 / 4) = 4 draws
    [InlineData(9, 20, 4, 1, Collect, Collect)]
    [InlineData(1, 20, 0, 0, Collect, Collect)]  // floor(2 / 3) = 0: never
    public void States_follow_the_carried_count_and_the_draw(int carried, int needed, int draw, int refusals, string first, string second)
    {
        _kit.Arena((typeof(RecordingPassable), needed), (null, 0));
        var o = _kit.Add(_red, Vec3.Zero);
        o.SetDraw(draw, refusals);
        // Written straight to the handler, so no pieces have to be spawned or carried for the
        // count to apply.
        o.Handler.collectibleCount = carried;
        o.Handler.StateMachine.Tick();
        Assert.Equal(first, o.State);
        o.Handler.StateMachine.Tick();
        // The second tick stays in the pass state only when the opponent has more than enough and
        // also draws an early try. 21 of 20 with draw 0 stays, while 7 of 6 with draw 55 and 9 of
        // 20 with draw 5 each meet one condition and go back.
        Assert.Equal(second, o.State);
        Assert.Equal(needed, o.Handler.neededCollectibleCount);
    }

    [Fact]
    public void Without_a_next_obstacle_one_heel_is_enough()
    {
        _kit.Arena((null, 0));
        var o = _kit.Add(_red, Vec3.Zero);
        // A draw of 55 rules out an early try, as floor(2 / 3) = 0 for one heel, so the pass state
        // can only come from being ready.
        o.SetDraw(55);
        o.Handler.collectibleCount = 1;
        o.Handler.StateMachine.Tick();
        Assert.Equal(Pass, o.State);
    }

    [Fact]
    public void Refusals_count_up_and_a_pass_resets_them_with_a_fresh_draw_each_time()
    {
        _kit.Arena((typeof(RecordingPassable), 3), (typeof(RecordingPassable), 3), (null, 0));
        var o = _kit.Add(_red, Vec3.Zero);
        var draws = new HashSet<int>();
        for (int i = 1; i <= 20; i++)
        {
            // Nothing is carried and the gate needs 3, so each touch is refused.
            PassKit.Touch(o.Pass, _kit.Kit.Gate(0));
            Assert.Equal(i, o.Handler.HowManyTimesAITriedToPass);
            Assert.InRange(o.Handler.RandomCheck, 0, 55);
            draws.Add(o.Handler.RandomCheck);
        }
        // Twenty draws from 0 to 55 nearly always give many more than five different values, while
        // one draw that was kept would give a single value.
        Assert.True(draws.Count > 5, "each attempt draws anew");
        _kit.Kit.Carry(o.Collector, 3);
        // Exactly 3 of 3 is enough for the gate itself, although the state machine calls the
        // opponent ready only above the needed count.
        PassKit.Touch(o.Pass, _kit.Kit.Gate(0));
        Assert.Equal(1, o.Pass.stageIndex);
        Assert.Equal(0, o.Handler.HowManyTimesAITriedToPass);
    }

    [Fact]
    public void Collecting_walks_to_the_first_own_coloured_heel_of_its_stage_else_to_a_random_one_of_its_stage()
    {
        _kit.Arena((typeof(RecordingPassable), 30), (null, 0));
        var o = _kit.Add(_red, Vec3.Zero);
        _kit.Piece(_blue, new Vec3(-3f, 0.2f, 4f));
        _kit.Piece(_red, new Vec3(0f, 0.2f, 8f), stage: 1);
        // The blue piece and the red one of another stage are in place a frame before the right
        // one. Choosing the right one therefore shows that they were skipped and not just seen
        // later.
        _kit.Host.Step();
        _kit.Piece(_red, new Vec3(3f, 0.2f, 6f));
        _kit.StartRace();
        _kit.Host.Step(2);
        Assert.Equal((3f, 6f), Flat(o.Agent.Destination));

        // Only other colours (and own colour in another stage) in view: a random heel of its stage.
        var kit = new OpponentKit(seed: 3).Arena((typeof(RecordingPassable), 30), (null, 0));
        // Building the second kit has reset the game's statics, so the first kit must not be
        // stepped from here on.
        var lone = kit.Add(_red, Vec3.Zero);
        kit.Piece(_blue, new Vec3(-3f, 0.2f, 4f));
        kit.Piece(_blue, new Vec3(2f, 0.2f, 5f));
        kit.Piece(_red, new Vec3(0f, 0.2f, 8f), stage: 1);
        kit.StartRace();
        kit.Host.Step(2);
        // Either blue piece is accepted because the choice is random; the red one at (0, 8)
        // belongs to stage 1 and must not be chosen.
        Assert.Contains(Flat(lone.Agent.Destination), new[] { (-3f, 4f), (2f, 5f) });
    }

    [Fact]
    public void Passing_walks_across_the_obstacle_ahead_or_with_none_ahead_to_a_free_heel_of_its_stage()
    {
        _kit.Arena((typeof(RecordingPassable), 0), (typeof(RecordingPassable), 0), (null, 0));
        var o = _kit.Add(_red, new Vec3(0f, 0f, 14f));
        _kit.Piece(_blue, new Vec3(-1f, 0.2f, 16f));
        _kit.Host.Step();
        // Ready and trying: it settles in the pass state.
        o.SetDraw(0);
        // Five carried against none needed makes it ready, and floor(10 / 3) = 3 lies above the
        // draw of 0, so both conditions for staying in the pass state hold.
        _kit.Kit.Carry(o.Collector, 5);
        _kit.StartRace();
        _kit.Host.Step(2);
        Assert.Equal(Pass, o.State);
        var gate = _kit.Kit.Gate(0);
        Assert.Equal(gate.Transform.Position.Z, o.Agent.Destination.Z);
        // The point along the gate may vary, so only its z is fixed and x just has to lie between
        // the sides.
        Assert.InRange(o.Agent.Destination.X, -5f, 5f);

        // The gate already passed is not ahead any more: a heel of the new stage instead.
        var kit = new OpponentKit(seed: 2).Arena((typeof(RecordingPassable), 0), (typeof(RecordingPassable), 0), (null, 0));
        var past = kit.Add(_red, new Vec3(0f, 0f, 14f));
        // The gate needs nothing, so one touch passes it and moves the opponent on to stage 1. The
        // stage 0 piece laid next is then the wrong choice.
        PassKit.Touch(past.Pass, kit.Kit.Gate(0));
        kit.Piece(_blue, new Vec3(-1f, 0.2f, 16f), stage: 0);
        kit.Piece(_blue, new Vec3(2f, 0.2f, 17f), stage: 1);
        kit.Host.Step();
        past.SetDraw(0);
        // Two heels are just enough to settle in the pass state with draw 0: 2 is above 0, and
        // floor(4 / 3) = 1 is as well.
        kit.Kit.Carry(past.Collector, 2);
        kit.StartRace();
        kit.Host.Step(2);
        Assert.Equal(Pass, past.State);
        Assert.Equal((2f, 17f), Flat(past.Agent.Destination));
    }

    [Fact]
    public void Pass_helper_hops_an_opponent_that_may_pass_but_never_the_player_and_hands_it_back_on_leaving()
    {
        _kit.Arena((typeof(RecordingPassable), 2), (null, 0));
        var gate = _kit.Kit.Gate(0);
        var helperEntity = _kit.World.CreateEntity("AIPassHelper", gate.Transform);
        var helper = helperEntity.AddComponent<AIPassHelper>();
        helper.distance = 3f;
        helper.duration = 0.5f;
        var o = _kit.Add(_red, new Vec3(0f, 0f, 17f));
        var (player, playerCollector, _) = _kit.Kit.Character(true, _blue, e =>
        {
            // The player gets a scheduler and the arc move so that a hop would be possible.
            // Without them, finding no current action below would prove nothing.
            e.AddComponent<Korvo.Actions.Management.CharacterActionScheduler>();
            e.AddComponent<LerpMovementBase>();
        });
        _kit.StartRace();
        _kit.Kit.Carry(playerCollector, 5);
        _kit.Kit.Carry(o.Collector, 1);

        // Too few heels: no hop.
        helper.OnPassPush(o.Root.GetComponent<CharacterController>()!);
        Assert.Same(o.Move, o.Scheduler.CurrentAction);
        helper.OnPassPush(player.GetComponent<CharacterController>()!);
        Assert.Null(player.GetComponent<Korvo.Actions.Management.ActionSchedulerBase>()!.CurrentAction);

        // The second heel brings the opponent to the 2 that the gate needs, so the same push that
        // did nothing before now starts the hop.
        _kit.Kit.Carry(o.Collector, 1);
        var p = o.Root.Transform.Position;
        helper.OnPassPush(o.Root.GetComponent<CharacterController>()!);
        Assert.IsType<LerpMovementBase>(o.Scheduler.CurrentAction);
        // The hop takes 0.5 s, or 30 frames, so 40 frames are enough for it to end.
        _kit.Host.Step(40);
        // The z gain is the helper's distance of 3, and the hop ends 0.4 higher than it began.
        Assert.Equal(p + new Vec3(0f, 0.4f, 3f), o.Root.Transform.Position);

        PassKit.TouchExit(helper, o.Root.GetComponent<CharacterController>()!);
        Assert.Same(o.Move, o.Scheduler.CurrentAction);
    }

    [Fact]
    public void Pass_helper_leaves_a_character_whose_collider_was_switched_off_inside_it_alone()
    {
        _kit.Arena((typeof(RecordingPassable), 2), (null, 0));
        var gate = _kit.Kit.Gate(0);
        var helper = _kit.World.CreateEntity("AIPassHelper", gate.Transform).AddComponent<AIPassHelper>();
        helper.distance = 3f;
        helper.duration = 0.5f;
        var o = _kit.Add(_red, new Vec3(0f, 0f, 17f));
        _kit.StartRace();
        _kit.Kit.Carry(o.Collector, 2);
        var capsule = o.Root.GetComponent<CharacterController>()!;
        helper.OnPassPush(capsule);
        Assert.IsType<LerpMovementBase>(o.Scheduler.CurrentAction);

        // As at the finish: the character's colliders go, and the volume reports its exit.
        capsule.Enabled = false;
        PassKit.TouchExit(helper, capsule);
        // With its collider off, the exit must not hand control back to running, so the hop is
        // still the current action. In the test above, the same exit with the collider on does
        // hand it back.
        Assert.IsType<LerpMovementBase>(o.Scheduler.CurrentAction);
    }
}
