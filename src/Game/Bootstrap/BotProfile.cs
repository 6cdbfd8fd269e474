namespace Korvo.Bootstrap;

/// <summary>How the player's bot plays.</summary>
public enum BotProfile
{
    /// <summary>Sees the whole stage, reacts at once and steers straight.</summary>
    Expert,
    /// <summary>Plays like someone new to the game: late, a little wobbly, only what is on screen.</summary>
    Casual,
    /// <summary>Taps through the screens and never touches the joystick.</summary>
    Idle,
}

/// <summary>Names of the bot profiles as the command lines spell them.</summary>
public static class BotProfiles
{
    /// <summary>Every profile, in the order the help lists them.</summary>
    public static readonly BotProfile[] All = { BotProfile.Expert, BotProfile.Casual, BotProfile.Idle };

    /// <summary>The lower-case name used on command lines and in reports.</summary>
    public static string Name(BotProfile profile) => profile switch
    {
        BotProfile.Expert => "expert",
        BotProfile.Casual => "casual",
        BotProfile.Idle => "idle",
        _ => throw new ArgumentOutOfRangeException(nameof(profile)),
    };

    /// <summary>The profile of a name (any case); false for an unknown name.</summary>
    public static bool TryParse(string? name, out BotProfile profile)
    {
        foreach (var p in All)
            if (string.Equals(Name(p), name?.Trim(), StringComparison.OrdinalIgnoreCase)) { profile = p; return true; }
        profile = default;
        return false;
    }
}
