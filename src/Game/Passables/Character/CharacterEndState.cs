using Engine;
using Korvo.Actions.Management;
using Korvo.CharacterInteractions;
using Korvo.Collectors;
using Korvo.Core;
using Korvo.Navigation.Utility;
using Korvo.Passables.Entities;

namespace Korvo.Passables.Character;

/// <summary>
/// The end of the race for one character: a podium place (no more contacts, no pieces, an arc
/// onto its spot and the win or lose animation), or removal; and the delayed removal after a
/// fall off the edge, which for the player also ends the race.
/// </summary>
public class CharacterEndState : Component, ICharacterFallEnd
{
    const string WinTrigger = "WinGame";
    const string LoseTrigger = "LoseGame";
    static readonly WaitSeconds s_endDelay = new(2f);

    Animator? _animator;
    ICollectibleHandler? _collectibleHandler;
    ActionSchedulerBase? _actionSchedular;
    readonly List<IActivatiableBase> _actions = new();

    // Sized here: it is first filled at the finish.
    readonly List<Rails> _rails = new(8);

    protected override void OnCreated()
    {
        // Children are not live yet in the created phase, so inactive ones are searched too.
        _collectibleHandler = GetComponentInParent<ICollectibleHandler>(true);
        _animator = GetComponentInChildren<Animator>(true);
        _actionSchedular = GetComponent<ActionSchedulerBase>();
        Entity.GetComponentsInChildren(_actions, true);
        // Searched at the finish: the world's list of rails is built now, not in that frame.
        World.ComponentsOfType<Rails>();
        // Two: a character falling through a second edge volume starts a second removal while the
        // first still waits (level 0 seed 12 made it mid-race).
        _endDelays = new RoutinePool<EndDelay>(() => new EndDelay(this), reserve: 2);
    }

    /// <summary>Places the character for <paramref name="rank"/> (0 first): onto the podium for the first three, removed otherwise.</summary>
    public void LocateCharacters(int rank, VectorLerpData vectorLerpData)
    {
        if (rank > 2)
        {
            Entity.SetActive(false);
            return;
        }
        // The carried pieces leave first: they go out of physics as they are deactivated, so the
        // character's own colliders are all that is left to switch off, without a walk through
        // every piece of the stack.
        DestroyCollectiblesOnCharacter();
        CharacterSetEndComponents();
        CharacterClearActions();
        _actionSchedular?.StartAction<LerpMovementBase, VectorLerpData>(vectorLerpData);
        World.MainCamera?.GetComponentInParent<CameraFollow>()?.GameEndAnimate();
        _animator?.SetTrigger(rank == 0 ? WinTrigger : LoseTrigger);
    }

    /// <summary>The character fell off the edge: it is removed after a delay, and a fallen player ends the race.</summary>
    public void CharacterFallFromEdge(bool isPlayer)
    {
        var delay = _endDelays?.Get() ?? new EndDelay(this);
        delay.IsPlayer = isPlayer;
        RunRoutine(delay);
    }

    RoutinePool<EndDelay>? _endDelays;

    // From now on the character touches nothing.
    void CharacterSetEndComponents()
    {
        var agent = GetComponent<NavAgent>();
        if (agent != null) agent.Enabled = false;
        var bodies = _bodies;
        var colliders = _colliders;
        CollectLiving(Transform, bodies, colliders);
        for (int i = 0; i < bodies.Count; i++) bodies[i].DetectCollisions = false;
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = false;
        bodies.Clear();
        colliders.Clear();
    }

    // Bodies and colliders on this entity and below it, inactive ones too, in depth-first order;
    // entities on their way out (the pieces just left) are skipped with everything under them.
    static void CollectLiving(Transform t, List<Rigidbody> bodies, List<Collider> colliders)
    {
        var e = t.Entity;
        if (!e.IsAlive) return;
        e.GetComponents(bodies);
        e.GetComponents(colliders);
        for (int i = 0; i < t.ChildCount; i++) CollectLiving(t.GetChild(i), bodies, colliders);
    }

    // Sized for the character's own parts: the carried pieces are gone by the time they are read.
    readonly List<Rigidbody> _bodies = new(32);
    readonly List<Collider> _colliders = new(64);

    void DestroyCollectiblesOnCharacter()
    {
        if (_collectibleHandler == null) return;
        var carried = _collectibleHandler._collectibles;
        // Bounded by the count at the start, so a collector that keeps a piece can't loop forever.
        for (int left = carried.Count; left > 0 && carried.Count > 0; left--)
        {
            var heel = carried[0];
            heel.CollectibleDestroyOverFrames();
            _collectibleHandler.OnDestroyCollectible(heel);
        }
    }

    void CharacterClearActions()
    {
        _rails.Clear();
        World.FindAll(_rails);
        for (int i = 0; i < _rails.Count; i++) _rails[i].ClearScheduleActions();
        _rails.Clear();
        _actionSchedular?.StopActiveAction();
        // What the actions still have pending ends here too: a hop cut short by the stop (a
        // knock-back, a push over an obstacle) takes one more step and would run on beside the
        // podium arc, and a knocked opponent's recovery would start its running again on the
        // podium and walk it off its spot.
        for (int i = 0; i < _actions.Count; i++)
            if (_actions[i] is Component action) action.StopAllRoutines();
    }

    /// <summary>The removal after a fall: a wait, the player's end of the race, another wait, then removal.</summary>
    sealed class EndDelay : ReusableRoutine
    {
        readonly CharacterEndState _owner;
        // Read here, while the level loads: the first read of a static sets the class up, which
        // allocates, and the first fall would do it mid-race.
        readonly WaitSeconds _delay = s_endDelay;
        int _step;
        public bool IsPlayer;

        public EndDelay(CharacterEndState owner) => _owner = owner;

        protected override void Begin()
        {
            _step = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _delay;
                    return true;
                case 1:
                    _step = 2;
                    if (IsPlayer)
                    {
                        // Deactivating ends this routine after this step; the player, no longer
                        // active, is not ranked, so the race is lost unless it had already ended.
                        _owner.Entity.SetActive(false);
                        _owner.World.FindFirst<EndHelper>()?.TriggerEndGame();
                    }
                    Current = _delay;
                    return true;
                case 2:
                    _step = 3;
                    Current = null;
                    _owner.Entity.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }
    }
}
