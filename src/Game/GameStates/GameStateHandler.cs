using Engine;

namespace Korvo.GameStates;

/// <summary>
/// The process-wide game state. Every write is broadcast, also when the value does not change:
/// a freshly loaded scene's characters only start on the event, never by reading the state.
/// </summary>
public static class GameStateHandler
{
    public enum State
    {
        WaitsForStart = 0,
        InLoop = 1,
        WaitsForEnd = 2,
    }

    static State _gameState = State.WaitsForStart;

    public static readonly Signal<State> OnGameStateChange = new();

    public static State GameState
    {
        get => _gameState;
        set
        {
            _gameState = value;
            OnGameStateChange.Raise(value);
        }
    }

    /// <summary>Back to the process-start state with no subscribers (a new session or test).</summary>
    internal static void ResetStatics()
    {
        _gameState = State.WaitsForStart;
        OnGameStateChange.Clear();
    }
}
