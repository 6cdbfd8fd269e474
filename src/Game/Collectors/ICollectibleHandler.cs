using Korvo.Collectibles;

namespace Korvo.Collectors;

/// <summary>What other parts see of a character's stack: the carried pieces and the removal notice.</summary>
public interface ICollectibleHandler
{
    /// <summary>The carried pieces in pick-up order, oldest (highest) first.</summary>
    IReadOnlyList<CollectibleBehaviour> _collectibles { get; }

    /// <summary>
    /// <paramref name="collectibleBehaviour"/> no longer belongs to the stack. Call it once per piece
    /// taken, together with one of the piece's leave operations, newest (lowest) pieces first.
    /// </summary>
    void OnDestroyCollectible(CollectibleBehaviour collectibleBehaviour);
}
