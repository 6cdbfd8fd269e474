using Engine;
using Korvo.Appearance;
using Korvo.CollectibleAreas;
using Korvo.Collectibles;
using Korvo.Environment.Arenas;
using Korvo.Passables.Character;

namespace Korvo.Spawners.Collectibles;

/// <summary>Puts heel pieces on the arena's stages: pairs of one colour at positions taken from a stage's spawn area.</summary>
public abstract class CollectibleSpawnerBase : Component
{
    protected ICollectiblePositionHolder[] Holders = Array.Empty<ICollectiblePositionHolder>();

    /// <summary>The arena's root, recorded by <see cref="Init"/>.</summary>
    public Transform? collectibleHolderParent;

    /// <summary>The heel piece template copied for every piece.</summary>
    [Required] public EntityTemplate? pieceTemplate;

    /// <summary>
    /// Makes, while the level loads, every piece the level can need: the first stage's fill for
    /// <paramref name="colours"/> colours and each later stage's fill once for each of
    /// <paramref name="characters"/> characters. A fill then takes ready pieces instead of building
    /// them inside the frame in which a character passes.
    /// </summary>
    protected int ReservePieces(int colours, int characters)
    {
        if (pieceTemplate == null || Holders.Length == 0) return 0;
        int pieces = Holders[0].CollectibleCountForEachPlayer * 2 * colours;
        for (int s = 1; s < Holders.Length; s++) pieces += Holders[s].CollectibleCountForEachPlayer * 2 * characters;
        World.Pools.Reserve(pieceTemplate, pieces);
        return pieces;
    }

    /// <summary>
    /// Room for <paramref name="pieces"/> pieces wherever a piece can be parented during play: on
    /// this spawner, under every character and its holders, with the left pieces, and among the
    /// roots (a knocked piece flies free), so that no child list grows mid-frame.
    /// </summary>
    protected void ReserveRoomForPieces(int pieces, List<CharacterPassBehaviourBase> characters)
    {
        // The grid cells the course spans, for whatever moves into them first during the race.
        World.Physics.ReserveGrid();
        if (pieces <= 0) return;
        Transform.ReserveChildren(pieces);
        World.ReserveRoots(pieces);
        World.FindFirst<UsedCollectibleHolder>()?.Transform.ReserveChildren(pieces);
        var holders = _holders;
        for (int i = 0; i < characters.Count; i++)
        {
            characters[i].Transform.ReserveChildren(pieces);
            holders.Clear();
            characters[i].Entity.GetComponentsInChildren(holders, includeInactive: true);
            for (int h = 0; h < holders.Count; h++) holders[h].Transform.ReserveChildren(pieces);
        }
        holders.Clear();
    }

    readonly List<Korvo.Collectors.CollectibleHolder> _holders = new(4);

    /// <summary>Finds the arena and its spawn areas, in stage order.</summary>
    protected virtual void Init()
    {
        var arena = World.FindFirst<Arena>();
        if (arena == null)
        {
            World.Log.Error($"{Name}: no arena in the scene to spawn pieces on");
            Holders = Array.Empty<ICollectiblePositionHolder>();
            return;
        }
        collectibleHolderParent = arena.Transform;
        Holders = arena.Entity.GetComponentsInChildren<ICollectiblePositionHolder>()
            .OrderBy(static h => h.StageIndex)
            .ToArray();
    }

    protected abstract void SpawnOnStart();

    /// <summary>One colour's fill of one stage. An area that runs out of positions ends the fill; what was placed stays.</summary>
    protected void SpawnCollectiblesForAPlayer(AtlasHolderSO m, ICollectiblePositionHolder holder, int stageIndex)
    {
        int count = holder.CollectibleCountForEachPlayer;
        for (int i = 0; i < count; i++) SpawnCollectible(holder.NextCollectibleSpawnPosition, m, stageIndex);
    }

    /// <summary>Two pieces of one colour and stage, one above the other, at a world position.</summary>
    public void SpawnCollectible(Vec3 pos, AtlasHolderSO atlas, int stageIndex)
    {
        if (pieceTemplate == null) throw new InvalidOperationException($"{Name} has no piece template");
        for (int k = 0; k < 2; k++)
        {
            var piece = World.Pools.Take(pieceTemplate);
            var handler = piece.GetComponent<CollectiblePropertyHandler>()
                ?? throw new InvalidOperationException($"Piece template {pieceTemplate.Path} has no CollectiblePropertyHandler");
            handler.Paint(atlas);
            piece.GetComponent<CollectibleBehaviour>()?.SetDefaultGfxes(k == 0 ? 1 : 0);
            handler.SetCollectibleProps(Transform, pos + new Vec3(0f, 0.35f * (k + 1) - 0.04f * k, 0f), atlas, stageIndex);
        }
    }
}

/// <summary>
/// Fills the first stage with every colour at the start; afterwards, every character that passes
/// an obstacle gets pieces of its colour on the stage behind it.
/// </summary>
public sealed class MainCollectibleSpawner : CollectibleSpawnerBase
{
    public AtlasHolderSO[] materials = Array.Empty<AtlasHolderSO>();

    protected override void OnEnabled() => CharacterPassBehaviourBase.OnStageChange.Subscribe(CharacterPassBehaviourBaseOnOnStageChange);

    protected override void OnDisabled() => CharacterPassBehaviourBase.OnStageChange.Unsubscribe(CharacterPassBehaviourBaseOnOnStageChange);

    protected override void OnStarted()
    {
        Init();
        _characters.Clear();
        World.FindAll(_characters);
        int pieces = ReservePieces(materials.Length, _characters.Count);
        ReserveRoomForPieces(pieces, _characters);
        _characters.Clear();
        SpawnOnStart();
    }

    readonly List<CharacterPassBehaviourBase> _characters = new();

    protected override void SpawnOnStart()
    {
        if (materials.Length == 0) return;
        if (Holders.Length == 0) throw new InvalidOperationException($"{Name}: the arena has no stage to fill");
        for (int i = 0; i < materials.Length; i++) SpawnCollectiblesForAPlayer(materials[i], Holders[0], 0);
    }

    void CharacterPassBehaviourBaseOnOnStageChange(AtlasHolderSO? atlas, ICollectiblePositionHolder? positionHolder, int stageIndex)
    {
        // Past the last stage there is nothing to fill.
        if (positionHolder == null) return;
        if (atlas == null)
        {
            World.Log.Error($"{Name}: a character without a colour passed into stage {stageIndex}");
            return;
        }
        SpawnCollectiblesForAPlayer(atlas, positionHolder, stageIndex);
    }
}
