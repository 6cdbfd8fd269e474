using Engine;
using Korvo.Collectibles;

namespace Korvo.Collectors;

/// <summary>
/// The stack under one foot. It keeps only the slot handed out last; each new slot lies one piece
/// height (in the holder's own units) below it.
/// </summary>
public sealed class CollectibleHolder : Component
{
    /// <summary>Top of the stack in the holder's local space; replaced by the pieces' announcement.</summary>
    public Vec3 additionalPosition;

    Vec3 _nextTargetYPositionForCollectible;

    /// <summary>The holder-local position of the slot handed out last (the top while the stack is empty).</summary>
    public Vec3 LastSlot => _nextTargetYPositionForCollectible;

    /// <summary>Hands out the next slot, one step below the last one. Every read is a hand-out.</summary>
    public Vec3 NextPosition
    {
        get
        {
            _nextTargetYPositionForCollectible -= new Vec3(0f, Step(), 0f);
            return _nextTargetYPositionForCollectible;
        }
    }

    /// <summary>Gives back one step: the next slot moves up by one piece.</summary>
    public void OnRemoveCollectible()
    {
        _nextTargetYPositionForCollectible += new Vec3(0f, Step(), 0f);
    }

    // Read on every call: a rescaled holder changes its step from then on.
    float Step()
    {
        float height = CollectiblePropertyHandler.Height ?? throw new InvalidOperationException("Height is null");
        return height / Transform.LossyScale.X;
    }

    protected override void OnCreated()
    {
        _nextTargetYPositionForCollectible = additionalPosition;
        CollectiblePropertyHandler.OnHeightSet.Subscribe(CollectiblePropertyHandlerOnOnHeightSet);
    }

    protected override void OnDestroyed()
    {
        CollectiblePropertyHandler.OnHeightSet.Unsubscribe(CollectiblePropertyHandlerOnOnHeightSet);
    }

    void CollectiblePropertyHandlerOnOnHeightSet(float? height, Vec3 position)
    {
        additionalPosition = position;
        _nextTargetYPositionForCollectible = position;
    }
}
