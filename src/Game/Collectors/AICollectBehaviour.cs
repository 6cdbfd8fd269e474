namespace Korvo.Collectors;

/// <summary>
/// An opponent's collector. Once opponents have their behaviour handler, its started phase finds
/// it and every frame hands it the carried count; until then there is nothing to tell.
/// </summary>
public sealed class AICollectBehaviour : CharacterCollectBehaviour
{
}
