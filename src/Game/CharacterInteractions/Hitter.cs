using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectors;
using Korvo.Particles;

namespace Korvo.CharacterInteractions;

/// <summary>
/// A trigger volume on a child of the character root: a character carrying at least as many heels
/// as the one it touches knocks it over.
/// </summary>
public class Hitter : Component
{
    ICollectibleHandler? _collectibleHandler;
    CharacterParticleHandler? _particleHandler;
    Hittable? _ownHittable;
    bool _isPlayer;

    protected override void OnCreated()
    {
        _collectibleHandler = GetComponentInParent<ICollectibleHandler>(true);
        _particleHandler = GetComponentInParent<CharacterParticleHandler>(true);
        var root = Transform.Parent?.Entity;
        _isPlayer = root?.GetComponent<PlayerJoystickMovement>() != null;
        _ownHittable = root?.GetComponentInChildren<Hittable>(true);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // The player feels every contact of its hitter, whatever it turns out to be (an opponent's
        // eye too); the host keeps the light buzz small.
        if (_isPlayer)
        {
            World.Log.Debug("Player Çarptı / Çarpıldı");
            World.Services.Get<IHaptics>()?.LightImpact();
        }

        var hittable = other.Entity.GetComponent<Hittable>();
        if (hittable == null) return;
        int own = _ownHittable?.CountBeforeThisFrame ?? _collectibleHandler?._collectibles.Count ?? 0;
        // Equal stacks hit each other: 0 is not fewer than 0.
        if (own < hittable.CollectibleCount) return;

        _particleHandler?.MakeEffect(CharacterEffectType.Bump);
        Vec3 v = (other.Entity.Transform.Position - Transform.Position).Normalized;
        hittable.GetHit(v);
    }
}
