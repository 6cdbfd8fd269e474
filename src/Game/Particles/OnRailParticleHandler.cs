using System.Collections;
using Engine;
using Korvo.Passables.Character;

namespace Korvo.Particles;

/// <summary>
/// A trail in the character's colour that follows a marker for three seconds after the rails
/// are passed. A character may carry several (one per foot).
/// </summary>
public class OnRailParticleHandler : Component, IRailEffect
{
    const float FollowSeconds = 3f;
    static readonly WaitSeconds s_spawnDelay = new(0.2f);

    Rgba _playerColor;
    public EntityTemplate? railEffect;
    public Transform? railEffectLocation;
    Entity? ps;
    float followtime;
    bool isSpawned;
    RoutinePool<DelayedCall>? _spawns;

    /// <summary>The live trail, or null.</summary>
    public Entity? Trail => ps;
    public bool IsSpawned => isSpawned;
    public Rgba PlayerColor => _playerColor;

    protected override void OnStarted()
    {
        _playerColor = EffectSpawn.CharacterColor(Entity);
        // Every character may ride the rails at once, each with a trail per foot; a trail is
        // destroyed when it ends, so each ride uses up stocked copies.
        EffectSpawn.Reserve(World, railEffect, 8);
        _spawns = new RoutinePool<DelayedCall>(() => new DelayedCall(s_spawnDelay, SpawnTrail), reserve: 2);
    }

    public void OnRailEffect()
    {
        if (!isSpawned) RunRoutine(DoAfter());
    }

    /// <summary>The trail's start: after a short delay it appears at the marker, in the character's colour.</summary>
    public System.Collections.IEnumerator DoAfter() => _spawns?.Get() ?? new DelayedCall(s_spawnDelay, SpawnTrail);

    void SpawnTrail()
    {
        ps = EffectSpawn.At(World, railEffect, railEffectLocation);
        EffectSpawn.PlayColoured(ps, _playerColor);
        followtime = FollowSeconds;
    }

    // The trail is not the character's child: a character removed while its trail follows (at the
    // finish, after a fall) would leave it hanging where it was. Its wait ends with it too.
    protected override void OnDisabled()
    {
        if (ps != null && ps.IsAlive) World.Destroy(ps);
        ps = null;
        followtime = 0f;
        isSpawned = false;
    }

    protected override void OnFrame()
    {
        float d = World.Time.DeltaTime;
        if (followtime >= d)
        {
            isSpawned = true;
            followtime -= d;
            if (ps != null && ps.IsAlive && railEffectLocation != null) ps.Transform.Position = railEffectLocation.Position;
            return;
        }
        if (ps != null)
        {
            if (ps.IsAlive) World.Destroy(ps);
            ps = null;
        }
        isSpawned = false;
    }
}
