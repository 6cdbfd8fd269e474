using Engine;
using Korvo.Core;
using Korvo.GameStates;
using Korvo.Save;

namespace Korvo.UI;

/// <summary>The end screen: hidden until the level's outcome arrives; its tap loads the saved level's scene.</summary>
public sealed class UIEnd : Component
{
    [Required] public TextLabel endText = null!;
    [Required] public TextLabel wowText = null!;
    [Required] public Entity emoji = null!;
    /// <summary>The last outcome received.</summary>
    public bool success;

    Action<bool>? _setTexts;

    protected override void OnCreated()
    {
        _setTexts = SetTexts;
        WinLoseHandler.LevelCompleted.Subscribe(_setTexts);
    }

    protected override void OnDestroyed()
    {
        if (_setTexts != null) WinLoseHandler.LevelCompleted.Unsubscribe(_setTexts);
    }

    public void SetTexts(bool succesfull)
    {
        success = succesfull;
        wowText.Text = WowTexts(succesfull);
        if (!succesfull) endText.Text = "TAP TO PLAY AGAIN";
        endText.Entity.SetActive(true);
        wowText.Entity.SetActive(true);
        emoji.SetActive(succesfull);
    }

    public string WowTexts(bool succesfull)
    {
        if (!succesfull) return "FAILED!";
        return World.Random.Range(0, 3) switch
        {
            0 => "NAILED IT!",
            1 => "PERFECT!",
            _ => "SPLENDID",
        };
    }

    /// <summary>The end screen's tap handler: after a win the saved level is already the next one.</summary>
    public void LoadLevel() => LevelLoader.LoadLevel(World, (SaveSystem.Level % 3) + 1);
}
