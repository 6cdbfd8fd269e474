/*
 * Checks when destroyed entities and components stop counting, and when and in what order their
 * phases run. Destroy works in two stages: the object is dead to queries at once, while its
 * disabled and destroyed phases wait for the end of the frame, which the tests reach with
 * host.Step. DestroyOverFrames spreads the second stage over several later frames. Recorder
 * components write "name:phase" lines to a journal, often one list shared by several of them, so a
 * single comparison covers both which phases ran and their order. Further tests change the
 * hierarchy while a destroy is pending or already done.
 */
using Engine;

namespace Engine.Tests.Core;

public class DestructionTests
{
    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_but_queries_skip_it_at_once()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var a = host.World.CreateEntity("a").AddComponent<Recorder>();
        var b = host.World.CreateEntity("b").AddComponent<Recorder>();
        a.Journal = b.Journal = journal;
        // This first step gets the start-up phases out of the way, and clearing the journal then
        // leaves only the frame under test.
        host.Step();
        journal.Clear();
        a.OnFrameHook = self => b.Entity.Destroy();
        host.Step();
        // b is skipped for the rest of the frame, and destroyed at its end.
        Assert.Equal(new[] { "a:frame", "a:late", "b:disabled", "b:destroyed" }, journal);
        Assert.Same(a, host.World.FindFirst<Recorder>());
        Assert.Single(host.World.FindAll<Recorder>());
        Assert.DoesNotContain(b.Entity, host.World.Roots);
    }

    /// <summary>
    /// Thirty pieces with one child each make 60 recorders. All must be disabled in the frame that
    /// lets them go, while their destroyed phases are rationed over later frames. Destroying the
    /// carrier in the meantime may lift the ration, but each entity must still be disabled and
    /// destroyed exactly once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the carrier itself is destroyed while its pieces wait
    public void Destroy_over_frames_leaves_at_once_and_tears_down_a_few_entities_a_frame(bool carrierDestroyed)
    {
        var host = new HeadlessHost();
        var w = host.World;
        var journal = new List<string>();
        var carrier = w.CreateEntity("carrier");
        var pieces = new List<Entity>();
        for (int i = 0; i < 30; i++)
        {
            var piece = w.CreateEntity("p" + i, carrier.Transform);
            piece.AddComponent<Recorder>().Journal = journal;
            w.CreateEntity("look" + i, piece.Transform).AddComponent<Recorder>().Journal = journal;
            pieces.Add(piece);
        }
        // The leaver keeps a journal of its own, so its entries don't enter the counts below.
        var leaver = w.CreateEntity("leaver").AddComponent<Recorder>();
        host.Step();
        journal.Clear();
        leaver.OnFrameHook = self =>
        {
            foreach (var p in pieces) w.DestroyOverFrames(p);
            // Clears itself so that the pieces are handed over once and not again in each later
            // frame.
            self.OnFrameHook = null;
        };

        host.Step();
        // Gone from the scene in the frame that leaves them, torn down only in later frames.
        Assert.All(pieces, p => Assert.False(p.IsAlive));
        Assert.All(pieces, p => Assert.False(p.ActiveInHierarchy));
        Assert.Equal(60, journal.Count(j => j.EndsWith(":disabled", StringComparison.Ordinal)));
        Assert.DoesNotContain(journal, j => j.EndsWith(":destroyed", StringComparison.Ordinal));
        Assert.Single(w.FindAll<Recorder>());

        if (carrierDestroyed) carrier.Destroy();
        int before = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            host.Step();
            int destroyed = journal.Count(j => j.EndsWith(":destroyed", StringComparison.Ordinal));
            // The bound is 24 destroyed phases a step, a piece and its child counting as two. At
            // that rate 60 take at least three steps, so ten leave room to spare.
            Assert.True(carrierDestroyed || destroyed - before <= 2 * 12, $"{destroyed - before} torn down in one frame");
            before = destroyed;
        }
        Assert.Equal(60, before);
        Assert.Equal(60, journal.Count(j => j.EndsWith(":disabled", StringComparison.Ordinal)));
        if (!carrierDestroyed) Assert.Empty(carrier.Transform.Children);
    }

    /// <summary>
    /// The child is dead as soon as the parent is. At the end of the frame both are disabled before
    /// either is destroyed, parent first each time. The journals are attached after AddComponent
    /// has run the earlier phases, so only the tear-down is recorded.
    /// </summary>
    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_detaches_it()
    {
        var w = new World();
        var p = w.CreateEntity("p");
        var c = w.CreateEntity("c", p.Transform);
        var journal = new List<string>();
        p.AddComponent<Recorder>().Journal = journal;
        c.AddComponent<Recorder>().Journal = journal;
        p.Destroy();
        Assert.False(c.IsAlive);
        new HeadlessHost(w).Step();
        Assert.Equal(new[] { "p:disabled", "c:disabled", "p:destroyed", "c:destroyed" }, journal);
        Assert.Empty(w.Roots);
    }

    /// <summary>
    /// The entity has two components of one type, which shows that the query passes over the dying
    /// one at once and finds the other. Only that one is left in Components after the step.
    /// </summary>
    [Fact]
    public void Destroying_one_component_leaves_the_entity()
    {
        var host = new HeadlessHost();
        var e = host.World.CreateEntity("e");
        var r1 = e.AddComponent<Recorder>();
        var r2 = e.AddComponent<Recorder>();
        host.World.Destroy(r1);
        Assert.Same(r2, e.GetComponent<Recorder>());
        host.Step();
        Assert.Contains("e:destroyed", r1.Journal);
        Assert.True(e.IsAlive);
        Assert.Single(e.Components);
    }

    /// <summary>
    /// The entity is inactive before the component is added, so its created phase never runs.
    /// Destroyed is the counterpart of created and is left out as well, which keeps the journal
    /// empty.
    /// </summary>
    [Fact]
    public void Destroy_of_never_activated_entity_runs_no_destroyed_phase()
    {
        var host = new HeadlessHost();
        var e = host.World.CreateEntity("e");
        e.SetActive(false);
        var r = e.AddComponent<Recorder>();
        e.Destroy();
        host.Step();
        Assert.Empty(r.Journal);
    }

    /// <summary>
    /// Instantiate returns only after the copy has been created and enabled, even when it is called
    /// from another entity's created phase. The child is therefore complete before the parent is
    /// enabled. In the next step started runs child first, the order in which they were enabled,
    /// while frame and late run parent first.
    /// </summary>
    [Fact]
    public void Instantiating_inside_a_created_phase_runs_the_copy_phases_inside_the_call()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        // The journal is set inside the builder, and the created phase runs only after the builder
        // returns, so that phase is recorded too.
        var child = new CodeTemplate("child", e => e.AddComponent<Recorder>().Journal = journal);
        var parentT = new CodeTemplate("parent", e =>
        {
            var r = e.AddComponent<Recorder>();
            r.Journal = journal;
            r.OnCreatedHook = self =>
            {
                var copy = self.World.Instantiate(child, new Vec3(1, 2, 3), Quat.Identity, self.Transform);
                journal.Add("copy at " + copy.Transform.Position);
            };
        });
        host.World.Instantiate(parentT);
        Assert.Equal(new[] { "parent:created", "child:created", "child:enabled", "copy at (1, 2, 3)", "parent:enabled" }, journal);
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "child:started", "parent:started", "parent:frame", "child:frame", "parent:late", "child:late" }, journal);
    }

    /// <summary>
    /// Moving a doomed child is allowed while the destroy is pending, but doesn't rescue it. It has
    /// to be removed from its new parent as well, or the holder would keep a dead child.
    /// </summary>
    [Fact]
    public void A_child_moved_out_from_under_a_pending_destroy_is_still_destroyed_and_leaves_its_new_parent()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var p = host.World.CreateEntity("p");
        var c = host.World.CreateEntity("c", p.Transform);
        c.AddComponent<Recorder>().Journal = journal;
        var holder = host.World.CreateEntity("holder");
        host.Step();
        journal.Clear();
        p.Destroy();
        c.Transform.SetParent(holder.Transform);
        Assert.False(c.IsAlive);
        host.Step();
        Assert.Equal(new[] { "c:disabled", "c:destroyed" }, journal);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Empty(host.World.FindAll<Recorder>());
    }

    /// <summary>
    /// Changes the hierarchy in the middle of a tear-down, when the parent's children are being
    /// gone through. Holder must be set before the entity is destroyed.
    /// </summary>
    sealed class MovesSelfOnDestroy : Component
    {
        public Transform Holder = null!;
        protected override void OnDestroyed() => Transform.SetParent(Holder);
    }

    /// <summary>
    /// Entity "a" comes before "b" under the parent. If its move shortened the list being walked,
    /// "b" would slide into its place and could be skipped.
    /// </summary>
    [Fact]
    public void A_destroyed_phase_that_moves_its_entity_away_does_not_leave_its_siblings_behind()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var holder = host.World.CreateEntity("holder");
        var p = host.World.CreateEntity("p");
        host.World.CreateEntity("a", p.Transform).AddComponent<MovesSelfOnDestroy>().Holder = holder.Transform;
        host.World.CreateEntity("b", p.Transform).AddComponent<Recorder>().Journal = journal;
        p.Destroy();
        host.Step();
        Assert.Contains("b:destroyed", journal);
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    /// <summary>
    /// The reverse of the case above: joining a doomed parent dooms the newcomer. It drops out of
    /// queries right after SetParent, without waiting for the step.
    /// </summary>
    [Fact]
    public void An_entity_moved_under_a_parent_with_a_pending_destroy_goes_with_it_at_once()
    {
        var host = new HeadlessHost();
        var p = host.World.CreateEntity("p");
        var e = host.World.CreateEntity("e");
        var r = e.AddComponent<Recorder>();
        p.Destroy();
        e.Transform.SetParent(p.Transform);
        Assert.False(e.IsAlive);
        Assert.Null(host.World.FindFirst<Recorder>());
        host.Step();
        Assert.Contains("e:destroyed", r.Journal);
    }

    /// <summary>
    /// After the step the destroy is complete, and SetParent throws where it was still allowed
    /// during a pending one. That holds for a move under a parent, a move to the root with null,
    /// and a living child put under the dead entity. The refused calls must leave the hierarchy as
    /// it was.
    /// </summary>
    [Fact]
    public void A_destroyed_entity_can_not_be_moved_nor_take_children()
    {
        var host = new HeadlessHost();
        var dead = host.World.CreateEntity("dead");
        var live = host.World.CreateEntity("live");
        dead.Destroy();
        host.Step();
        Assert.Throws<InvalidOperationException>(() => dead.Transform.SetParent(live.Transform));
        Assert.Throws<InvalidOperationException>(() => dead.Transform.SetParent(null));
        Assert.Throws<InvalidOperationException>(() => live.Transform.SetParent(dead.Transform));
        Assert.Equal(new[] { live }, host.World.Roots);
        Assert.Equal(0, live.Transform.ChildCount);
    }
}
