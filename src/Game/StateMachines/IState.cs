namespace Korvo.StateMachines;

/// <summary>One state of a <see cref="StateMachine"/>; the owner supplies its work.</summary>
public interface IState
{
    /// <summary>The state's per-frame work, run once per machine tick while it is current.</summary>
    void Tick();

    /// <summary>Runs after the state has become current.</summary>
    void OnEnter();

    /// <summary>Runs while the state is still current, just before another one takes over.</summary>
    void OnExit();

    /// <summary>Whether a transition from this state to itself leaves and re-enters it.</summary>
    bool canTransitionItSelf { get; set; }
}
