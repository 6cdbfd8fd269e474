using Engine;
using Korvo.Core;

namespace Korvo.Actions.Management;

/// <summary>
/// Keeps at most one action of a character running: every switch deactivates the old action
/// before the new one is activated, and both have happened when the call returns.
/// </summary>
public abstract class ActionSchedulerBase : Component, IActionScheduler
{
    public IActivatiableBase? CurrentAction { get; private set; }

    public void StartAction<T>() where T : class, IAction
    {
        // Asking for the action that already runs keeps it running untouched.
        if (CurrentAction is T) return;
        CurrentAction?.Deactivate();
        var action = GetComponentInChildren<T>();
        action?.Activate();
        // A failed search leaves the character without an action: the old one is already stopped.
        CurrentAction = action;
    }

    public void StartAction<T, T2>(T2 t2) where T : class, IAction<T2>
    {
        // A running action of this type keeps the data it started with.
        if (CurrentAction is T) return;
        CurrentAction?.Deactivate();
        var action = GetComponentInChildren<T>();
        action?.Activate(ref t2);
        CurrentAction = action;
    }

    public void StopActiveAction()
    {
        CurrentAction?.Deactivate();
        CurrentAction = null;
    }

    /// <summary>Starts the character's default action.</summary>
    public abstract void StartDefaultActions();
}
