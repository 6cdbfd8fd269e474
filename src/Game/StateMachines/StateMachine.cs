namespace Korvo.StateMachines;

/// <summary>
/// A small state machine ticked once per frame by its owner. Each tick takes at most one
/// transition (any-state transitions first, then the current state's, each in order of addition)
/// and then ticks the state that is current. Transitions belong to a state's class, so every
/// state object of one class shares them.
/// </summary>
public sealed class StateMachine
{
    // Read-only and never grown: it stands in for "no transitions" so a tick never tests for null.
    static readonly List<Transition> _emptyTransitions = new(0);

    readonly Dictionary<Type, List<Transition>> _transitions;
    List<Transition> _currentTransitions;
    readonly List<Transition> _anyTransitions;

    /// <summary>The current state; null until the first <see cref="SetState"/>.</summary>
    public IState? _currentState { get; private set; }

    public StateMachine()
    {
        _transitions = new Dictionary<Type, List<Transition>>();
        _currentTransitions = new List<Transition>();
        _anyTransitions = new List<Transition>();
    }

    /// <summary>Adds a transition out of every state of <paramref name="from"/>'s class; earlier additions are tried first.</summary>
    public void AddTransition(IState from, IState to, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(from);
        var key = from.GetType();
        if (!_transitions.TryGetValue(key, out var list))
        {
            list = new List<Transition>();
            _transitions[key] = list;
        }
        list.Add(new Transition(to, predicate));
    }

    /// <summary>Adds a transition tried from whatever state is current, before the state's own.</summary>
    public void AddAnyTransition(IState to, Func<bool> predicate) => _anyTransitions.Add(new Transition(to, predicate));

    /// <summary>
    /// Makes <paramref name="state"/> current: the old state exits, then the new one enters.
    /// Setting the current state again does nothing unless it may transition to itself.
    /// </summary>
    public void SetState(IState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        bool reenter = state.canTransitionItSelf;
        if (ReferenceEquals(state, _currentState) && !reenter) return;

        _currentState?.OnExit();
        _currentState = state;
        // Looked up only here: the list object of a class grows in place when transitions are added later.
        _currentTransitions = _transitions.TryGetValue(state.GetType(), out var list) ? list : _emptyTransitions;
        state.OnEnter();
    }

    /// <summary>One step: take the first transition whose condition holds, then tick the current state.</summary>
    public void Tick()
    {
        var t = GetTransition();
        if (t != null) SetState(t.To);
        var current = _currentState
            ?? throw new InvalidOperationException("StateMachine has no state: SetState must come before the first Tick");
        current.Tick();
    }

    // Conditions are called afresh on every tick and may have side effects, so the search stops at
    // the first that holds.
    Transition? GetTransition()
    {
        for (int i = 0; i < _anyTransitions.Count; i++)
            if (_anyTransitions[i].Condition()) return _anyTransitions[i];
        var current = _currentTransitions;
        for (int i = 0; i < current.Count; i++)
            if (current[i].Condition()) return current[i];
        return null;
    }
}
