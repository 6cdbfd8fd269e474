using Engine;
using Korvo.Save;

namespace Korvo.GameStates;

/// <summary>Broadcasts the outcome of a level and, on a win, advances the saved level.</summary>
public static class WinLoseHandler
{
    /// <summary>Raised with true when the player won the level.</summary>
    public static readonly Signal<bool> LevelCompleted = new();

    public static void OnLevelEnd(bool success)
    {
        // Raised before the save, so listeners still read the level that was just played.
        LevelCompleted.Raise(success);
        if (success) SaveSystem.Level = SaveSystem.NextLevel(SaveSystem.Level);
    }

    internal static void ResetStatics() => LevelCompleted.Clear();
}
