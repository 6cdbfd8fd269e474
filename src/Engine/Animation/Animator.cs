namespace Engine;

/// <summary>
/// Animation parameters (floats, bools and triggers by name) and a small state graph, stepped in
/// the frame phase. Data and state only: the host reads <see cref="CurrentStateName"/> and
/// <see cref="CurrentStateTime"/> to pose the model. With no <see cref="Graph"/> set the
/// characters' graph (<see cref="AnimatorGraph.Character"/>) is used.
/// </summary>
/// <remarks>
/// Parameter changes take effect at the animator's next frame phase, as in any engine that
/// updates animation once per frame. A trigger stays set until a transition consumes it or it is
/// reset. There is one layer; its state is the "first layer" state the game asks about.
/// </remarks>
public sealed class Animator : Component, IContentValidated
{
    // Sized for a character's handful of parameters: the first set of each during play adds no buckets.
    readonly Dictionary<string, float> _floats = new(8);
    readonly Dictionary<string, bool> _bools = new(8);
    readonly HashSet<string> _triggers = new(8);

    /// <summary>The state graph; may come from content. Replacing it restarts in its default state.</summary>
    public AnimatorGraph? Graph;

    AnimatorGraph? _compiledFrom;
    CompiledState[] _states = Array.Empty<CompiledState>();
    CompiledTransition[] _transitions = Array.Empty<CompiledTransition>();
    int _default = -1;
    int _current = -1;
    float _stateTime;

    readonly struct CompiledState
    {
        public readonly string Name;
        public readonly float Duration;
        public readonly int ExitTo;
        public CompiledState(string name, float duration, int exitTo) { Name = name; Duration = duration; ExitTo = exitTo; }
    }

    readonly struct CompiledTransition
    {
        public readonly int From, To;
        public readonly bool CanTransitionToSelf;
        public readonly AnimatorCondition[] Conditions;
        public CompiledTransition(int from, int to, bool self, AnimatorCondition[] conditions)
        { From = from; To = to; CanTransitionToSelf = self; Conditions = conditions; }
    }

    /// <summary>Name of the current state of the first (only) layer; empty for an empty graph.</summary>
    public string CurrentStateName
    {
        get
        {
            EnsureGraph();
            return _current >= 0 ? _states[_current].Name : "";
        }
    }

    /// <summary>Seconds since the current state was entered.</summary>
    public float CurrentStateTime => _stateTime;

    /// <summary>Sets float parameter <paramref name="name"/>; the animator reads it in its next frame phase.</summary>
    public void SetFloat(string name, float v) => _floats[name] = v;
    /// <summary>Float parameter <paramref name="name"/>, 0 when never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Sets bool parameter <paramref name="name"/>; the animator reads it in its next frame phase.</summary>
    public void SetBool(string name, bool v) => _bools[name] = v;
    /// <summary>Bool parameter <paramref name="name"/>, false when never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    /// <summary>Sets trigger <paramref name="name"/>; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    /// <summary>Clears trigger <paramref name="name"/> without taking a transition.</summary>
    public void ResetTrigger(string name) => _triggers.Remove(name);
    /// <summary>True while trigger <paramref name="name"/> is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    /// <summary>True when the current state is <paramref name="name"/>.</summary>
    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Replaces the graph and enters its default state. Throws for a graph that names unknown states.</summary>
    public void SetGraph(AnimatorGraph graph)
    {
        Graph = graph;
        Compile(graph);
    }

    /// <summary>Forces a state (a host or a test may want to); unknown names throw.</summary>
    public void Play(string stateName)
    {
        EnsureGraph();
        int i = IndexOf(stateName);
        if (i < 0) throw new ArgumentException($"Animator has no state \"{stateName}\".", nameof(stateName));
        Enter(i);
    }

    /// <summary>A graph from content that names states it doesn't have, or names one twice; checked when the copy is built.</summary>
    public string? ContentProblem()
    {
        if (Graph == null) return null;
        try { Compile(Graph); }
        catch (InvalidOperationException e) { return e.Message; }
        return null;
    }

    /// <summary>Builds the graph and enters its default state when none has been given yet.</summary>
    protected internal override void OnCreated() => EnsureGraph();

    /// <summary>Takes at most one transition and advances the state's time, in step 4.</summary>
    protected internal override void OnFrame() => Advance(World.Time.DeltaTime);

    /// <summary>
    /// One animation step: the first transition whose conditions hold is taken (consuming the
    /// triggers it tests); if none is, a timed state whose duration has passed leaves for its exit.
    /// </summary>
    public void Advance(float deltaTime)
    {
        EnsureGraph();
        if (_current < 0) return;
        _stateTime += deltaTime;

        for (int i = 0; i < _transitions.Length; i++)
        {
            ref readonly var tr = ref _transitions[i];
            if (tr.From >= 0 ? tr.From != _current : tr.To == _current && !tr.CanTransitionToSelf) continue;
            if (!ConditionsHold(tr.Conditions)) continue;
            ConsumeTriggers(tr.Conditions);
            Enter(tr.To);
            return;
        }

        ref readonly var st = ref _states[_current];
        if (st.Duration > 0f && _stateTime >= st.Duration) Enter(st.ExitTo);
    }

    bool ConditionsHold(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => GetBool(c.Parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.Parameter),
                AnimatorConditionMode.Greater => GetFloat(c.Parameter) > c.Threshold,
                AnimatorConditionMode.Less => GetFloat(c.Parameter) < c.Threshold,
                AnimatorConditionMode.Trigger => _triggers.Contains(c.Parameter),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
            if (conditions[i].Mode == AnimatorConditionMode.Trigger) _triggers.Remove(conditions[i].Parameter);
    }

    void Enter(int state)
    {
        _current = state;
        _stateTime = 0f;
    }

    void EnsureGraph()
    {
        if (Graph == null) Graph = AnimatorGraph.Character();
        if (!ReferenceEquals(Graph, _compiledFrom)) Compile(Graph);
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < _states.Length; i++) if (_states[i].Name == name) return i;
        return -1;
    }

    void Compile(AnimatorGraph g)
    {
        // Mark it compiled first: a bad graph is reported once, not on every frame.
        _compiledFrom = g;
        _states = Array.Empty<CompiledState>();
        _transitions = Array.Empty<CompiledTransition>();
        _current = _default = -1;
        _stateTime = 0f;

        var names = new List<string>(g.States.Count);
        foreach (var s in g.States)
        {
            if (string.IsNullOrEmpty(s.Name)) throw new InvalidOperationException("Animator state without a name.");
            if (names.Contains(s.Name)) throw new InvalidOperationException($"Animator state \"{s.Name}\" appears twice.");
            names.Add(s.Name);
        }
        int Find(string name, string what)
        {
            int i = names.IndexOf(name);
            if (i < 0) throw new InvalidOperationException($"Animator {what} names unknown state \"{name}\".");
            return i;
        }

        int def = names.Count == 0 ? -1 : string.IsNullOrEmpty(g.DefaultState) ? 0 : Find(g.DefaultState, "default state");
        var states = new CompiledState[names.Count];
        for (int i = 0; i < states.Length; i++)
        {
            var s = g.States[i];
            int exit = string.IsNullOrEmpty(s.ExitTo) ? def : Find(s.ExitTo, $"state \"{s.Name}\" exit");
            states[i] = new CompiledState(s.Name, s.Duration, exit);
        }
        var transitions = new CompiledTransition[g.Transitions.Count];
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = g.Transitions[i];
            int from = string.IsNullOrEmpty(t.From) ? -1 : Find(t.From, "transition source");
            int to = Find(t.To, "transition target");
            transitions[i] = new CompiledTransition(from, to, t.CanTransitionToSelf, t.Conditions.ToArray());
        }

        _states = states;
        _transitions = transitions;
        _default = def;
        _current = def;
    }
}
