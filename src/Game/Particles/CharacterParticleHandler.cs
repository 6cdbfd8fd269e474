using Engine;
using Korvo.Passables.Character;

namespace Korvo.Particles;

/// <summary>On the character root: the bump puff and the stage-pass burst in the character's colour.</summary>
public class CharacterParticleHandler : Component, IStagePassEffect
{
    public EntityTemplate? bumpEffect;
    public Transform? bumfEffectLocation;
    public EntityTemplate? playerPassStageEffect;
    public Transform? PassStageEffectLocation;
    Rgba _playerColor;

    /// <summary>The colour the stage-pass burst is given.</summary>
    public Rgba PlayerColor => _playerColor;

    // The character's colour is drawn in the characters' created phases, so it is known here.
    protected override void OnStarted()
    {
        _playerColor = EffectSpawn.CharacterColor(Entity);
        // A few of each for the whole field: a burst lasts about a second (a pile-up at the start
        // has had six bumps playing at once).
        EffectSpawn.Reserve(World, bumpEffect, 8);
        EffectSpawn.Reserve(World, playerPassStageEffect, 4);
    }

    public void MakeEffect(CharacterEffectType effectType)
    {
        switch (effectType)
        {
            case CharacterEffectType.PassStage:
                EffectSpawn.PlayColoured(EffectSpawn.At(World, playerPassStageEffect, PassStageEffectLocation), _playerColor);
                break;
            case CharacterEffectType.Bump:
                // The bump template plays by itself and keeps its own colours.
                EffectSpawn.At(World, bumpEffect, bumfEffectLocation);
                break;
        }
    }

    public void MakePassStageEffect() => MakeEffect(CharacterEffectType.PassStage);
}
