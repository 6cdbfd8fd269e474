using Korvo.Actions.Movement;
using Korvo.GameStates;

namespace Korvo.Actions.Management;

/// <summary>
/// The scheduler on every character: starts the default action when the race begins and stops
/// the current one when the game waits for its end.
/// </summary>
public class CharacterActionScheduler : ActionSchedulerBase
{
    protected override void OnEnabled() => GameStateHandler.OnGameStateChange.Subscribe(GameStateHandlerOnGameStateChange);

    protected override void OnDisabled() => GameStateHandler.OnGameStateChange.Unsubscribe(GameStateHandlerOnGameStateChange);

    void GameStateHandlerOnGameStateChange(GameStateHandler.State state)
    {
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
