using Engine;

namespace Korvo.Save;

/// <summary>The player's progress: the 0-based number of the current level, kept between runs.</summary>
public static class SaveSystem
{
    public const string levelSave = "level";

    /// <summary>The saved level is a whole number from 0 up; a stored value outside that is refused at load.</summary>
    public static readonly SettingRange LevelRange = new(levelSave, 0, int.MaxValue);

    /// <summary>The limits of every setting the game stores.</summary>
    public static IReadOnlyList<SettingRange> Ranges { get; } = new[] { LevelRange };

    /// <summary>Where the setting lives; the game session sets the real store at start-up.</summary>
    public static SettingsStore Store { get; set; } = SettingsStore.InMemory(null, Ranges);

    /// <summary>The game's settings file in <paramref name="folder"/> (null: the user's configuration folder), with the game's limits.</summary>
    public static SettingsStore OpenStore(string? folder, Action<string> warning) => new(folder, warning, Ranges);

    /// <summary>0 when the setting has never been written. A negative value is refused (and reported); the old one stays.</summary>
    public static int Level
    {
        get => Math.Max(0, Store.GetInt(levelSave, 0));
        set => Store.SetInt(levelSave, value);
    }

    /// <summary>The next level; at the largest number the counter stays there instead of wrapping round to a negative one.</summary>
    public static int NextLevel(int level) => level >= int.MaxValue ? int.MaxValue : Math.Max(0, level) + 1;

    internal static void ResetStatics() => Store = SettingsStore.InMemory(null, Ranges);
}
