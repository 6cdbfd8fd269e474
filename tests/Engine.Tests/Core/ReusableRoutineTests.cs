/*
 * Covers routine objects that can run again once they have ended, with the pool, the delayed call
 * and the handles that are reused alongside them. Make gives a host that steps 0.1 seconds and a
 * component to run routines on. Starting an object calls its Begin at once, and the object counts
 * as running until it finishes, is stopped or its owner is deactivated. Only then may it be
 * started again or handed out again by the pool.
 */
using Engine;

namespace Engine.Tests.Core;

public class ReusableRoutineTests
{
    sealed class Host : Component { }

    static (HeadlessHost host, Host c) Make()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        return (host, host.World.CreateEntity("r").AddComponent<Host>());
    }

    /// <summary>Counts its runs' frames: yields null <c>frames</c> times, then logs the end.</summary>
    sealed class Frames : ReusableRoutine
    {
        public readonly List<string> Log = new();
        public int FramesPerRun = 2;
        int _left;
        /// <summary>
        /// Resetting the counter makes each run full length; after a finished run it stands at -1,
        /// and a new run would end on its first MoveNext.
        /// </summary>
        protected override void Begin() { _left = FramesPerRun; Log.Add("begin"); }
        public override bool MoveNext()
        {
            // Tests the counter before lowering it: with 2 frames the calls see 2, 1 and 0, so two
            // yield and the third logs "end".
            if (_left-- > 0) { Current = null; return true; }
            Log.Add("end");
            return false;
        }
    }

    public static TheoryData<string> Endings => new() { "finish", "stop handle", "stop all", "deactivate" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_run_that_ended_frees_the_object_for_the_next_run(string ending)
    {
        var (host, c) = Make();
        var r = new Frames();
        var h = c.StartRoutine(r);
        Assert.True(r.IsRunning);
        switch (ending)
        {
            case "finish": host.Step(3); break;
            case "stop handle": c.StopRoutine(h); break;
            case "stop all": c.StopAllRoutines(); break;
            // Activating again does not resume the run, but the entity has to be active for the
            // next start to work.
            case "deactivate": c.Entity.SetActive(false); c.Entity.SetActive(true); break;
        }
        Assert.False(r.IsRunning);
        Assert.False(h.IsRunning);
        // Started again, it begins afresh and runs its whole length.
        c.RunRoutine(r);
        Assert.True(r.IsRunning);
        host.Step(3);
        Assert.False(r.IsRunning);
        // Only the finished run gets as far as its "end"; the other endings cut it off, so their
        // single "end" belongs to the second run.
        Assert.Equal(ending == "finish" ? new[] { "begin", "end", "begin", "end" } : new[] { "begin", "begin", "end" }, r.Log);
    }

    [Fact]
    public void A_running_object_is_not_started_twice_and_the_pool_hands_out_another()
    {
        var (host, c) = Make();
        int made = 0;
        // The factory counts its calls, which shows when the pool makes an object and when it
        // hands out an old one.
        var pool = new RoutinePool<Frames>(() => { made++; return new Frames(); });
        var first = pool.Get();
        c.RunRoutine(first);
        Assert.Throws<InvalidOperationException>(() => c.RunRoutine(first));
        // The first object is still running, so the pool has to make a second.
        var second = pool.Get();
        Assert.NotSame(first, second);
        c.RunRoutine(second);
        host.Step(3);
        // Both ended: the first one made is handed out again, nothing new is made.
        Assert.Same(first, pool.Get());
        Assert.Equal(2, made);
        Assert.Equal(new[] { "begin", "end" }, second.Log);
    }

    [Fact]
    public void Delayed_call_waits_its_seconds_each_run()
    {
        var (host, c) = Make();
        int calls = 0;
        var call = new DelayedCall(new WaitSeconds(0.3f), () => calls++);
        c.RunRoutine(call);
        // Two steps make 0.2 seconds, and the third reaches 0.3 and fires the call. The second run
        // counts 0.3 afresh from its own start, although it uses the same WaitSeconds object.
        host.Step(2);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        Assert.False(call.IsRunning);
        c.RunRoutine(call);
        host.Step(2);
        Assert.Equal(1, calls);
        host.Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Handle_given_back_is_reused_only_after_its_routine_left_the_scheduler()
    {
        var (host, c) = Make();
        var a = new Frames { FramesPerRun = 0 };
        // While this run lasts, passing h must give a different handle, or h would report on
        // another routine. After two steps the run has ended, and the same h is taken over for b.
        var h = c.StartRoutine(new Frames { FramesPerRun = 1 });
        // Still running: a new handle.
        var h2 = c.StartRoutine(a, h);
        Assert.NotSame(h, h2);
        host.Step(2);
        Assert.False(h.IsRunning);
        var b = new Frames();
        var h3 = c.StartRoutine(b, h);
        Assert.Same(h, h3);
        Assert.True(h3.IsRunning);
        host.Step(3);
        Assert.False(h3.IsRunning);
        Assert.Equal(new[] { "begin", "end" }, b.Log);
    }

    [Fact]
    public void Handle_less_runs_keep_their_start_order()
    {
        var (host, c) = Make();
        var order = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A fresh copy for each pass: the lambda captures the variable, and the loop's own
            // counter would have moved on by the time the calls fire.
            int n = i;
            c.RunRoutine(new DelayedCall(new WaitSeconds(0.1f), () => order.Add(n)));
        }
        host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, order);
        // The handles are free again; new runs reuse them and still go in start order.
        for (int i = 3; i < 6; i++)
        {
            int n = i;
            c.RunRoutine(new DelayedCall(new WaitSeconds(0.1f), () => order.Add(n)));
        }
        host.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, order);
    }
}
