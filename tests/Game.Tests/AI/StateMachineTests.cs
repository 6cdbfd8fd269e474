/*
 * Pins down the order in which a StateMachine asks conditions, leaves, enters and ticks states.
 * Test states and conditions write each call into one list, and a test compares that list with the
 * exact sequence it expects. Most tests register transitions, set a first state, clear the log to
 * drop that first enter, and then tick. Transitions are keyed by the class of the source state,
 * which is why two state classes are needed.
 */
using Korvo.StateMachines;

namespace Game.Tests.AI;

public class StateMachineTests
{
    /// <summary>
    /// Handed to every state and condition of a test, so calls on different objects end up in one
    /// sequence. Each test gets a fresh list with its fresh test object.
    /// </summary>
    readonly List<string> _log = new();

    /// <summary>A state that writes every call into the shared log as "name.Call".</summary>
    class Walk : IState
    {
        readonly string _name;
        readonly List<string> _log;
        public Walk(string name, List<string> log) { _name = name; _log = log; }
        public bool canTransitionItSelf { get; set; }
        public void Tick() => _log.Add(_name + ".Tick");
        public void OnEnter() => _log.Add(_name + ".Enter");
        public void OnExit() => _log.Add(_name + ".Exit");
    }

    /// <summary>A second class, so transitions keyed by class can be told apart.</summary>
    sealed class Run : Walk
    {
        public Run(string name, List<string> log) : base(name, log) { }
    }

    /// <summary>
    /// Builds a condition with a fixed answer that logs its name and "?" on each call. A name
    /// missing from the log therefore proves the condition was not asked at all.
    /// </summary>
    Func<bool> Cond(string name, bool result) => () => { _log.Add(name + "?"); return result; };

    [Fact]
    public void Set_state_exits_the_old_state_before_entering_the_new_one_and_ignores_the_current_one()
    {
        var m = new StateMachine();
        var a = new Walk("a", _log);
        var b = new Run("b", _log);

        m.SetState(a);
        m.SetState(b);
        // The repeated call must add nothing to the log: b does not allow a transition to itself,
        // as canTransitionItSelf is false unless set.
        m.SetState(b);

        Assert.Equal(new[] { "a.Enter", "a.Exit", "b.Enter" }, _log);
        Assert.Same(b, m._currentState);
    }

    [Fact]
    public void Exit_runs_while_the_old_state_is_current_and_enter_after_the_new_one_is()
    {
        var m = new StateMachine();
        var seen = new List<IState?>();
        // The lambdas read _currentState when the probe is called, not when it is built, so they
        // record what the machine holds during each exit and enter.
        var a = new Probe(() => seen.Add(m._currentState));
        var b = new Probe(() => seen.Add(m._currentState));
        m.SetState(a);
        // Drops the entry from entering a, which leaves just the exit of a and the enter of b.
        seen.Clear();

        m.SetState(b);

        Assert.Equal(new IState?[] { a, b }, seen);
    }

    /// <summary>
    /// Runs a callback on enter and exit, so a test can look at the machine from inside a switch;
    /// its Tick does nothing.
    /// </summary>
    sealed class Probe : IState
    {
        readonly Action _onCall;
        public Probe(Action onCall) => _onCall = onCall;
        public bool canTransitionItSelf { get; set; }
        public void Tick() { }
        public void OnEnter() => _onCall();
        public void OnExit() => _onCall();
    }

    [Fact]
    public void Tick_takes_a_transition_first_then_ticks_the_new_state_only()
    {
        var m = new StateMachine();
        var a = new Walk("a", _log);
        var b = new Run("b", _log);
        m.AddTransition(a, b, Cond("ab", true));
        m.SetState(a);
        _log.Clear();

        m.Tick();

        // The old state gets no tick in the frame it is left: there is no "a.Tick" in the list,
        // and b is ticked in the same call that entered it.
        Assert.Equal(new[] { "ab?", "a.Exit", "b.Enter", "b.Tick" }, _log);
        Assert.Same(b, m._currentState);
    }

    [Fact]
    public void First_true_condition_wins_and_later_ones_are_not_called()
    {
        var m = new StateMachine();
        var a = new Walk("a", _log);
        var b = new Run("b", _log);
        var c = new Run("c", _log);
        // The order of registration is the order of asking. The first condition is false and is
        // passed over, the second holds, and "ac?" never reaches the log.
        m.AddTransition(a, b, Cond("ab-false", false));
        m.AddTransition(a, b, Cond("ab", true));
        m.AddTransition(a, c, Cond("ac", true));
        m.SetState(a);
        _log.Clear();

        m.Tick();

        Assert.Equal(new[] { "ab-false?", "ab?", "a.Exit", "b.Enter", "b.Tick" }, _log);
    }

    [Fact]
    public void Any_transition_is_tried_before_the_current_states_own_and_wins_when_it_holds()
    {
        var m = new StateMachine();
        var a = new Walk("a", _log);
        var b = new Run("b", _log);
        var c = new Run("c", _log);
        // The state's own transition is registered first and would hold as well, so c can win only
        // because the any transitions are asked before it, in their own order.
        m.AddTransition(a, b, Cond("ab", true));
        m.AddAnyTransition(c, Cond("any-false", false));
        m.AddAnyTransition(c, Cond("any", true));
        m.SetState(a);
        _log.Clear();

        m.Tick();

        Assert.Equal(new[] { "any-false?", "any?", "a.Exit", "c.Enter", "c.Tick" }, _log);
        Assert.Same(c, m._currentState);
    }

    [Theory]
    [InlineData(false, new[] { "self?", "a.Tick" })]
    [InlineData(true, new[] { "self?", "a.Exit", "a.Enter", "a.Tick" })]
    public void A_transition_to_the_current_state_re_enters_only_when_the_state_allows_it_and_blocks_later_ones(
        bool canTransitionItSelf, string[] expected)
    {
        var m = new StateMachine();
        var a = new Walk("a", _log) { canTransitionItSelf = canTransitionItSelf };
        var b = new Run("b", _log);
        // The any transition points at the current state and holds, so it is the one chosen.
        // Without permission it causes no exit or enter, yet the search ends there: "ab?" is
        // absent in both cases and a is ticked.
        m.AddAnyTransition(a, Cond("self", true));
        m.AddTransition(a, b, Cond("ab", true));
        m.SetState(a);
        _log.Clear();

        m.Tick();

        Assert.Equal(expected, _log);
        Assert.Same(a, m._currentState);
    }

    [Fact]
    public void Transitions_belong_to_the_state_class_so_every_object_of_it_shares_them()
    {
        var m = new StateMachine();
        var first = new Walk("first", _log);
        var second = new Walk("second", _log);
        var b = new Run("b", _log);
        m.AddTransition(first, b, Cond("ab", true));
        // The transition was registered with first, but second is the one entered. Both are Walk,
        // so the condition is asked and second is the object that exits.
        m.SetState(second);
        _log.Clear();

        m.Tick();

        Assert.Equal(new[] { "ab?", "second.Exit", "b.Enter", "b.Tick" }, _log);
    }

    [Fact]
    public void Conditions_are_called_afresh_on_every_tick_and_a_state_without_transitions_stays()
    {
        var m = new StateMachine();
        var a = new Walk("a", _log);
        var b = new Run("b", _log);
        int calls = 0;
        // True on the third call only, so the first two ticks stay in a and the third switches.
        m.AddTransition(a, b, () => ++calls == 3);
        m.SetState(a);
        _log.Clear();

        for (int i = 0; i < 5; i++) m.Tick();

        // The last two ticks run in b and do not ask the condition again. Run derives from Walk,
        // so this also shows that a derived class does not take over the transitions of its base
        // class.
        Assert.Equal(3, calls);
        Assert.Equal(new[] { "a.Tick", "a.Tick", "a.Exit", "b.Enter", "b.Tick", "b.Tick", "b.Tick" }, _log);
    }

    [Fact]
    public void A_transition_added_later_counts_at_once_only_if_the_current_class_already_had_a_list()
    {
        var m = new StateMachine();
        var a = new Walk("a", _log);
        var b = new Run("b", _log);
        // Its condition is false, so it never switches; it is there to give Run a list before b is
        // entered.
        m.AddTransition(b, a, Cond("ba-false", false));

        // Walk had no list when a was entered: the new transition waits for the next entry.
        m.SetState(a);
        m.AddTransition(a, b, Cond("ab", true));
        m.Tick();
        Assert.Same(a, m._currentState);
        // Going to b and back enters a again, and that entry picks up the list Walk has by now.
        // The next tick then moves on to b.
        m.SetState(b);
        m.SetState(a);
        m.Tick();
        Assert.Same(b, m._currentState);

        // Run had a list when b was entered: that list grows and is seen on the next tick.
        m.AddTransition(b, a, Cond("ba", true));
        m.Tick();
        Assert.Same(a, m._currentState);
    }

    [Fact]
    public void Ticking_and_switching_states_allocates_nothing()
    {
        var m = new StateMachine();
        var a = new Probe(() => { });
        var b = new Probe(() => { });
        int frame = 0;
        // The conditions alternate with the frame number: frame 0 leads from a to b, frame 1 back
        // to a, and so on. Every tick therefore makes a switch, the costliest path.
        m.AddTransition(a, b, () => frame % 2 == 0);
        m.AddTransition(b, a, () => frame % 2 == 1);
        m.SetState(a);
        // Ten ticks before measuring get one-time costs of the first calls out of the way; the
        // next 990 must add no byte on this thread.
        for (; frame < 10; frame++) m.Tick();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (; frame < 1000; frame++) m.Tick();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Tick_before_any_state_is_set_is_refused()
    {
        var m = new StateMachine();
        // Without a state there is nothing to tick, and the machine reports that with an exception
        // instead of doing nothing.
        Assert.Throws<InvalidOperationException>(m.Tick);
    }
}
