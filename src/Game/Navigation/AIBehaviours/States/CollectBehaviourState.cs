using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Navigation.AITargets;
using Korvo.StateMachines;

namespace Korvo.Navigation.AIBehaviours.States;

/// <summary>
/// Walks to heels of the opponent's own stage: the earliest-seen one it may pick up, else a random
/// one it cannot (so it keeps roaming and sees more). A destination is only replaced once reached.
/// </summary>
public sealed class CollectBehaviourState : IState
{
    readonly AIEye _eye;
    readonly AINavigationMovement _aiAstarMovement;
    readonly CharacterCollectBehaviour _collectBehaviour;
    readonly List<AITarget> _candidates = new(256);

    public bool canTransitionItSelf { get; set; }

    public CollectBehaviourState(AIEye eye, AINavigationMovement aiNavigationMovement, CharacterCollectBehaviour collectBehaviour)
    {
        _eye = eye;
        _aiAstarMovement = aiNavigationMovement;
        _collectBehaviour = collectBehaviour;
    }

    public void Tick()
    {
        if (_aiAstarMovement.IsMoving) return;

        int stage = _collectBehaviour.stageIndex;
        _candidates.Clear();
        var targets = _eye.Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.targetType != AITarget.TargetType.Collectible) continue;
            var props = t.GetComponent<CollectiblePropertyHandler>();
            if (props != null && props.stageIndex == stage) _candidates.Add(t);
        }
        if (_candidates.Count == 0) return;

        var colour = _collectBehaviour.AtlasMap;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var piece = _candidates[i].GetComponent<CollectibleBehaviour>();
            var at = _candidates[i].position;
            // A piece given up on (out of reach, or freed while already touching so no new touch
            // comes) would hold the opponent there for ever.
            if (piece != null && piece.TryCollect(colour, stage) && !_aiAstarMovement.WasGivenUp(at))
            {
                _aiAstarMovement.SetDestination(at);
                _candidates.Clear();
                return;
            }
        }

        var pick = _candidates[_eye.World.Random.Range(0, _candidates.Count)];
        _aiAstarMovement.SetDestination(pick.position);
        _candidates.Clear();
    }

    public void OnEnter() { }

    public void OnExit() { }
}
