using Engine;
using Korvo.Appearance;
using Korvo.Collectibles;

namespace Korvo.Collectors;

/// <summary>
/// A character's collector: its colour, the pick-up on contact, the heel stack under its feet and
/// the list of carried pieces every other part counts and takes from.
/// </summary>
public abstract class CharacterCollectBehaviour : Component, ICollectibleHandler
{
    /// <summary>The colour slot of the level, shared by all characters; −1 until the first character draws it.</summary>
    public static int index = -1;

    static LevelLifetimeMarker? s_indexMarker;
    static readonly Quat s_slotRotation = Quat.Euler(-90f, 0f, 0f);

    readonly List<CollectibleBehaviour> _carried = new(64);
    readonly CollectData[] _slots = new CollectData[2];
    readonly List<AtlasHolderReceiver> _receivers = new();

    /// <summary>The two holders: entry 0 under the Left foot, entry 1 under the Right.</summary>
    public CollectibleHolder?[] _holders = Array.Empty<CollectibleHolder?>();
    /// <summary>This character's own table of the four colour atlases.</summary>
    public AtlasHolderSO?[] atlasMaps = Array.Empty<AtlasHolderSO?>();
    /// <summary>The stage the character is in; raised by its pass behaviour.</summary>
    public int stageIndex;

    protected bool isPlayer;
    CharacterColliderSetter? characterColliderSetter;

    public IReadOnlyList<CollectibleBehaviour> _collectibles => _carried;

    /// <summary>The character's colour: entry (index mod 4) of its table; none before the level's draw.</summary>
    public AtlasHolderSO? AtlasMap
    {
        get
        {
            if (index == -1) return null;
            int i = index % 4;
            return i < atlasMaps.Length ? atlasMaps[i] : null;
        }
    }

    internal static void ResetStatics()
    {
        index = -1;
        s_indexMarker = null;
    }

    protected override void OnCreated()
    {
        if (index == -1)
        {
            index = World.Random.Range(0, 4);
            s_indexMarker = LevelLifetimeMarker.Create(World, "ColourOfLevel", ClearIndex);
        }
        characterColliderSetter = GetComponent<CharacterColliderSetter>();
        isPlayer = GetComponent<PlayerCollectBehaviour>() != null;

        var atlas = AtlasMap;
        if (atlas == null) return;
        // In the created phase the children of a freshly made character are not live yet, so
        // "active" is judged by the own flags up to this entity, not by the hierarchy state.
        _receivers.Clear();
        Entity.GetComponentsInChildren(_receivers, includeInactive: true);
        for (int i = 0; i < _receivers.Count; i++)
            if (_receivers[i].Enabled && IsActiveBelow(_receivers[i].Entity)) _receivers[i].SetMaterial(atlas);
        _receivers.Clear();
    }

    bool IsActiveBelow(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            if (!t.Entity.ActiveSelf) return false;
            if (t == Transform) return true;
        }
        return true;
    }

    // The level's colour lasts as long as the level: a character removed mid-race (a fall) must not
    // take the colour away from the characters still running.
    static void ClearIndex(LevelLifetimeMarker marker)
    {
        if (marker != s_indexMarker) return;
        s_indexMarker = null;
        index = -1;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!TryCollect(other)) return;
        if (isPlayer) World.Services.Get<IHaptics>()?.LightImpact();
        other.Entity.GetComponent<Korvo.Particles.CollectibleParticleHandler>()?.MakeEffect(Korvo.Particles.CollectibleEffectType.Collect);
    }

    /// <summary>
    /// The pick-up for a piece this character already touches that has only now become
    /// collectible (it came to rest inside the capsule): no new contact would come for it.
    /// </summary>
    public void CollectTouching(Collider pickUp) => OnTriggerEntered(pickUp);

    bool TryCollect(Collider other)
    {
        var piece = other.Entity.GetComponent<CollectibleBehaviour>();
        var atlas = AtlasMap;
        // A character without a colour has nothing to paint a piece with, grey ones included.
        if (piece == null || atlas == null || !piece.TryCollect(atlas, stageIndex)) return false;
        _carried.Add(piece);
        Collect(piece);
        return true;
    }

    void Collect(CollectibleBehaviour piece)
    {
        characterColliderSetter?.LerpColliderHeight(_carried.Count, 0.3f);
        var left = Holder(0);
        var right = Holder(1);
        _slots[0] = new CollectData(left.Transform, left.NextPosition, s_slotRotation);
        _slots[1] = new CollectData(right.Transform, right.NextPosition, s_slotRotation);
        // Subscribers read the slots inside this call, so one buffer per collector serves every pick-up.
        piece.Collect(Transform, _slots, AtlasMap!);
    }

    CollectibleHolder Holder(int i)
        => (i < _holders.Length ? _holders[i] : null)
           ?? throw new InvalidOperationException($"{Entity.Name} has no holder {i}");

    public void OnDestroyCollectible(CollectibleBehaviour collectibleBehaviour)
    {
        // A notice for a piece this stack does not hold would shift every later slot.
        if (!_carried.Remove(collectibleBehaviour)) return;
        DecreaseHolderPosition();
        SetColliderHeight(_carried);
    }

    void DecreaseHolderPosition()
    {
        for (int i = 0; i < _holders.Length; i++) _holders[i]?.OnRemoveCollectible();
    }

    /// <summary>Sets the collider at once to the size for the list's count.</summary>
    public void SetColliderHeight(IReadOnlyList<CollectibleBehaviour> collectibles)
        => characterColliderSetter?.SetColliderHeight(collectibles.Count);
}
