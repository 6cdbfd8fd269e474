using System.Globalization;
using Engine;
using Korvo.GameStates;
using Korvo.Save;

namespace Korvo.UI;

/// <summary>The start screen: shows the level number and starts the race on the player's tap.</summary>
public sealed class UIStart : Component
{
    [Required] public TextLabel levelText = null!;

    /// <summary>
    /// The game state as this scene shows it: while its start screen is up the race hasn't begun
    /// here, whatever the process-wide state kept from the last level (a replay after a finish
    /// reloads with the state still in the race).
    /// </summary>
    public static GameStateHandler.State ShownState(UIStart? start)
        => start != null && start.IsAlive ? GameStateHandler.State.WaitsForStart : GameStateHandler.GameState;

    protected override void OnStarted()
    {
        levelText.Text = "LEVEL " + ((long)SaveSystem.Level + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The start screen's tap handler (bound to its tap control in the scene).</summary>
    public void ActivateCounter()
    {
        // The screen goes away at the end of the frame; a second tap handler call before that
        // must not start the level twice.
        if (!IsAlive) return;
        World.Services.Get<IAnalytics>()?.ProgressionStart(SaveSystem.Level.ToString(CultureInfo.InvariantCulture));
        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        World.Destroy(Entity);
    }
}
