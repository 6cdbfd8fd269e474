/*
 * Pins the order in which a component's phases run, from created to destroyed, both for one
 * component and across several. Recorders append their phases to a journal that they can share, so
 * a single list shows how their calls interleave. The tests step a host or commit a pending tree
 * and compare the journal with the expected sequence. AddComponent on an active entity runs
 * created and enabled at once, so a journal that must hold those lines has to be set earlier, as
 * Spawn does.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Records every phase into a shared journal as "name:phase".</summary>
sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    /// <summary>
    /// Each hook runs after its phase has been journaled, so whatever it triggers is listed later:
    /// "a:frame" comes before the "b:created" it causes.
    /// </summary>
    public Action<Recorder>? OnCreatedHook, OnFrameHook;
    /// <summary>
    /// A non-empty Tag replaces the entity's name, so a recorder tagged "made" logs "made:created"
    /// although it sits on entity "e".
    /// </summary>
    string Id => Tag.Length > 0 ? Tag : Entity.Name;
    protected override void OnCreated() { Journal.Add(Id + ":created"); OnCreatedHook?.Invoke(this); }
    protected override void OnEnabled() => Journal.Add(Id + ":enabled");
    protected override void OnStarted() => Journal.Add(Id + ":started");
    protected override void OnFrame() { Journal.Add(Id + ":frame"); OnFrameHook?.Invoke(this); }
    protected override void OnLateFrame() => Journal.Add(Id + ":late");
    protected override void OnDisabled() => Journal.Add(Id + ":disabled");
    protected override void OnDestroyed() => Journal.Add(Id + ":destroyed");
}

public class PhaseOrderTests
{
    /// <summary>An entity with a recorder whose journal is set before any phase runs.</summary>
    internal static Recorder Spawn(World w, string name, List<string> journal)
    {
        // A pending entity holds its phases back until Commit, which leaves time to swap the
        // journal; otherwise created and enabled would land in the recorder's own list.
        var e = w.CreatePendingEntity(name);
        var r = e.AddComponent<Recorder>();
        r.Journal = journal;
        w.Commit(e);
        return r;
    }

    [Fact]
    public void Phases_run_in_order_through_deactivation_and_destruction()
    {
        var host = new HeadlessHost();
        var e = host.World.CreateEntity("a");
        var r = e.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:created", "a:enabled" }, r.Journal);
        host.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:started", "a:frame", "a:late" }, r.Journal);
        r.Journal.Clear();
        e.SetActive(false);
        // The step while inactive adds no line, and reactivation brings enabled without a second
        // created.
        host.Step();
        e.SetActive(true);
        e.Destroy();
        // IsAlive turns false inside Destroy, but the journal is compared only after one more
        // step, because a destroy completes at the end of a frame.
        Assert.False(r.IsAlive);
        host.Step();
        Assert.Equal(new[] { "a:disabled", "a:enabled", "a:disabled", "a:destroyed" }, r.Journal);
    }

    [Fact]
    public void Every_frame_phase_runs_before_any_late_frame_phase()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        // Created and enabled have already run when Journal is assigned, so they go to each
        // recorder's own list. The first step still adds the started lines, hence the clear before
        // the step that is compared.
        foreach (var n in new[] { "a", "b" }) host.World.CreateEntity(n).AddComponent<Recorder>().Journal = journal;
        host.Step();
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a:frame", "b:frame", "a:late", "b:late" }, journal);
    }

    [Fact]
    public void Component_on_inactive_entity_is_created_on_first_activation_only()
    {
        var host = new HeadlessHost();
        var parent = host.World.CreateEntity("p");
        parent.SetActive(false);
        // The child is active itself; its parent's state alone makes it inactive in the hierarchy,
        // and that is enough to hold created back.
        var child = host.World.CreateEntity("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Journal);
        // No frame passes between these calls, so started waits for the step and runs once, after
        // the second enabled.
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c:created", "c:enabled", "c:disabled", "c:enabled", "c:started", "c:frame", "c:late" }, r.Journal);
    }

    [Fact]
    public void Disabled_component_is_created_but_neither_enabled_nor_stepped()
    {
        var host = new HeadlessHost();
        var e = host.World.CreatePendingEntity("a");
        var r = e.AddComponent<Recorder>();
        // Must come before Commit, or the enabled phase would run together with created.
        r.Enabled = false;
        host.World.Commit(e);
        host.Step(2);
        Assert.Equal(new[] { "a:created" }, r.Journal);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:started", "a:frame", "a:late" }, r.Journal);
    }

    [Fact]
    public void Component_added_during_frame_phase_starts_next_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var a = Spawn(host.World, "a", journal);
        bool added = false;
        a.OnFrameHook = self =>
        {
            // The hook runs again in the second step; without this guard it would spawn another b.
            if (added) return;
            added = true;
            Spawn(self.World, "b", journal);
        };
        host.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:started", "a:frame", "b:created", "b:enabled", "a:late" }, journal);
        journal.Clear();
        host.Step();
        // Waiting started calls run ahead of the frame calls, so b logs its start before the older
        // a logs its frame.
        Assert.Equal(new[] { "b:started", "a:frame", "b:frame", "a:late", "b:late" }, journal);
    }

    [Fact]
    public void A_component_made_earlier_takes_its_place_in_creation_order_when_added_and_only_once()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var made = new Recorder { Journal = journal, Tag = "made" };
        var older = Spawn(host.World, "older", journal);
        host.Step();
        journal.Clear();

        var e = host.World.CreateEntity("e");
        Assert.Same(made, e.AddComponent(made));
        Assert.Equal(new[] { "made:created", "made:enabled" }, journal);
        Assert.Same(e, made.Entity);
        // The recorder was constructed before "older", so a number taken at construction would be
        // the lower one. The higher number places it after "older" in the frame and late phases.
        Assert.True(made.CreationNumber > older.CreationNumber);
        host.Step();
        Assert.Equal(new[] { "made:created", "made:enabled", "made:started", "older:frame", "made:frame", "older:late", "made:late" }, journal);
        Assert.Throws<InvalidOperationException>(() => host.World.CreateEntity("f").AddComponent(made));
    }

    [Fact]
    public void Pending_tree_runs_phases_only_on_commit_parents_first()
    {
        var w = new World();
        var journal = new List<string>();
        var root = w.CreatePendingEntity("root");
        var child = w.CreatePendingEntity("child", root.Transform);
        // The child's recorder is added before the root's, so the root-first result can't come
        // from the order of adding.
        child.AddComponent<Recorder>().Journal = journal;
        root.AddComponent<Recorder>().Journal = journal;
        Assert.Empty(journal);
        w.Commit(root);
        Assert.Equal(new[] { "root:created", "root:enabled", "child:created", "child:enabled" }, journal);
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Starts at -1 to tell a created phase that never ran from one that found no recorders.
        /// </summary>
        public int SeenInChildren = -1;
        protected override void OnCreated() => SeenInChildren = GetComponentsInChildren<Recorder>().Count;
    }

    [Fact]
    public void A_root_created_phase_sees_its_active_descendants_but_not_inactive_ones()
    {
        var w = new World();
        var root = w.CreatePendingEntity("root");
        var probe = root.AddComponent<Probe>();
        w.CreatePendingEntity("a", root.Transform).AddComponent<Recorder>();
        var off = w.CreatePendingEntity("off", root.Transform);
        off.SetActive(false);
        w.CreatePendingEntity("b", off.Transform).AddComponent<Recorder>();
        w.Commit(root);
        // Only the recorder on "a" counts, though its own created phase has yet to run; "b" is
        // active itself but sits under "off".
        Assert.Equal(1, probe.SeenInChildren);
        Assert.False(off.Transform.GetChild(0).Entity.ActiveInHierarchy);
    }

    sealed class Thrower : Component
    {
        public int Frames;
        /// <summary>
        /// Counts before it throws, so a count of 2 after two steps shows that the first throw did
        /// not stop the next call.
        /// </summary>
        protected override void OnFrame() { Frames++; throw new InvalidOperationException("Height is null"); }
    }

    [Fact]
    public void Exception_in_a_phase_is_logged_with_its_source_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var bad = host.World.CreateEntity("bad").AddComponent<Thrower>();
        host.World.CreateEntity("good").AddComponent<Recorder>().Journal = journal;
        host.Step(2);
        Assert.Equal(2, bad.Frames);
        Assert.Contains("good:frame", journal);
        Assert.Contains("good:late", journal);
        // The error text begins with the entity name and the component type, which ties each of
        // the two errors to its source.
        var errs = host.World.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("bad/Thrower")).ToList();
        Assert.Equal(2, errs.Count);
        Assert.Contains("Height is null", errs[0].Text);
    }
}
