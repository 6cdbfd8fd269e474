/*
 * Pins the rules of signals, which call their subscribers in order, and of scenes, which are built
 * by registered functions. Subscribing or unsubscribing during a raise takes effect at the next
 * one, and a scene asked for with Load is built at the end of a frame, so the tests make changes
 * from inside handlers and builders and check both sides of that moment. LoadNow builds within the
 * call. MakeGame supplies a host with three small scenes whose builders log their names. The last
 * tests cover the choice of main camera and the host's step limit.
 */
using Engine;

namespace Engine.Tests.Core;

public class SignalTests
{
    [Fact]
    public void Handlers_run_in_subscription_order_and_unsubscribe_removes_one()
    {
        var s = new Signal<int>();
        s.Raise(1); // no subscribers: nothing happens
        var log = new List<string>();
        void A(int v) => log.Add("a" + v);
        void B(int v) => log.Add("b" + v);
        s.Subscribe(A);
        s.Subscribe(B);
        s.Subscribe(A);
        s.Raise(1);
        // Drops the later of A's two subscriptions: the next raise logs a2 before b2, while
        // dropping the first would give b2, a2.
        s.Unsubscribe(A);
        s.Raise(2);
        s.Unsubscribe(A);
        // No subscription of A is left by now, and the call is simply ignored.
        s.Unsubscribe(A);
        s.Raise(3);
        Assert.Equal(new[] { "a1", "b1", "a1", "a2", "b2", "b3" }, log);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_still_run()
    {
        var w = new World();
        w.Step(1f / 60f);   // a signal raised from static code reports to the world that stepped last
        var s = new Signal();
        int ran = 0;
        s.Subscribe(() => throw new InvalidOperationException("bad handler"));
        // Subscribed after the throwing handler, so it counts only if the raise carries on past
        // the exception.
        s.Subscribe(() => ran++);
        s.Raise();
        Assert.Equal(1, ran);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("bad handler"));
    }

    [Fact]
    public void Unsubscribing_during_a_raise_takes_effect_next_raise()
    {
        var s = new Signal();
        var log = new List<string>();
        Action? second = null;
        // The lambda reads the variable when it runs, by which time it has been assigned. The
        // removed handler still runs in the first raise and is missing from the second.
        s.Subscribe(() => { log.Add("first"); s.Unsubscribe(second!); });
        second = () => log.Add("second");
        s.Subscribe(second);
        s.Raise();
        s.Raise();
        Assert.Equal(new[] { "first", "second", "first" }, log);
    }

    [Fact]
    public void A_handler_subscribed_during_a_raise_runs_from_the_next_one_and_removal_keeps_the_order()
    {
        var s = new Signal<int>();
        var log = new List<string>();
        void Late(int v) => log.Add("late" + v);
        void A(int v) => log.Add("a" + v);
        void C(int v) => log.Add("c" + v);
        bool added = false;
        s.Subscribe(A);
        // Changes the list once, in the middle of raise 1: A has already run and Late is not
        // called yet. In raise 2 A is gone and Late comes last. Without the flag each raise would
        // subscribe Late again.
        s.Subscribe(v => { log.Add("b" + v); if (!added) { added = true; s.Subscribe(Late); s.Unsubscribe(A); } });
        s.Subscribe(C);
        s.Raise(1);
        s.Raise(2);
        Assert.Equal(new[] { "a1", "b1", "c1", "b2", "c2", "late2" }, log);
        // The three left are the lambda, C and Late.
        Assert.Equal(3, s.Count);
    }

    [Fact]
    public void Subscribing_and_unsubscribing_between_raises_allocates_nothing_once_there_is_room()
    {
        var s = new Signal<int>();
        int sum = 0;
        // Made once and kept in variables, because creating delegates inside the measured loop
        // would itself allocate.
        Action<int> a = v => sum += v, b = v => sum += 10 * v;
        s.Subscribe(a);
        // Reaching two subscribers before measuring makes the room that the loop then reuses.
        s.Subscribe(b);
        s.Unsubscribe(b);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            s.Subscribe(b);
            s.Raise(1);
            s.Unsubscribe(b);
            s.Raise(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // In each pass both handlers add 1 + 10, then the first alone adds 1, so 100 passes come
        // to 1200.
        Assert.Equal(100 * 11 + 100, sum);
    }
}

public class SceneTests
{
    static HeadlessHost MakeGame(List<string> built)
    {
        var host = new HeadlessHost();
        var w = host.World;
        // The position in this list is the build index: Boot is 0, L1 is 1 and L2 is 2.
        w.Scenes.SetBuildList("Boot", "L1", "L2");
        foreach (var name in new[] { "Boot", "L1", "L2" })
        {
            string n = name;
            // The function runs when its scene is loaded, so the list records actual builds in
            // order, not registrations.
            w.Scenes.Register(n, world => { built.Add(n); world.CreateEntity(n + "-root").AddComponent<Recorder>(); });
        }
        return host;
    }

    [Fact]
    public void Load_by_index_or_name_replaces_the_scene_at_end_of_frame_keeping_persistent_entities()
    {
        var built = new List<string>();
        var host = MakeGame(built);
        var w = host.World;
        w.Scenes.LoadNow(0);
        var keeper = w.CreateEntity("keeper");
        var kept = w.CreateEntity("kept-child", keeper.Transform);
        // Only the root is marked; its child survives the load by being under it.
        w.KeepAcrossLoads(keeper);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);

        var bootRoot = w.FindRoot("Boot-root")!;
        w.Scenes.Load(1);
        Assert.True(bootRoot.IsAlive); // not before the end of the frame
        host.Step();
        Assert.False(bootRoot.IsAlive);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.Equal("L1", w.Scenes.Active!.Name);
        Assert.True(keeper.IsAlive && kept.IsAlive);
        Assert.NotNull(w.FindRoot("L1-root"));

        w.Scenes.Load("L2");
        host.Step();
        Assert.Equal(2, w.Scenes.ActiveBuildIndex);
        Assert.Equal(new[] { "Boot", "L1", "L2" }, built);
    }

    [Fact]
    public void The_current_world_is_the_one_that_last_stepped_or_loaded_not_the_last_built()
    {
        var first = MakeGame(new List<string>());
        var second = MakeGame(new List<string>());   // built after the first
        first.Step();
        Assert.Same(first.World, World.Current);
        _ = new World();
        Assert.Same(first.World, World.Current);

        World? seenWhileBuilding = null;
        // Takes the place of the L1 builder from MakeGame. It reads World.Current while it runs,
        // which shows that the loading world becomes current before its scene is built, not after.
        second.World.Scenes.Register("L1", _ => seenWhileBuilding = World.Current);
        second.World.Scenes.LoadNow("L1");
        Assert.Same(second.World, seenWhileBuilding);
        Assert.Same(second.World, World.Current);
    }

    [Fact]
    public void A_kept_entity_keeps_the_children_it_gets_later_and_a_child_moved_into_the_scene_goes_with_it()
    {
        var built = new List<string>();
        var host = MakeGame(built);
        var w = host.World;
        w.Scenes.LoadNow(0);
        var keeper = w.CreateEntity("keeper");
        w.KeepAcrossLoads(keeper);
        // These three are created after the keeper was marked, so they are kept through their
        // parent and not by a mark of their own.
        var later = w.CreateEntity("later", keeper.Transform);
        var movedOut = w.CreateEntity("movedOut", keeper.Transform);
        var toScene = w.CreateEntity("toScene", keeper.Transform);
        w.Scenes.Load(1);
        host.Step();
        // Becoming a root does not end its being kept, whereas moving under the scene's own root
        // makes the other entity go with that scene at the next load.
        movedOut.Transform.SetParent(null);
        toScene.Transform.SetParent(w.FindRoot("L1-root")!.Transform);
        w.Scenes.Load(2);
        host.Step();
        Assert.True(later.IsAlive && movedOut.IsAlive);
        Assert.False(toScene.IsAlive);
        // The kept roots come before the new scene's root; "later" is missing because it is still
        // a child of the keeper.
        Assert.Equal(new[] { "keeper", "movedOut", "L2-root" }, w.Roots.Select(r => r.Name));
    }

    sealed class LoadsOnCreate : Component
    {
        /// <summary>
        /// Runs while L1's builder adds the component, so the request arrives in the middle of
        /// another load.
        /// </summary>
        protected override void OnCreated() => World.Scenes.Load(2);
    }

    [Fact]
    public void A_load_requested_while_a_scene_builds_happens_at_the_end_of_the_next_frame()
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.SetBuildList("Boot", "L1", "L2");
        w.Scenes.Register("Boot", world => world.CreateEntity("boot"));
        w.Scenes.Register("L1", world => world.CreateEntity("l1").AddComponent<LoadsOnCreate>());
        w.Scenes.Register("L2", world => world.CreateEntity("l2"));
        w.Scenes.LoadNow(0);
        w.Scenes.Load(1);
        // Builds L1 and leaves the request made during that build pending; the next step carries
        // it out.
        host.Step();
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.True(w.Scenes.LoadPending);
        host.Step();
        Assert.Equal(2, w.Scenes.ActiveBuildIndex);
        Assert.Equal(new[] { "l2" }, w.Roots.Select(r => r.Name));
    }

    [Fact]
    public void The_last_request_in_a_frame_wins_and_bad_requests_are_logged()
    {
        var built = new List<string>();
        var host = MakeGame(built);
        host.World.Scenes.LoadNow(0);
        host.World.Scenes.Load(1);
        host.World.Scenes.Load(2);
        // No scene has index 7, so this is logged and must not displace the valid request for 2.
        // That request had itself replaced the one for 1, which is why L1 is never built.
        host.World.Scenes.Load(7);
        host.Step();
        Assert.Equal(new[] { "Boot", "L2" }, built);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("build index 7"));
        host.World.Scenes.Load("Nowhere");
        host.Step();
        // An unknown name leaves the active scene as it was.
        Assert.Equal(2, host.World.Scenes.ActiveBuildIndex);
        Assert.Contains(host.World.Log.Lines, l => l.Text.Contains("Nowhere"));
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one()
    {
        var w = new World();
        var plain = w.CreateEntity("cam1").AddComponent<Camera>();
        Assert.Same(plain, w.MainCamera);
        var tagged = w.CreateEntity("cam2");
        tagged.Tag = "MainCamera";
        var cam2 = tagged.AddComponent<Camera>();
        Assert.Same(cam2, w.MainCamera);
        // An inactive tagged camera is passed over, so the choice falls back to the untagged one.
        tagged.SetActive(false);
        Assert.Same(plain, w.MainCamera);
    }

    [Fact]
    public void Step_until_fails_at_its_limit_and_reports_frames_used()
    {
        var host = new HeadlessHost();
        // The result is the number of steps taken until the condition held, here 5 of the 10
        // allowed.
        Assert.Equal(5, host.StepUntil(() => host.World.Time.FrameCount >= 5, 10));
        // Running out of steps throws instead of returning the limit, so a wait that never
        // succeeds can't pass for one that did.
        Assert.Throws<StepLimitException>(() => host.StepUntil(() => false, 3));
    }
}
