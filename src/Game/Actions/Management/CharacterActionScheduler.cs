using Korvo.Actions.Movement;
using Korvo.GameStates;

namespace Korvo.Actions.Management;

/// <summary>
/// The scheduler on every character: starts the default action when the race begins and stops
/// the current one when the game waits for its end.
/// </summary>
public class CharacterActionScheduler : ActionSchedulerBase
{
    Action<GameStateHandler.State>? _onGameStateChange;

    // Subscribed for the scheduler's whole life and deaf while it is not live: leaving the
    // subscription on every disable made a new handler array in the frame a character is
    // removed (the finish removes one).
    protected override void OnCreated()
    {
        base.OnCreated();
        _onGameStateChange = GameStateHandlerOnGameStateChange;
        GameStateHandler.OnGameStateChange.Subscribe(_onGameStateChange);
    }

    protected override void OnDestroyed()
    {
        if (_onGameStateChange != null) GameStateHandler.OnGameStateChange.Unsubscribe(_onGameStateChange);
        base.OnDestroyed();
    }

    void GameStateHandlerOnGameStateChange(GameStateHandler.State state)
    {
        if (!IsActiveAndEnabled) return;
        switch (state)
        {
            case GameStateHandler.State.InLoop:
                StartDefaultActions();
                break;
            case GameStateHandler.State.WaitsForEnd:
                StopActiveAction();
                break;
        }
    }

    public override void StartDefaultActions()
    {
        StartAction<PlayerJoystickMovement>();
        // An opponent has no joystick movement: the failed search above left it without an action.
        if (CurrentAction == null) StartAction<AINavigationMovement>();
    }
}
