using Engine;
using Korvo.Collectibles;
using Korvo.Collectors;

namespace Korvo.CharacterInteractions;

/// <summary>What removes a fallen character a little later (the character's end state).</summary>
public interface ICharacterFallEnd
{
    /// <summary>The character has fallen off the edge; a fallen player ends the race as lost.</summary>
    void CharacterFallFromEdge(bool isPlayer);
}

/// <summary>
/// On a child of the character root, beside a collider the edge volumes catch: the character falls,
/// its movement hands it to physics, its stack drops onto the stage and its end state removes it.
/// </summary>
public class CharacterFallFromEdge : Component
{
    const string HitFallState = "HasFall";

    /// <summary>Raised with the unit vector from the fall volume to the character.</summary>
    public readonly Signal<Vec3> OnFallMovement = new();

    ICollectibleHandler? _collectibleHandler;
    Animator? _animator;
    ICharacterFallEnd? _characterEndState;

    protected override void OnCreated()
    {
        _collectibleHandler = GetComponentInParent<ICollectibleHandler>(true);
        var root = Transform.Parent?.Entity ?? Entity;
        _animator = root.GetComponentInChildren<Animator>(true);
        _characterEndState = GetComponentInParent<ICharacterFallEnd>(true);
    }

    public void FallCharacter(Vec3 normalizedFallVector, bool isPlayer)
    {
        _characterEndState?.CharacterFallFromEdge(isPlayer);
        // A character already falling from a hit keeps that animation.
        if (_animator != null && _animator.CurrentStateName != HitFallState) _animator.SetTrigger("FallFlat");
        OnFallMovement.Raise(normalizedFallVector);
        DropCollectibles();
    }

    void DropCollectibles()
    {
        if (_collectibleHandler == null) return;
        var carried = _collectibleHandler._collectibles;
        while (carried.Count > 0)
        {
            var piece = carried[0];
            int before = carried.Count;
            _collectibleHandler.OnDestroyCollectible(piece);
            piece.CollectibleLeftOnStage();
            piece.GetComponentInChildren<CollectibleForceHandler>(true)?.GetScatter(false);
            if (carried.Count >= before) break;
        }
    }
}
