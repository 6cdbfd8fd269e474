namespace Korvo.Particles;

/// <summary>The effects a character plays on itself.</summary>
public enum CharacterEffectType
{
    Bump = 0,
    PassStage = 1,
}

/// <summary>The effects a piece plays.</summary>
public enum CollectibleEffectType
{
    Collect = 0,
    OnRail = 1,
}
