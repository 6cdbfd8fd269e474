using Engine;
using Korvo.Collectibles;
using Korvo.Collectors;

namespace Korvo.CharacterInteractions;

/// <summary>
/// The receiving side of a bump, on a child of the character root beside a collider the other
/// characters' hitters touch: the character falls, its movement is told, its stack flies off grey.
/// </summary>
public class Hittable : Component
{
    public enum HittableStatus
    {
        Hittable = 0,
        GotHit = 1,
    }

    /// <summary>Raised with true when the character is hit, before <see cref="OnHitMove"/>.</summary>
    public readonly Signal<bool> OnHit = new();
    /// <summary>Raised with the unit vector from the hitter to this character.</summary>
    public readonly Signal<Vec3> OnHitMove = new();

    HittableStatus _hittableStatus = HittableStatus.Hittable;
    ICollectibleHandler? _collectibleHandler;
    Animator? _animator;
    int _hitFrame = -1;
    int _countBeforeHit;

    /// <summary>Heels the character carries now.</summary>
    public int CollectibleCount => _collectibleHandler?._collectibles.Count ?? 0;

    /// <summary>
    /// The heels the character had before the first hit of the current frame. Two equal stacks
    /// that meet knock each other over: the second contact of the pair is judged by the stack the
    /// first one has just sent flying, not by the empty feet it left.
    /// </summary>
    public int CountBeforeThisFrame => _hitFrame == World.Time.FrameCount ? _countBeforeHit : CollectibleCount;

    protected override void OnCreated()
    {
        _collectibleHandler = GetComponentInParent<ICollectibleHandler>(true);
        var root = Transform.Parent?.Entity ?? Entity;
        _animator = root.GetComponentInChildren<Animator>(true);
    }

    public void GetHit(Vec3 normalizedCollisionVector)
    {
        if (_hittableStatus != HittableStatus.Hittable) return;
        if (_hitFrame != World.Time.FrameCount)
        {
            _countBeforeHit = CollectibleCount;
            _hitFrame = World.Time.FrameCount;
        }
        _animator?.SetTrigger("HasFall");
        // The movement modules see the hit while the stack is still carried (the opponents'
        // knock-back depends on its size).
        OnHit.Raise(true);
        OnHitMove.Raise(normalizedCollisionVector);
        ExplodeCollectibles();
    }

    void ExplodeCollectibles()
    {
        if (_collectibleHandler == null) return;
        var carried = _collectibleHandler._collectibles;
        while (carried.Count > 0)
        {
            var piece = carried[0];
            int before = carried.Count;
            _collectibleHandler.OnDestroyCollectible(piece);
            piece.GetComponentInChildren<CollectibleForceHandler>(true)?.GetHit();
            // A collector that refuses the notice would keep the piece for ever.
            if (carried.Count >= before) break;
        }
    }
}
