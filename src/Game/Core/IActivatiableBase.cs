namespace Korvo.Core;

/// <summary>Something a scheduler can run and stop: a character's movement action.</summary>
public interface IActivatiableBase
{
    /// <summary>Whether the action runs.</summary>
    bool IsActive { get; }

    /// <summary>Stops running.</summary>
    void Deactivate();
}
