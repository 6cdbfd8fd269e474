/*
 * Covers two ways for a component to spread work over time: routines written as iterators, and
 * methods called by name after a delay. The routine tests hand Log the values to yield and read
 * its journal to see how far it has come. The host steps a fixed 0.1 seconds, so each wait
 * translates into a number of frames. Both kinds of work end when the owner's entity is destroyed,
 * and an exception in either is logged while the host keeps stepping.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Component { }

    static (HeadlessHost host, Host c) Make()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        return (host, host.World.CreateEntity("r").AddComponent<Host>());
    }

    /// <summary>
    /// Adds "begin" when first advanced, an "after" line as the scheduler moves past each step, and
    /// "end" last. An iterator's body does not run before its first MoveNext, so an empty log means
    /// that the routine never began.
    /// </summary>
    static IEnumerator Log(List<string> log, params object?[] steps)
    {
        log.Add("begin");
        foreach (var s in steps) { yield return s; log.Add("after " + (s?.GetType().Name ?? "null")); }
        log.Add("end");
    }

    [Fact]
    public void Runs_to_first_yield_inside_start_then_once_per_frame()
    {
        var (host, c) = Make();
        var log = new List<string>();
        c.StartRoutine(Log(log, null, null));
        Assert.Equal(new[] { "begin" }, log);
        host.Step();
        Assert.Equal(new[] { "begin", "after null" }, log);
        // The second "after null" and "end" come in the same step, because no yield lies between
        // them.
        host.Step();
        Assert.Equal(new[] { "begin", "after null", "after null", "end" }, log);
    }

    [Fact]
    public void Wait_seconds_resumes_on_first_frame_at_or_after_its_end()
    {
        var (host, c) = Make();
        var log = new List<string>();
        var h = c.StartRoutine(Log(log, new WaitSeconds(0.3f)));
        // Two steps reach 0.2 and leave only "begin" in the log; the third reaches 0.3, where the
        // wait ends.
        host.Step(2);
        Assert.Single(log);
        host.Step();
        Assert.Equal("end", log[^1]);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Wait_until_checks_each_frame_and_passes_at_once_when_already_true()
    {
        var (host, c) = Make();
        bool flag = false;
        var log = new List<string>();
        c.StartRoutine(Log(log, new WaitUntil(() => flag)));
        host.Step(3);
        Assert.Single(log);
        flag = true;
        host.Step();
        Assert.Equal("end", log[^1]);

        var log2 = new List<string>();
        // No step follows this start: a condition that already holds lets the routine run to its
        // end inside StartRoutine.
        c.StartRoutine(Log(log2, new WaitUntil(() => true)));
        Assert.Equal(new[] { "begin", "after WaitUntil", "end" }, log2);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_caller_goes_on()
    {
        var (host, c) = Make();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer");
            // A yielded iterator runs nested: Inner reaches its own yield within StartRoutine. Its
            // last line and Outer's next one fall in the same step, so returning to the caller
            // costs no extra frame.
            yield return Inner();
            log.Add("outer again");
        }
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        c.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, log);
        host.Step();
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer again" }, log);
    }

    [Fact]
    public void Waiting_on_another_routine_handle()
    {
        var (host, c) = Make();
        var log = new List<string>();
        // An end at 0.25 lies between frames, so this routine finishes on the third step, at 0.3.
        // After two steps the waiter has logged only "begin"; four steps are enough for it to
        // finish.
        var other = c.StartRoutine(Log(new List<string>(), new WaitSeconds(0.25f)));
        c.StartRoutine(Log(log, other));
        host.Step(2);
        Assert.Single(log);
        host.Step(2);
        Assert.Equal("end", log[^1]);
    }

    public static TheoryData<string> StopKinds => new() { "StopAll", "StopOne", "Deactivate", "DeactivateParent", "Destroy" };

    [Theory]
    [MemberData(nameof(StopKinds))]
    public void Stop_rules_end_the_routine(string kind)
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var parent = host.World.CreateEntity("p");
        var c = host.World.CreateEntity("c", parent.Transform).AddComponent<Host>();
        var log = new List<string>();
        // Three yields need three steps. One is taken before the stop and four after it, so a
        // routine that survived would have time to log "end".
        var h = c.StartRoutine(Log(log, null, null, null));
        host.Step();
        switch (kind)
        {
            case "StopAll": c.StopAllRoutines(); break;
            case "StopOne": c.StopRoutine(h); break;
            case "Deactivate": c.Entity.SetActive(false); break;
            case "DeactivateParent": parent.SetActive(false); break;
            case "Destroy": c.Entity.Destroy(); break;
        }
        host.Step(); // a destroy completes at the end of this frame
        host.Step(3);
        if (kind == "Deactivate" || kind == "DeactivateParent")
        {
            // Reactivating does not bring the routine back.
            (kind == "Deactivate" ? c.Entity : parent).SetActive(true);
            host.Step(3);
        }
        Assert.False(h.IsRunning);
        Assert.Equal(new[] { "begin", "after null" }, log.Take(2));
        Assert.DoesNotContain("end", log);
    }

    [Fact]
    public void Exception_in_a_routine_step_is_logged_and_ends_only_that_routine()
    {
        var (host, c) = Make();
        // The yield moves the throw out of StartRoutine and into a frame step, where the scheduler
        // has to deal with it.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var log = new List<string>();
        var bad = c.StartRoutine(Bad());
        var good = c.StartRoutine(Log(log, null, null));
        host.Step(3);
        Assert.False(bad.IsRunning);
        Assert.Equal("end", log[^1]);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void Starting_on_an_inactive_entity_does_nothing()
    {
        var (host, c) = Make();
        c.Entity.SetActive(false);
        var log = new List<string>();
        // The array is spelled out because a bare null would be passed as the whole params array,
        // and the loop in Log would then have nothing to enumerate and throw.
        var h = c.StartRoutine(Log(log, new object?[] { null }));
        host.Step();
        // The start still returns a handle, one that is already not running, so it can be asked
        // without a null check.
        Assert.False(h.IsRunning);
        Assert.Empty(log);
    }
}

public class TimedCallTests
{
    sealed class Ticker : Component
    {
        public List<float> Times = new();
        public int Private;
        /// <summary>
        /// These private methods are reached through the name strings given to Invoke and
        /// InvokeRepeating, so a rename would break the tests only when they run.
        /// </summary>
        void Tick() => Times.Add(World.Time.Time);
        void Once() => Private++;
        void Throws() => throw new InvalidOperationException("tick failed");
    }

    [Fact]
    public void Repeating_call_fires_after_delay_then_every_period_until_cancelled()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var t = host.World.CreateEntity("t").AddComponent<Ticker>();
        t.InvokeRepeating("Tick", 0.2f, 0.3f);
        Assert.True(t.IsInvoking("Tick"));
        host.Step(9); // up to t = 0.9
        // Calls fall at 0.2, 0.5 and 0.8, and the next would be due at 1.1. Rounding keeps small
        // float errors in the summed frame times out of the comparison.
        Assert.Equal(new[] { 0.2f, 0.5f, 0.8f }, t.Times.Select(x => MathF.Round(x, 3)));
        t.CancelInvoke("Tick");
        Assert.False(t.IsInvoking("Tick"));
        // Runs on to 1.4, past the call due at 1.1, so one that outlived the cancel would add a
        // fourth time.
        host.Step(5);
        Assert.Equal(3, t.Times.Count);
    }

    [Fact]
    public void One_shot_call_of_a_private_method_fires_once()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var t = host.World.CreateEntity("t").AddComponent<Ticker>();
        // Due between frames, so it fires on the second step, at 0.2; the remaining steps would
        // reveal a repeat.
        t.Invoke("Once", 0.15f);
        host.Step(5);
        Assert.Equal(1, t.Private);
        Assert.False(t.IsInvoking("Once"));
    }

    [Fact]
    public void Unknown_method_is_a_logged_error_and_a_throwing_call_keeps_repeating()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var t = host.World.CreateEntity("t").AddComponent<Ticker>();
        t.InvokeRepeating("Nope", 0f, 0.1f);
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Nope"));
        t.InvokeRepeating("Throws", 0f, 0.1f);
        host.Step(3);
        // Three steps give three messages, so a throw does not cancel the calls that follow it.
        Assert.Equal(3, host.World.Log.Lines.Count(l => l.Text.Contains("tick failed")));
    }

    [Fact]
    public void Destroyed_owner_drops_its_calls()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var t = host.World.CreateEntity("t").AddComponent<Ticker>();
        t.InvokeRepeating("Tick", 0f, 0.1f);
        host.Step(2);
        t.Entity.Destroy();
        host.Step(3);
        // The two calls from before the destroy remain, and the three steps after it add none.
        Assert.Equal(2, t.Times.Count);
    }
}
