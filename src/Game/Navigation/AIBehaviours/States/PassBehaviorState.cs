using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectibles;
using Korvo.Navigation.AITargets;
using Korvo.Passables;
using Korvo.Passables.Character;
using Korvo.StateMachines;

namespace Korvo.Navigation.AIBehaviours.States;

/// <summary>
/// Walks to the obstacle of a later stage, at a random point across its passage; with none in
/// view, to a random free heel of the opponent's stage, whatever its colour, to look further.
/// </summary>
public sealed class PassBehaviorState : IState
{
    readonly AIEye _eye;
    readonly AINavigationMovement _aiAstarMovement;
    readonly CharacterPassBehaviourBase _characterPassBehaviour;
    readonly List<AITarget> _heels = new(256);
    // Reseeded for every shuffle, so the shuffle costs no allocation.
    readonly RandomSource _shuffle = new(0);

    public bool canTransitionItSelf { get; set; }

    public PassBehaviorState(AIEye eye, AINavigationMovement aiNavigationMovement, CharacterPassBehaviourBase characterPassBehaviour)
    {
        _eye = eye;
        _aiAstarMovement = aiNavigationMovement;
        _characterPassBehaviour = characterPassBehaviour;
    }

    public void Tick()
    {
        if (_aiAstarMovement.IsMoving) return;

        var targets = _eye.Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.targetType != AITarget.TargetType.Passable) continue;
            var passable = t.GetComponent<PassableBase>();
            if (passable == null || !_characterPassBehaviour.GetPassableAvailable(passable)) continue;
            var box = t.GetComponent<BoxCollider>();
            _aiAstarMovement.SetDestination(box != null ? RandomizeX(box.Bounds, t.position) : t.position);
            return;
        }

        int stage = _characterPassBehaviour.stageIndex;
        _heels.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.targetType != AITarget.TargetType.Collectible) continue;
            var props = t.GetComponent<CollectiblePropertyHandler>();
            if (props != null && props.stageIndex == stage) _heels.Add(t);
        }
        if (_heels.Count == 0) return;

        _shuffle.Reseed(_eye.World.Random.Range(-999, 999));
        CollectionRandomiser.ShuffleList(_heels, _shuffle);
        for (int i = 0; i < _heels.Count; i++)
        {
            var piece = _heels[i].GetComponent<CollectibleBehaviour>();
            if (piece == null || !piece.IsGrounded) continue;
            _aiAstarMovement.SetDestination(_heels[i].position);
            break;
        }
        _heels.Clear();
    }

    /// <summary><paramref name="location"/> with its x drawn uniformly across the bounds (both ends included).</summary>
    public Vec3 RandomizeX(Aabb bounds, Vec3 location)
    {
        location.X = _eye.World.Random.Range(bounds.Min.X, bounds.Max.X);
        return location;
    }

    public void OnEnter() { }

    public void OnExit() { }
}
