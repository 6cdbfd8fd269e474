namespace Korvo.Collectors;

/// <summary>Marks the player's collector (haptic feedback on pick-up).</summary>
public sealed class PlayerCollectBehaviour : CharacterCollectBehaviour
{
}
