/*
 * Pins the order of a component's lifecycle callbacks. Recorder appends a word per callback, and
 * the test compares that list after attaching, stepping, deactivating, reactivating and
 * destroying.
 */
using Engine;

namespace Engine.Tests;

public class PhaseOrderTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnStarted() => Calls.Add("started");
        protected override void OnFrame() => Calls.Add("frame");
        protected override void OnLateFrame() => Calls.Add("late");
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Phases_run_in_order_through_deactivation_and_destruction()
    {
        var host = new HeadlessHost();
        var e = host.World.CreateEntity("a");
        var r = e.AddComponent<Recorder>();
        // Both calls come from AddComponent itself; "started" waits for the first step, ahead of
        // that step's "frame".
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);
        host.Step();
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late" }, r.Calls);
        r.Calls.Clear();
        e.SetActive(false);
        host.Step();
        e.SetActive(true);
        e.Destroy();
        Assert.False(r.IsAlive);
        host.Step();
        // The step taken while inactive adds no "frame" or "late", and reactivating repeats
        // "enabled" but not "created" or "started".
        Assert.Equal(new[] { "disabled", "enabled", "disabled", "destroyed" }, r.Calls);
    }
}
