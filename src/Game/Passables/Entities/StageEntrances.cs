using Engine;
using Korvo.Collectibles;
using Korvo.Collectors;

namespace Korvo.Passables.Entities;

/// <summary>
/// A gate at the end of a stage. A passing character loses every carried piece whose root lies
/// at or below the gate's top; the kinds differ only in what becomes of the pieces taken.
/// </summary>
[RequiresComponent(typeof(Collider))]
public abstract class StageEntranceBase : PassableBase
{
    /// <summary>World height of the gate's top, fixed at creation.</summary>
    public float TopYPoint { get; private set; }
    public float TopPoint => TopYPoint;

    protected override void OnCreated()
    {
        base.OnCreated();
        var collider = GetComponent<Collider>()
            ?? throw new InvalidOperationException($"{Name} has no collider to measure its top");
        TopYPoint = collider.Bounds.Max.Y;
    }

    public override void OnHitPassable(ICollectibleHandler collectibleHandler)
    {
        // A copy, lowest root first (the newest pieces): removals below must not disturb it.
        var ordered = _ordered;
        CopyLowestFirst(collectibleHandler._collectibles, ordered);

        // Everything up to the first piece above the top goes; with none above, the whole stack
        // lies under the top and goes too.
        int count = ordered.Count;
        for (int i = 0; i < ordered.Count; i++)
            if (ordered[i].Transform.Position.Y > TopYPoint) { count = i; break; }

        for (int i = 0; i < count; i++) TakePiece(collectibleHandler, ordered[i]);
        ordered.Clear();
    }

    readonly List<CollectibleBehaviour> _ordered = new(64);

    /// <summary>Removes one piece from the character's stack in this gate's way.</summary>
    protected abstract void TakePiece(ICollectibleHandler collectibleHandler, CollectibleBehaviour piece);
}

/// <summary>The consuming gate: the pieces taken are destroyed.</summary>
public sealed class StageEntrance : StageEntranceBase
{
    protected override void TakePiece(ICollectibleHandler collectibleHandler, CollectibleBehaviour piece)
    {
        // Gone at once, torn down over the next frames: a gate takes a dozen pieces or more in
        // the frame a character passes, which is also the frame of the stage's fill.
        piece.CollectibleDestroyOverFrames();
        collectibleHandler.OnDestroyCollectible(piece);
    }
}

/// <summary>The leave-heels gate: the pieces taken stay behind on the stage, inert.</summary>
public sealed class StageEntranceLeaveHeels : StageEntranceBase
{
    protected override void TakePiece(ICollectibleHandler collectibleHandler, CollectibleBehaviour piece)
    {
        collectibleHandler.OnDestroyCollectible(piece);
        piece.CollectibleLeftOnStage();
    }
}

/// <summary>The scatter gate: the pieces taken stay behind and are flung away.</summary>
public sealed class StageEntranceScatterHeels : StageEntranceBase
{
    protected override void TakePiece(ICollectibleHandler collectibleHandler, CollectibleBehaviour piece)
    {
        collectibleHandler.OnDestroyCollectible(piece);
        piece.CollectibleLeftOnStage();
        piece.GetComponentInChildren<CollectibleForceHandler>(true)?.GetScatter(false);
    }
}
