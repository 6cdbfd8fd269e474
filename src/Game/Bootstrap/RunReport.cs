using Engine;
using Korvo.CharacterInteractions;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Navigation.AIBehaviours;
using Korvo.Passables;
using Korvo.Passables.Character;
using Korvo.Save;

namespace Korvo.Bootstrap;

/// <summary>How far one opponent came in the race that ended.</summary>
/// <param name="Stage">The last stage it reached.</param>
/// <param name="Place">1–4 in the finish ranking; null when it had been removed (a fall) before the end.</param>
/// <param name="Finished">It crossed the finish line itself.</param>
/// <param name="Fell">It ran off an edge during the race.</param>
public readonly record struct OpponentResult(int Stage, int? Place, bool Finished, bool Fell);

/// <summary>
/// What a run came to, for the host's end-of-run report: the saved level, the active scene, the
/// outcome of the last finished level, how long its race took and where the player and the
/// opponents ended. Create it after <see cref="GameSession.Create"/> (a new session clears the
/// game's event subscribers); dispose it to stop listening.
/// </summary>
public sealed class RunReport : IDisposable
{
    readonly World _world;
    readonly Action<bool> _onLevelCompleted;
    readonly Action<GameStateHandler.State> _onGameStateChange;
    readonly List<CharacterEndState> _ranking = new(8);
    readonly List<CharacterPassBehaviourBase> _racers = new();
    readonly List<OpponentResult> _opponents = new(8);
    // By reference, as meant: the default comparer of a type is made by reflection at its first
    // use, and that was the finish (0.1 ms of its frame when nobody had fallen).
    readonly HashSet<CharacterPassBehaviourBase> _fallen = new(8, ReferenceEqualityComparer.Instance);
    // Falls count from the start tap to the outcome; the watches themselves are dropped at the
    // next start (or on dispose), not in the outcome's frame.
    bool _watchingFalls;
    readonly List<(Signal<Vec3> Signal, Action<Vec3> Handler)> _fallWatches = new();
    // The race's characters, held from the start tap so that one removed later (a fall) still answers.
    PlayerCollectBehaviour? _player;
    float? _raceStart;
    int? _endStage, _endHeels;
    int _finishStage = -1;

    public RunReport(World world)
    {
        _world = world;
        _onLevelCompleted = WinLoseHandlerOnLevelCompleted;
        _onGameStateChange = GameStateHandlerOnGameStateChange;
        WinLoseHandler.LevelCompleted.Subscribe(_onLevelCompleted);
        GameStateHandler.OnGameStateChange.Subscribe(_onGameStateChange);
    }

    /// <summary>null until a level ends, then "won" or "lost" (the last level that ended).</summary>
    public string? Outcome { get; private set; }

    /// <summary>The saved 0-based level number.</summary>
    public int Level => SaveSystem.Level;

    /// <summary>Name of the active scene, or "" before any scene loaded.</summary>
    public string Scene => _world.Scenes.Active?.Name ?? "";

    /// <summary>Simulated seconds from the start tap to the outcome; null until a race has ended.</summary>
    public double? RaceSeconds { get; private set; }

    /// <summary>The player's place (1–4) in the finish ranking; null unless the race ended at the finish with the player in it.</summary>
    public int? PlayerPlace { get; private set; }

    /// <summary>Name of the arena of the race that started last; null before a start.</summary>
    public string? Arena { get; private set; }

    /// <summary>The finish line's stage index (the stage a character reaches by crossing it); -1 before a start.</summary>
    public int FinishStage => _finishStage;

    /// <summary>The player ran off an edge in the last race.</summary>
    public bool PlayerFell { get; private set; }

    /// <summary>The opponents of the race that ended, in the scene's order; empty before an end.</summary>
    public IReadOnlyList<OpponentResult> Opponents => _opponents;

    /// <summary>
    /// The player's stage index: once a race has ended, the last stage it reached (also when it
    /// fell); before that the current one, or -1 while the level has no player.
    /// </summary>
    public int PlayerStage => _endStage ?? (ReadPlayerProgress(out int stage, out _) ? stage : -1);

    /// <summary>How many pieces the player carried when the race ended, or carries now; -1 while the level has no player.</summary>
    public int PlayerHeels => _endHeels ?? (ReadPlayerProgress(out _, out int heels) ? heels : -1);

    /// <summary>
    /// Reads the player's stage and carried pieces. Returns false while the level has no player character.
    /// </summary>
    bool ReadPlayerProgress(out int stage, out int heels)
    {
        stage = -1;
        heels = -1;
        var collector = _player ?? _world.FindFirst<PlayerCollectBehaviour>();
        if (collector == null) return false;
        stage = StageOf(collector);
        heels = collector._collectibles.Count;
        return true;
    }

    static int StageOf(CharacterCollectBehaviour collector)
        => collector.GetComponent<CharacterPassBehaviourBase>()?.stageIndex ?? collector.stageIndex;

    void GameStateHandlerOnGameStateChange(GameStateHandler.State state)
    {
        if (state != GameStateHandler.State.InLoop) return;
        // The start tap: a new race begins with the characters now in the scene.
        StopWatchingFalls();
        _raceStart = _world.Time.Time;
        RaceSeconds = null;
        PlayerPlace = null;
        PlayerFell = false;
        _endStage = _endHeels = null;
        _opponents.Clear();
        _fallen.Clear();
        _player = _world.FindFirst<PlayerCollectBehaviour>();
        _racers.Clear();
        _world.FindAll(_racers);
        foreach (var racer in _racers) WatchFalls(racer);
        _watchingFalls = true;
        Arena = _world.FindFirst<Korvo.Environment.Arenas.Arena>()?.Name;
        _finishStage = -1;
        foreach (var finish in _world.FindAll<Korvo.Navigation.Utility.EndHelper>())
            _finishStage = Math.Max(_finishStage, finish.StageIndex);
    }

    void WatchFalls(CharacterPassBehaviourBase racer)
    {
        var fall = racer.GetComponentInChildren<CharacterFallFromEdge>(true);
        if (fall == null) return;
        Action<Vec3> handler = _ =>
        {
            if (!_watchingFalls) return;
            _fallen.Add(racer);
            if (racer.GetComponent<PlayerCollectBehaviour>() != null) PlayerFell = true;
        };
        fall.OnFallMovement.Subscribe(handler);
        _fallWatches.Add((fall.OnFallMovement, handler));
    }

    void StopWatchingFalls()
    {
        _watchingFalls = false;
        foreach (var (signal, handler) in _fallWatches) signal.Unsubscribe(handler);
        _fallWatches.Clear();
    }

    void WinLoseHandlerOnLevelCompleted(bool success)
    {
        Outcome = success ? "won" : "lost";
        if (_raceStart is float start) RaceSeconds = Math.Round(_world.Time.Time - start, 3);
        if (_player != null)
        {
            _endStage = StageOf(_player);
            _endHeels = _player._collectibles.Count;
        }

        // The finish ranks the characters still in the race by how far along the course they are
        // (and reports the outcome before it moves anyone), so the same order read now is theirs.
        _ranking.Clear();
        _world.FindAll(_ranking);
        SortByZDescending(_ranking);
        PlayerPlace = null;
        for (int i = 0; i < _ranking.Count; i++)
            if (_player != null && _ranking[i].Entity == _player.Entity) PlayerPlace = i + 1;

        _opponents.Clear();
        foreach (var racer in _racers)
        {
            if (racer.GetComponent<AIBehaviourHandler>() == null) continue;
            int? place = null;
            for (int i = 0; i < _ranking.Count; i++)
                if (_ranking[i].Entity == racer.Entity) place = i + 1;
            // The first place of a race that ended at the line crossed it, whether or not its pass there counted.
            bool finished = (place == 1 && PlayerPlace != null) || (_finishStage >= 0 && racer.stageIndex >= _finishStage);
            _opponents.Add(new OpponentResult(racer.stageIndex, place, finished, _fallen.Contains(racer)));
        }
        _watchingFalls = false;
    }

    static void SortByZDescending(List<CharacterEndState> list)
    {
        // Insertion sort: stable, so characters at one z keep the search order, as the finish has it.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float z = item.Transform.Position.Z;
            int j = i - 1;
            while (j >= 0 && list[j].Transform.Position.Z < z) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    public void Dispose()
    {
        WinLoseHandler.LevelCompleted.Unsubscribe(_onLevelCompleted);
        GameStateHandler.OnGameStateChange.Unsubscribe(_onGameStateChange);
        StopWatchingFalls();
    }
}
