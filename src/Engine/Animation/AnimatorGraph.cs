namespace Engine;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    If,
    /// <summary>The bool parameter is false (or unset).</summary>
    IfNot,
    /// <summary>The float parameter is above <see cref="AnimatorCondition.Threshold"/>.</summary>
    Greater,
    /// <summary>The float parameter is below <see cref="AnimatorCondition.Threshold"/>.</summary>
    Less,
    /// <summary>The trigger is set; taking the transition consumes it.</summary>
    Trigger,
}

/// <summary>One test of a transition.</summary>
public sealed class AnimatorCondition
{
    /// <summary>Name of the parameter tested.</summary>
    public string Parameter = "";
    /// <summary>How the parameter is tested.</summary>
    public AnimatorConditionMode Mode;
    /// <summary>The bound of a Greater or Less test.</summary>
    public float Threshold;

    /// <summary>An empty condition, for content to fill.</summary>
    public AnimatorCondition() { }
    /// <summary>A condition on <paramref name="parameter"/>.</summary>
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }
}

/// <summary>A state of the graph.</summary>
public sealed class AnimatorStateRecord
{
    /// <summary>State name, unique in its graph.</summary>
    public string Name = "";
    /// <summary>Above zero: after this many seconds the state leaves by itself for <see cref="ExitTo"/>.</summary>
    public float Duration;
    /// <summary>Where a timed state goes; empty means the graph's default state.</summary>
    public string ExitTo = "";

    /// <summary>An empty state, for content to fill.</summary>
    public AnimatorStateRecord() { }
    /// <summary>A state, timed when <paramref name="duration"/> is above zero.</summary>
    public AnimatorStateRecord(string name, float duration = 0f, string exitTo = "")
    {
        Name = name;
        Duration = duration;
        ExitTo = exitTo;
    }
}

/// <summary>
/// A transition: taken when all its conditions hold. An empty <see cref="From"/> means "from any
/// state"; such a transition does not re-enter the state it leads to unless
/// <see cref="CanTransitionToSelf"/> is set (a repeated hit replays its fall).
/// </summary>
public sealed class AnimatorTransitionRecord
{
    /// <summary>State the transition leaves; empty for any state.</summary>
    public string From = "";
    /// <summary>State the transition enters.</summary>
    public string To = "";
    /// <summary>Tests that must all hold; none means always.</summary>
    public List<AnimatorCondition> Conditions = new();
    /// <summary>Lets a from-any-state transition re-enter the state it is already in.</summary>
    public bool CanTransitionToSelf;

    /// <summary>An empty transition, for content to fill.</summary>
    public AnimatorTransitionRecord() { }
    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/> under <paramref name="conditions"/>.</summary>
    public AnimatorTransitionRecord(string from, string to, params AnimatorCondition[] conditions)
    {
        From = from;
        To = to;
        Conditions.AddRange(conditions);
    }
}

/// <summary>
/// States and transitions of an <see cref="Animator"/>, as plain records so a template can carry
/// them. Transitions are tried in list order, any-state ones together with the current state's
/// own; the first whose conditions hold is taken, at most one per frame.
/// </summary>
public sealed class AnimatorGraph
{
    /// <summary>The state entered first, and where timed states return by default.</summary>
    public string DefaultState = "";
    /// <summary>Every state; the first with the default name is entered at start.</summary>
    public List<AnimatorStateRecord> States = new();
    /// <summary>Transitions in priority order: the first that holds is taken.</summary>
    public List<AnimatorTransitionRecord> Transitions = new();

    /// <summary>Duration of the fall after a hit.</summary>
    public const float HitFallDuration = 1.5f;

    /// <summary>
    /// The characters' graph: Idle and Run by "Speed", OnPath by the "OnPath" bool, a hit's fall
    /// ("HasFall", 1.5 s, then back), a fall off the edge ("FallFlat") and the podium poses
    /// ("WinGame", "LoseGame"), the last three staying until something else is triggered.
    /// </summary>
    public static AnimatorGraph Character()
    {
        const float runThreshold = 0.1f;
        var g = new AnimatorGraph { DefaultState = "Idle" };
        g.States.Add(new AnimatorStateRecord("Idle"));
        g.States.Add(new AnimatorStateRecord("Run"));
        g.States.Add(new AnimatorStateRecord("OnPath"));
        g.States.Add(new AnimatorStateRecord("HasFall", HitFallDuration));
        g.States.Add(new AnimatorStateRecord("FallFlat"));
        g.States.Add(new AnimatorStateRecord("WinGame"));
        g.States.Add(new AnimatorStateRecord("LoseGame"));

        // Triggers first: a hit interrupts running and riding alike.
        g.Transitions.Add(new AnimatorTransitionRecord("", "HasFall", new AnimatorCondition("HasFall", AnimatorConditionMode.Trigger)) { CanTransitionToSelf = true });
        g.Transitions.Add(new AnimatorTransitionRecord("", "FallFlat", new AnimatorCondition("FallFlat", AnimatorConditionMode.Trigger)));
        g.Transitions.Add(new AnimatorTransitionRecord("", "WinGame", new AnimatorCondition("WinGame", AnimatorConditionMode.Trigger)));
        g.Transitions.Add(new AnimatorTransitionRecord("", "LoseGame", new AnimatorCondition("LoseGame", AnimatorConditionMode.Trigger)));

        g.Transitions.Add(new AnimatorTransitionRecord("Idle", "OnPath", new AnimatorCondition("OnPath", AnimatorConditionMode.If)));
        g.Transitions.Add(new AnimatorTransitionRecord("Run", "OnPath", new AnimatorCondition("OnPath", AnimatorConditionMode.If)));
        g.Transitions.Add(new AnimatorTransitionRecord("OnPath", "Idle", new AnimatorCondition("OnPath", AnimatorConditionMode.IfNot)));
        g.Transitions.Add(new AnimatorTransitionRecord("Idle", "Run", new AnimatorCondition("Speed", AnimatorConditionMode.Greater, runThreshold)));
        g.Transitions.Add(new AnimatorTransitionRecord("Run", "Idle", new AnimatorCondition("Speed", AnimatorConditionMode.Less, runThreshold)));
        return g;
    }

    /// <summary>The follow camera rig's graph: "Follow", and "EndGame" once that trigger is set.</summary>
    public static AnimatorGraph CameraRig()
    {
        var g = new AnimatorGraph { DefaultState = "Follow" };
        g.States.Add(new AnimatorStateRecord("Follow"));
        g.States.Add(new AnimatorStateRecord("EndGame"));
        g.Transitions.Add(new AnimatorTransitionRecord("", "EndGame", new AnimatorCondition("EndGame", AnimatorConditionMode.Trigger)));
        return g;
    }
}
