using Engine;
using Korvo.Actions.Movement;
using Korvo.CollectibleAreas;
using Korvo.Collectors;

namespace Korvo.Passables.Character;

/// <summary>
/// On the character's root: when the character touches the obstacle of a later stage with at
/// least the obstacle's heel count, it passes into the next stage.
/// </summary>
public abstract class CharacterPassBehaviourBase : Component
{
    /// <summary>Raised once per pass: the character's colour, the area behind the obstacle (null past the last stage) and the new stage index.</summary>
    public static readonly Signal<AtlasHolderSO?, ICollectiblePositionHolder?, int> OnStageChange = new();

    /// <summary>A pass obstacle of this many heels is the rails: it starts the rail trail.</summary>
    public const int RailHeelsNeeded = 18;

    CharacterCollectBehaviour? _collectBehaviour;
    IPassAttemptListener? _aiBehaviourHandler;
    IStagePassEffect? _particleHandler;
    IRailEffect[] _railParticleHandlers = Array.Empty<IRailEffect>();

    /// <summary>Stages passed so far.</summary>
    public int stageIndex { get; private set; }

    protected override void OnCreated()
    {
        _collectBehaviour = GetComponent<CharacterCollectBehaviour>();
        _aiBehaviourHandler = GetComponent<IPassAttemptListener>();
        _particleHandler = GetComponent<IStagePassEffect>();
        var rails = new List<IRailEffect>();
        CollectActive(Transform, rails);
        _railParticleHandlers = rails.ToArray();
    }

    // Descendants are not live yet during the created phase; walk their own active flags.
    static void CollectActive(Transform t, List<IRailEffect> found)
    {
        if (!t.Entity.ActiveSelf) return;
        t.Entity.GetComponents(found);
        for (int i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i), found);
    }

    /// <summary>True when the character carries at least the obstacle's heel count.</summary>
    public bool CanCharacterPassNextState(PassableBase passableBase)
        => (_collectBehaviour?._collectibles.Count ?? 0) >= passableBase.HeelCountNeeded;

    /// <summary>True when the obstacle lies ahead of the character's stage.</summary>
    public bool GetPassableAvailable(PassableBase passableBase) => stageIndex < passableBase.StageIndex;

    protected override void OnTriggerEntered(Collider other)
    {
        var passable = other.Entity.GetComponent<PassableBase>();
        if (passable == null || passable.StageIndex <= stageIndex) return;

        if (!CanCharacterPassNextState(passable))
        {
            _aiBehaviourHandler?.AITriedToPass(false);
            return;
        }

        _aiBehaviourHandler?.AITriedToPass(true);
        // One stage at a time, whatever stage the obstacle leads to.
        stageIndex++;
        if (_collectBehaviour != null) _collectBehaviour.stageIndex = stageIndex;
        passable.LetThrough(Entity);

        OnStageChange.Raise(_collectBehaviour?.AtlasMap, passable.NextCollectiblePositionHolder, stageIndex);
        _particleHandler?.MakePassStageEffect();
        if (passable.HeelCountNeeded == RailHeelsNeeded)
            for (int i = 0; i < _railParticleHandlers.Length; i++) _railParticleHandlers[i].OnRailEffect();
        if (GetComponent<PlayerJoystickMovement>() != null)
            World.Services.Get<IHaptics>()?.LightImpact();
        if (_collectBehaviour != null) passable.OnHitPassable(_collectBehaviour);
    }

    internal static void ResetStatics() => OnStageChange.Clear();
}

/// <summary>The player's pass behaviour.</summary>
public sealed class PlayerPassBehaviour : CharacterPassBehaviourBase
{
}

/// <summary>An opponent's pass behaviour.</summary>
public sealed class AIPassBehaviour : CharacterPassBehaviourBase
{
}
