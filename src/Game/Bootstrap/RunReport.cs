using Engine;
using Korvo.GameStates;
using Korvo.Save;

namespace Korvo.Bootstrap;

/// <summary>
/// What a run came to, for the host's end-of-run report: the saved level, the active scene and the
/// outcome of the last finished level. Create it after <see cref="GameSession.Create"/> (a new
/// session clears the game's event subscribers); dispose it to stop listening.
/// </summary>
public sealed class RunReport : IDisposable
{
    readonly World _world;
    readonly Action<bool> _onLevelCompleted;

    public RunReport(World world)
    {
        _world = world;
        _onLevelCompleted = WinLoseHandlerOnLevelCompleted;
        WinLoseHandler.LevelCompleted.Subscribe(_onLevelCompleted);
    }

    /// <summary>null until a level ends, then "won" or "lost" (the last level that ended).</summary>
    public string? Outcome { get; private set; }

    /// <summary>The saved 0-based level number.</summary>
    public int Level => SaveSystem.Level;

    /// <summary>Name of the active scene, or "" before any scene loaded.</summary>
    public string Scene => _world.Scenes.Active?.Name ?? "";

    /// <summary>The player's stage index, or -1 while the level has no player.</summary>
    public int PlayerStage => ReadPlayerProgress(out int stage, out _) ? stage : -1;

    /// <summary>How many pieces the player carries, or -1 while the level has no player.</summary>
    public int PlayerHeels => ReadPlayerProgress(out _, out int heels) ? heels : -1;

    /// <summary>
    /// Reads the player's stage and carried pieces from the scene. Returns false while the level
    /// has no player character.
    /// </summary>
    bool ReadPlayerProgress(out int stage, out int heels)
    {
        stage = -1;
        heels = -1;
        var collector = _world.FindFirst<Korvo.Collectors.PlayerCollectBehaviour>();
        if (collector == null) return false;
        var passer = collector.GetComponent<Korvo.Passables.Character.CharacterPassBehaviourBase>();
        stage = passer?.stageIndex ?? collector.stageIndex;
        heels = collector._collectibles.Count;
        return true;
    }

    void WinLoseHandlerOnLevelCompleted(bool success) => Outcome = success ? "won" : "lost";

    public void Dispose() => WinLoseHandler.LevelCompleted.Unsubscribe(_onLevelCompleted);
}
