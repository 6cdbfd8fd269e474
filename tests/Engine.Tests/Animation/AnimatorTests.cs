/*
 * Drives Animator state machines frame by frame on a headless host and checks which state they end
 * up in. A test builds a host with one committed animator, sets parameters, steps the host so the
 * transitions are evaluated, then reads back the current state name. Hosts are built per test, so
 * no parameter or state carries over from one to the next. The later class reaches the same
 * component through the content loader instead, from a JSON template that carries its graph.
 */
using Engine;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The graph is assigned while the entity is still pending, so it is in place when Commit
    /// brings the animator into the world. A null graph gives the character states, which is why
    /// the character tests pass nothing.
    /// </summary>
    static (HeadlessHost host, Animator anim) Make(AnimatorGraph? graph = null)
    {
        var host = new HeadlessHost();
        var e = host.World.CreatePendingEntity("Character");
        var a = e.AddComponent<Animator>();
        a.Graph = graph;
        host.World.Commit(e);
        return (host, a);
    }

    /// <summary>
    /// Assumes the host advances sixty frames per second: 1.4 s becomes 84 frames. Rounding instead
    /// of truncating keeps a float product just under a whole number from losing a frame.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    [Fact]
    public void Character_graph_runs_rides_and_idles_by_its_parameters()
    {
        var (host, a) = Make();
        Assert.Equal("Idle", a.CurrentStateName);
        // Not zero, yet still Idle: the running threshold lies somewhere from 0.05 up, so tiny
        // leftover speeds don't start a run.
        a.SetFloat("Speed", 0.05f);
        host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("Speed", 9f);
        host.Step();
        Assert.Equal("Run", a.CurrentStateName);
        // Speed stays at 9 here, so OnPath has to win over running, not merely over idling.
        a.SetBool("OnPath", true);
        host.Step();
        Assert.Equal("OnPath", a.CurrentStateName);
        a.SetBool("OnPath", false);
        host.Step(2); // back to Idle, then on to Run while Speed is still high
        Assert.Equal("Run", a.CurrentStateName);
        a.SetFloat("Speed", 0f);
        host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Hit_fall_plays_for_its_duration_then_returns()
    {
        var (host, a) = Make();
        a.SetFloat("Speed", 4f);
        host.Step();
        a.SetTrigger("HasFall");
        host.Step();
        Assert.Equal("HasFall", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("HasFall"));   // consumed by the transition

        // 84 frames here and 12 more below bracket the fall's length between about 1.4 and 1.6 s
        // without pinning the exact frame.
        host.Step(Frames(1.4f));
        Assert.Equal("HasFall", a.CurrentStateName);
        host.Step(Frames(0.2f));
        Assert.NotEqual("HasFall", a.CurrentStateName);
        host.Step();
        Assert.Equal("Run", a.CurrentStateName);
    }

    [Fact]
    public void A_second_hit_during_a_fall_replays_it()
    {
        var (host, a) = Make();
        a.SetTrigger("HasFall");
        host.Step();
        host.Step(Frames(1.0f));
        a.SetTrigger("HasFall");
        host.Step();
        Assert.Equal("HasFall", a.CurrentStateName);
        // A fall that had merely carried on would read about 1 s here; a value near zero shows the
        // state was entered afresh.
        Assert.True(a.CurrentStateTime < 0.1f);
        host.Step(Frames(1.0f));
        Assert.Equal("HasFall", a.CurrentStateName); // 2 s after the first hit, 1 s after the second
    }

    [Theory]
    [InlineData("FallFlat")]
    [InlineData("WinGame")]
    [InlineData("LoseGame")]
    public void End_poses_hold_while_other_parameters_change(string trigger)
    {
        var (host, a) = Make();
        a.SetTrigger(trigger);
        host.Step();
        a.SetFloat("Speed", 5f);
        a.SetBool("OnPath", true);
        host.Step(Frames(3f));
        Assert.Equal(trigger, a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_it_is()
    {
        var g = new AnimatorGraph { DefaultState = "A" };
        g.States.Add(new AnimatorStateRecord("A"));
        g.States.Add(new AnimatorStateRecord("B"));
        g.States.Add(new AnimatorStateRecord("C"));
        g.Transitions.Add(new AnimatorTransitionRecord("A", "B", new AnimatorCondition("Go", AnimatorConditionMode.If)));
        g.Transitions.Add(new AnimatorTransitionRecord("B", "C", new AnimatorCondition("Jump", AnimatorConditionMode.Trigger)));
        var (host, a) = Make(g);

        // Jump is raised in A, whose one transition reads Go. Three steps must neither act on it
        // nor clear it.
        a.SetTrigger("Jump");
        host.Step(3);
        Assert.Equal("A", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Jump"));
        a.SetBool("Go", true);
        // One step takes one transition: Jump is already set on arrival in B, but C is reached a
        // step later.
        host.Step();
        Assert.Equal("B", a.CurrentStateName);
        host.Step();
        Assert.Equal("C", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Jump"));

        a.ResetTrigger("Jump");
        Assert.False(a.IsTriggerSet("Jump"));
    }

    [Fact]
    public void Graph_records_give_priority_conditions_and_timed_exits()
    {
        // As a template would carry it: plain records.
        var g = new AnimatorGraph
        {
            DefaultState = "Stand",
            States =
            {
                new AnimatorStateRecord("Stand"),
                new AnimatorStateRecord("Crouch"),
                new AnimatorStateRecord("Dive", 0.5f, "Crouch"),
            },
            Transitions =
            {
                // Both hold below 0: the earlier one wins.
                new AnimatorTransitionRecord("Stand", "Dive", new AnimatorCondition("Height", AnimatorConditionMode.Less, 0f), new AnimatorCondition("Ready", AnimatorConditionMode.If)),
                new AnimatorTransitionRecord("Stand", "Crouch", new AnimatorCondition("Height", AnimatorConditionMode.Less, 0f)),
            },
        };
        var (host, a) = Make(g);
        a.SetFloat("Height", -1f);
        a.SetBool("Ready", true);
        host.Step();
        Assert.Equal("Dive", a.CurrentStateName);
        // 36 frames outlast Dive's 0.5 s (30 frames), so its ExitTo leads to Crouch although no
        // transition starts from Dive.
        host.Step(Frames(0.6f));
        Assert.Equal("Crouch", a.CurrentStateName);

        // The same graph object serves a second animator, which starts again in Stand: parameters
        // and current state belong to the animator, not the graph.
        var (host2, b) = Make(g);
        b.SetFloat("Height", -1f); // not Ready: the second transition
        host2.Step();
        Assert.Equal("Crouch", b.CurrentStateName);
    }

    [Theory]
    [InlineData("Nowhere", "A", "default state")]
    [InlineData("A", "Nowhere", "transition target")]
    public void A_graph_naming_unknown_states_is_refused(string defaultState, string target, string what)
    {
        // Each row breaks one name and keeps the other as the valid A, so the message has to blame
        // the right place.
        var g = new AnimatorGraph { DefaultState = defaultState };
        g.States.Add(new AnimatorStateRecord("A"));
        g.Transitions.Add(new AnimatorTransitionRecord("A", target));
        var a = new World().CreateEntity("x").AddComponent<Animator>();
        var ex = Assert.Throws<InvalidOperationException>(() => a.SetGraph(g));
        Assert.Contains(what, ex.Message);
        Assert.Contains("Nowhere", ex.Message);
    }

    [Fact]
    public void Stepping_allocates_nothing()
    {
        var (host, a) = Make();
        // The parameter tables grow once, on first use.
        a.SetFloat("Speed", 0f);
        a.SetTrigger("HasFall");
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            a.SetFloat("Speed", i % 50 < 25 ? 3f : 0f);
            // Raised at frames 0, 100 and 200. A fall lasts fewer than 100 frames, so the measured
            // loop covers entering the fall and also leaving it.
            if (i % 100 == 0) a.SetTrigger("HasFall");
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Camera_rig_graph_ends_on_its_trigger()
    {
        var (host, a) = Make(AnimatorGraph.CameraRig());
        Assert.Equal("Follow", a.CurrentStateName);
        a.SetTrigger("EndGame");
        host.Step();
        Assert.Equal("EndGame", a.CurrentStateName);
    }
}

public class AnimatorContentTests
{
    [Fact]
    public void A_template_carries_its_own_graph_as_plain_records()
    {
        using var folder = new Engine.Tests.Content.ContentFolder(("Rigs/Door", """
            { "entity": { "name": "Door", "components": [ { "type": "Animator", "fields": { "Graph": {
                "DefaultState": "Shut",
                "States": [ { "Name": "Shut" }, { "Name": "Opening", "Duration": 0.5, "ExitTo": "Open" }, { "Name": "Open" } ],
                "Transitions": [ { "From": "Shut", "To": "Opening",
                                   "Conditions": [ { "Parameter": "Knock", "Mode": "Trigger" } ] } ]
            } } } ] } }
            """));
        var host = new HeadlessHost();
        folder.Library().Attach(host.World);
        var door = host.World.Instantiate(host.World.Content!.LoadTemplate("Rigs/Door"));
        var a = door.GetComponent<Animator>()!;
        Assert.Equal("Shut", a.CurrentStateName);
        a.SetTrigger("Knock");
        host.Step();
        Assert.Equal("Opening", a.CurrentStateName);
        // Opening lasts 0.5 s, about 30 frames, so 40 steps carry it past the timed exit to Open.
        host.Step(40);
        Assert.Equal("Open", a.CurrentStateName);
    }
}
