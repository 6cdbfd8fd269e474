using System.Collections;
using Engine;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.Collectibles;
using Korvo.Collectors;

namespace Korvo.Passables.Entities;

/// <summary>
/// Rails closing a stage: a character that passes loses its 14 lowest pieces, which fly off,
/// slides along the rails' path and lands a little past it before running again. Every character
/// gets one ride per rails per level.
/// </summary>
public class Rails : PassableBase, IPathDataHolder
{
    /// <summary>Pieces a pass costs, whatever the rails' heel requirement.</summary>
    public const int HeelsTaken = 14;

    const float PathStepDelay = 0.35f;
    const float LandingStepDelay = 1.95f;
    const float ResumeStepDelay = 0.15f;
    const float LandingDuration = 0.1f;
    const float LandingHeightPerHeel = 0.1f;
    const float LandingDrop = 1.5f;

    // Waits hold only their length, so one object per ride step serves every ride in every world.
    static readonly WaitSeconds s_pathStepWait = new(PathStepDelay);
    static readonly WaitSeconds s_landingStepWait = new(LandingStepDelay);
    static readonly WaitSeconds s_resumeStepWait = new(ResumeStepDelay);

    static WaitSeconds WaitFor(float seconds) => seconds switch
    {
        PathStepDelay => s_pathStepWait,
        LandingStepDelay => s_landingStepWait,
        ResumeStepDelay => s_resumeStepWait,
        _ => new WaitSeconds(seconds),
    };

    /// <summary>Schedulers of every character a ride was scheduled for; only ever added to.</summary>
    readonly List<ActionSchedulerBase> interactedActionSchedulerBases = new();

    /// <summary>Seconds a rider needs for the whole path.</summary>
    public const float pathDuration = 2.0f;

    /// <summary>The rails' path, found on the rails entity or its children.</summary>
    public SplinePath SplinePath { get; private set; } = null!;

    /// <summary>Ride steps of every rider, pending and finished, in the order they were added.</summary>
    readonly List<IEnumerator> actions = new();

    public float neededSpeed => SplinePath.Length / pathDuration;

    /// <summary>The ride steps scheduled so far (pending and finished); emptied by <see cref="ClearScheduleActions"/>.</summary>
    public int ScheduledStepCount => actions.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Children are not live yet in the created phase, so inactive ones are searched too.
        SplinePath = GetComponentInChildren<SplinePath>(true)
            ?? throw new InvalidOperationException($"{Name} has no SplinePath");
        interactedActionSchedulerBases.Clear();
        actions.Clear();
    }

    public override void OnHitPassable(ICollectibleHandler collectibleHandler)
    {
        // Lowest first, pieces at one height in their stack order. The copy is taken before any
        // removal.
        var ordered = _ordered;
        CopyLowestFirst(collectibleHandler._collectibles, ordered);
        // A stack shorter than the toll (a requirement set below 14) gives what it has.
        int count = Math.Min(HeelsTaken, ordered.Count);
        for (int i = 0; i < count; i++)
        {
            var heel = ordered[i];
            collectibleHandler.OnDestroyCollectible(heel);
            heel.CollectibleLeftOnStage();
            heel.GetComponentInChildren<CollectibleForceHandler>(true)?.GetScatter(false);
        }
        ordered.Clear();
    }

    readonly List<CollectibleBehaviour> _ordered = new(64);

    protected override void OnTriggerEntered(Collider other)
    {
        // The on-path mark is set on every entry, a repeated one too.
        other.Entity.GetComponent<PathFollowMovementBase>()?.CollsionWithRail();

        var scheduler = other.Entity.GetComponent<ActionSchedulerBase>();
        if (scheduler == null || interactedActionSchedulerBases.Contains(scheduler)) return;
        interactedActionSchedulerBases.Add(scheduler);

        int heels = scheduler.GetComponent<ICollectibleHandler>()?._collectibles.Count ?? 0;

        actions.Add(StartActionsAfterLerp<PathFollowMovementBase, PathStartData>(
            scheduler, new PathStartData(SplinePath, 0f, neededSpeed), PathStepDelay));
        actions.Add(StartActionsAfterLerp<LerpMovementBase, VectorLerpData>(
            scheduler, LandingData(heels), LandingStepDelay));
        actions.Add(StartActionsAfterLerp(scheduler, ResumeStepDelay));
        StartRoutine(ScheduleActions(actions));
    }

    protected override void OnTriggerExited(Collider other)
        => other.Entity.GetComponent<PathFollowMovementBase>()?.ExitFromRail();

    /// <summary>
    /// One unit past the path's vertex 1 along world z, higher by 0.1 per heel carried at entry
    /// and 1.5 lower overall, facing the way the path's start faces.
    /// </summary>
    VectorLerpData LandingData(int heels)
    {
        Vec3 p = SplinePath.GetWorldVertex(1);
        Vec3 target = p + Vec3.Forward + new Vec3(0f, LandingHeightPerHeel * heels, 0f) + new Vec3(0f, -LandingDrop, 0f);
        // In the looping end mode time 1 is the start again. The quaternion's z is dropped; the
        // result is normalised so the rider is given a true rotation.
        Quat r = SplinePath.GetRotationAtTime(1f, PathEndMode.Loop);
        var rotation = new Quat(r.X, r.Y, 0f, r.W).Normalized;
        return new VectorLerpData(rotation, target, LandingDuration);
    }

    /// <summary>After <paramref name="duration"/> seconds, starts action <typeparamref name="T"/> with <paramref name="data"/> on the scheduler.</summary>
    public IEnumerator StartActionsAfterLerp<T, T2>(ActionSchedulerBase actionSchedulerBase, T2 data, float duration)
        where T : class, Korvo.Actions.IAction<T2>
    {
        yield return WaitFor(duration);
        actionSchedulerBase.StartAction<T, T2>(data);
    }

    /// <summary>After <paramref name="duration"/> seconds, restarts the scheduler's default action.</summary>
    public IEnumerator StartActionsAfterLerp(ActionSchedulerBase actionSchedulerBase, float duration)
    {
        yield return WaitFor(duration);
        actionSchedulerBase.StartDefaultActions();
    }

    /// <summary>
    /// Runs the steps of the list one after another. The size is read before every step, so steps
    /// added meanwhile run too; a step another runner already finished is passed over at once, and
    /// one still waiting on another runner's wait is advanced here and starts its action now.
    /// </summary>
    public IEnumerator ScheduleActions(List<IEnumerator> actionQueue)
    {
        for (int i = 0; i < actionQueue.Count; i++) yield return actionQueue[i];
    }

    /// <summary>Cancels every pending ride step of every rider; the action running now stays.</summary>
    public void ClearScheduleActions()
    {
        actions.Clear();
        StopAllRoutines();
    }
}
