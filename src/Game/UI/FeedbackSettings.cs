using Korvo.Save;

namespace Korvo.UI;

/// <summary>
/// The player's sound and screen-shake choices, kept in the save's settings next to the level
/// ("muted": 1 when the sound is off; "shake": 0 when screen shake is off), so they hold across runs.
/// </summary>
public static class FeedbackSettings
{
    /// <summary>Settings key of the mute choice.</summary>
    public const string MutedKey = "muted";
    /// <summary>Settings key of the shake choice.</summary>
    public const string ShakeKey = "shake";

    /// <summary>The sound is off. Off by default.</summary>
    public static bool Muted
    {
        get => SaveSystem.Store.GetInt(MutedKey, 0) != 0;
        set => SaveSystem.Store.SetInt(MutedKey, value ? 1 : 0);
    }

    /// <summary>The screen shakes on bumps, pick-ups and wins. On by default.</summary>
    public static bool ShakeEnabled
    {
        get => SaveSystem.Store.GetInt(ShakeKey, 1) != 0;
        set => SaveSystem.Store.SetInt(ShakeKey, value ? 1 : 0);
    }
}
