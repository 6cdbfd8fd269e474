using Engine;
using Korvo.Collectibles;

namespace Korvo.Particles;

/// <summary>On the piece root: the puff when the piece is picked up, in the colour it was spawned in.</summary>
public class CollectibleParticleHandler : Component
{
    public EntityTemplate? _collectEffect;
    public Transform? _collectEffectLocation;
    Rgba _collectibleColor;

    public Rgba CollectibleColor => _collectibleColor;

    // The spawner paints the piece right after creating it, before its first frame; a piece
    // turned grey later keeps this colour for its puff.
    // Pieces are made while the level loads, so the puffs they will need are too: pick-ups by the
    // whole field within one puff's life.
    // Twelve ran out on the long courses, where three characters sweep up piles at once.
    protected override void OnCreated() => EffectSpawn.Reserve(World, _collectEffect, 32);

    protected override void OnStarted()
    {
        var props = GetComponent<CollectiblePropertyHandler>();
        if (props?.AtlasMap != null) _collectibleColor = props.AtlasMap.atlasColor;
    }

    public void MakeEffect(CollectibleEffectType effectType)
    {
        if (effectType != CollectibleEffectType.Collect) return;
        EffectSpawn.PlayColoured(EffectSpawn.At(World, _collectEffect, _collectEffectLocation), _collectibleColor);
    }
}
