namespace Korvo.StateMachines;

/// <summary>A guarded edge to <see cref="To"/>, taken when <see cref="Condition"/> holds.</summary>
public sealed class Transition
{
    public Func<bool> Condition { get; }
    public IState To { get; }

    public Transition(IState to, Func<bool> condition)
    {
        To = to ?? throw new ArgumentNullException(nameof(to));
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }
}
