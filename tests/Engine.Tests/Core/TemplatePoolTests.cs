/*
 * Checks the pool that keeps ready-made copies of a template. Reserve builds copies early and
 * parks them, Take hands one out, and Release parks it again or destroys an entity that no pool
 * made. The tests see this through a journal list shared by the recorders in the copies, which
 * gains a "name:phase" line for each phase that runs, so its contents show both what ran and in
 * what order. HeadlessHost supplies the world, and Step drives the started and frame phases.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Stocked copies behave like copies made on the spot, and a stock never builds in play what it holds.</summary>
public class TemplatePoolTests
{
    /// <summary>
    /// The callback runs once per copy built, so all copies of one template write to the same
    /// journal and their lines interleave in the order the phases ran.
    /// </summary>
    static CodeTemplate Template(List<string> journal, string name = "piece")
        => new(name, e => e.AddComponent<Recorder>().Journal = journal);

    [Fact]
    public void Reserved_copies_run_their_created_phase_at_load_and_a_take_runs_enabled_then_started_then_frames()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var journal = new List<string>();
        var template = Template(journal);
        w.Pools.Reserve(template, 2);
        Assert.Equal(new[] { "piece:created", "piece:enabled", "piece:disabled", "piece:created", "piece:enabled", "piece:disabled" }, journal);
        // Parked copies are in no scene query and get no phase.
        Assert.Empty(w.FindAll<Recorder>());
        host.Step();
        // Six is two copies times three phases at reserve; the step adds nothing because parked
        // copies get no frames.
        Assert.Equal(6, journal.Count);

        journal.Clear();
        var parent = w.CreateEntity("stage");
        parent.Transform.Position = new Vec3(0, 0, 5);
        var first = w.Pools.Take(template, parent.Transform);
        // Only enabled is logged here: created already ran at reserve, and started waits for the
        // next step.
        Assert.Equal(new[] { "piece:enabled" }, journal);
        Assert.Same(parent.Transform, first.Transform.Parent);
        // The parent stands at (0, 0, 5) and the copy has no offset of its own, so it must land on
        // the parent's world position.
        Assert.Equal(new Vec3(0, 0, 5), first.Transform.Position);
        host.Step();
        Assert.Equal(new[] { "piece:enabled", "piece:started", "piece:frame", "piece:late" }, journal);
        // Made counts copies in play as well as parked ones: two were built, one is out, one is
        // left.
        Assert.Equal(2, w.Pools.Made(template));
        Assert.Equal(1, w.Pools.Parked(template));
    }

    // The recorder (the copy's one component with frame phases) on the root, or two levels down
    // under entities that have none.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Copies_come_out_in_the_order_they_were_made_and_a_taken_copy_runs_its_frame_after_older_components(int depth)
    {
        var host = new HeadlessHost();
        var w = host.World;
        var journal = new List<string>();
        var template = new CodeTemplate("piece", root =>
        {
            var at = root;
            // Depth 0 leaves the recorder on the root; depth 2 builds root, part, part and puts it
            // on the innermost, so the pool has to reach components below the root.
            for (int i = 0; i < depth; i++) at = w.CreatePendingEntity("part", at.Transform);
            at.AddComponent<Recorder>().Journal = journal;
        });
        w.Pools.Reserve(template, 3);
        var later = PhaseOrderTests.Spawn(w, "later", journal);
        var a = w.Pools.Take(template, new Vec3(1, 0, 0), Quat.Identity);
        var b = w.Pools.Take(template, new Vec3(2, 0, 0), Quat.Identity);
        var (ra, rb) = (a.GetComponentInChildren<Recorder>()!, b.GetComponentInChildren<Recorder>()!);
        Assert.True(ra.CreationNumber < rb.CreationNumber);
        // "later" is in the query too, so it is filtered out by root name; at depth 2 the
        // recorder's own entity is called "part", hence Transform.Root.
        Assert.Equal(new[] { ra, rb }, w.FindAll<Recorder>().Where(r => r.Transform.Root.Entity.Name == "piece"));
        // Both copies share a name and a journal, so without tags their lines could not be told
        // apart.
        ra.Tag = "a";
        rb.Tag = "b";
        host.Step();
        journal.Clear();
        host.Step();
        // Made before "later", yet taken after it: they run where fresh copies would, behind it.
        Assert.Equal(new[] { "later:frame", "a:frame", "b:frame" }, journal.Where(l => l.EndsWith(":frame")));
        Assert.Equal(new Vec3(2, 0, 0), b.Transform.Position);
        Assert.Null(b.Transform.Parent);
    }

    [Fact]
    public void A_released_copy_is_parked_and_taken_again_and_an_empty_stock_grows_by_a_copy_made_on_the_spot()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var journal = new List<string>();
        var template = Template(journal);
        var made = w.Pools.Take(template);
        // With no stock reserved the copy is built straight into play, so there is no disabled
        // line as there is after Reserve.
        Assert.Equal(new[] { "piece:created", "piece:enabled" }, journal);
        host.Step();
        journal.Clear();

        w.Pools.Release(made);
        Assert.Equal(new[] { "piece:disabled" }, journal);
        Assert.True(made.IsAlive);
        Assert.Empty(w.FindAll<Recorder>());
        // The same object comes back and Made stays at 1, which shows that no second copy was
        // built.
        Assert.Same(made, w.Pools.Take(template));
        Assert.Equal(1, w.Pools.Made(template));

        // Anything that did not come from a stock is destroyed.
        var plain = w.CreateEntity("plain");
        w.Pools.Release(plain);
        Assert.False(plain.IsAlive);
    }

    [Fact]
    public void A_scene_load_takes_the_stock_with_it()
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.SetBuildList("A", "B");
        w.Scenes.Register("A", _ => { });
        w.Scenes.Register("B", _ => { });
        w.Scenes.LoadNow(0);
        var journal = new List<string>();
        var template = Template(journal);
        // The stock is made while scene A is loaded, so loading B has to destroy it and set the
        // count back to zero; the Take below then builds a new copy from the same template.
        w.Pools.Reserve(template, 2);
        w.Scenes.LoadNow(1);
        Assert.Equal(0, w.Pools.Made(template));
        Assert.Contains("piece:destroyed", journal);
        var fresh = w.Pools.Take(template);
        Assert.True(fresh.IsAlive && fresh.ActiveInHierarchy);
    }
}
