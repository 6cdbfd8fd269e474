using Engine;

namespace Korvo.Save;

/// <summary>The player's progress: the 0-based number of the current level, kept between runs.</summary>
public static class SaveSystem
{
    public const string levelSave = "level";

    /// <summary>Where the setting lives; the game session sets the real store at start-up.</summary>
    public static SettingsStore Store { get; set; } = SettingsStore.InMemory();

    /// <summary>0 when the setting has never been written.</summary>
    public static int Level
    {
        get => Store.GetInt(levelSave, 0);
        set => Store.SetInt(levelSave, value);
    }

    internal static void ResetStatics() => Store = SettingsStore.InMemory();
}
