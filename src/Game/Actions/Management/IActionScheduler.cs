using Korvo.Core;

namespace Korvo.Actions.Management;

/// <summary>Switches a character between its actions, one at a time.</summary>
public interface IActionScheduler
{
    /// <summary>The action that runs now, or null.</summary>
    IActivatiableBase? CurrentAction { get; }

    /// <summary>Starts the action of component type <typeparamref name="T"/>, unless one already runs.</summary>
    void StartAction<T>() where T : class, IAction;

    /// <summary>Starts the action of component type <typeparamref name="T"/> with <paramref name="t2"/>, unless one already runs.</summary>
    void StartAction<T, T2>(T2 t2) where T : class, IAction<T2>;

    /// <summary>Stops the current action and leaves the character without one.</summary>
    void StopActiveAction();
}
