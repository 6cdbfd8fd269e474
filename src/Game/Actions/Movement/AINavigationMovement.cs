using Engine;
using Korvo.Actions.Management;
using Korvo.CharacterInteractions;
using Korvo.Collectors;

namespace Korvo.Actions.Movement;

/// <summary>
/// The opponents' running: the agent-driven movement plus its reactions to being knocked back
/// (a short arc, then the agent resumes) and to falling off the edge (physics takes over for good).
/// </summary>
public class AINavigationMovement : AStarMovementBase
{
    const float KnockDistance = 5f;
    /// <summary>The knocked character comes down by this much per heel it carried.</summary>
    const float KnockDropPerHeel = 0.14f;
    const float KnockDuration = 1.5f;
    static readonly WaitSeconds s_recovery = new(KnockDuration);

    NavAgent? _agent;
    ActionSchedulerBase? _actionSchedular;
    CharacterCollectBehaviour? _characterCollectBehaviour;
    bool _hasFallen;
    RoutinePool<DelayedCall>? _recoveries;
    // The body physics takes a fallen character over with: made with the character, added at the
    // fall (it takes its place in the creation order then), so a fall mid-race allocates nothing.
    Rigidbody? _fallBody;

    protected override void OnStarted()
    {
        _actionSchedular = GetComponent<ActionSchedulerBase>();
        _agent = GetComponent<NavAgent>();
        _characterCollectBehaviour = GetComponent<CharacterCollectBehaviour>();
        // Hits in quick succession each start a recovery, and those before the first to finish
        // are still pending: four at once were seen in a race's first seconds.
        _recoveries = new RoutinePool<DelayedCall>(() => new DelayedCall(s_recovery, RecoverFromHit), reserve: 6);
        // Never unsubscribed: the sources live and die with this character. The hit raises OnHit
        // first, so the recovery wait and the arc start in the same frame and end together.
        var hittable = GetComponentInChildren<Hittable>(true);
        if (hittable != null)
        {
            hittable.OnHit.Subscribe(OnOnHit);
            hittable.OnHitMove.Subscribe(OnHitMove);
        }
        GetComponentInChildren<CharacterFallFromEdge>(true)?.OnFallMovement.Subscribe(OnFallMove);
        if (GetComponent<Rigidbody>() == null)
        {
            _fallBody = new Rigidbody();
            _fallBody.ReserveColliders(Entity.GetComponentsInChildren<Collider>(true).Count);
            Entity.ReserveComponents(1);
        }
    }

    /// <summary>Knocked back along the horizontal of <paramref name="normalizedVector"/> (from the hitter to this character).</summary>
    public void OnHitMove(Vec3 normalizedVector)
    {
        if (_agent != null) _agent.Enabled = false;
        // The hit takes the heels right after this, so the landing is lowered by the stack it will lose.
        int n = _characterCollectBehaviour?._collectibles.Count ?? 0;
        var p = Transform.Position;
        var target = new Vec3(p.X + KnockDistance * normalizedVector.X, p.Y - KnockDropPerHeel * n, p.Z + KnockDistance * normalizedVector.Z);
        // Ignored by the scheduler while an arc already runs: a second hit does not retarget it.
        _actionSchedular?.StartAction<LerpMovementBase, VectorLerpData>(new VectorLerpData(Transform.Rotation, target, KnockDuration));
    }

    /// <summary>Starts the recovery from a hit; the status is not used. A fallen character never recovers.</summary>
    public void OnOnHit(bool hitStatus)
    {
        if (_hasFallen) return;
        RunRoutine(_recoveries?.Get() ?? new DelayedCall(s_recovery, RecoverFromHit));
    }

    /// <summary>
    /// Off the edge: the agent stops for good and the character falls under gravity. A fall is
    /// final, so a recovery still pending from a hit just before is cancelled.
    /// </summary>
    public void OnFallMove(Vec3 obj)
    {
        _hasFallen = true;
        StopAllRoutines();
        if (_agent != null) _agent.Enabled = false;
        if (GetComponent<Rigidbody>() != null) return;
        if (_fallBody is { Entity: null } body) Entity.AddComponent(body);
        else Entity.AddComponent<Rigidbody>();
    }

    // The end of FixMovementfterHit's wait.
    void RecoverFromHit()
    {
        // The first recovery to finish also cancels any later hit's pending one.
        StopAllRoutines();
        if (_agent != null) _agent.Enabled = true;
        _actionSchedular?.StartAction<AINavigationMovement>();
    }
}
