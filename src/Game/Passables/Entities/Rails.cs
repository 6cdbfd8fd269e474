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

    // Waits hold only their length, so one object per ride step serves every ride on these rails;
    // made with the rails at load (as statics they were made at their first use, the first ride).
    readonly WaitSeconds _pathStepWait = new(PathStepDelay);
    readonly WaitSeconds _landingStepWait = new(LandingStepDelay);
    readonly WaitSeconds _resumeStepWait = new(ResumeStepDelay);

    WaitSeconds WaitFor(float seconds) => seconds switch
    {
        PathStepDelay => _pathStepWait,
        LandingStepDelay => _landingStepWait,
        ResumeStepDelay => _resumeStepWait,
        _ => new WaitSeconds(seconds),
    };

    /// <summary>Schedulers of every character a ride was scheduled for; only ever added to.</summary>
    readonly List<ActionSchedulerBase> interactedActionSchedulerBases = new(StockedRides * 2);

    /// <summary>Seconds a rider needs for the whole path.</summary>
    public const float pathDuration = 2.0f;

    /// <summary>The rails' path, found on the rails entity or its children.</summary>
    public SplinePath SplinePath { get; private set; } = null!;

    /// <summary>Ride steps of every rider, pending and finished, in the order they were added.</summary>
    readonly List<IEnumerator> actions = new(StockedRides * 3 * 2);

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
        // Ride steps and runners for a full field of riders, made while the level loads.
        for (int i = 0; i < StockedRides; i++)
        {
            _pathSteps.Add(new DelayedStart<PathFollowMovementBase, PathStartData>());
            _landingSteps.Add(new DelayedStart<LerpMovementBase, VectorLerpData>());
            _resumeSteps.Add(new DelayedRestart());
        }
        _runners = new RoutinePool<ScheduleRun>(() => new ScheduleRun(), reserve: StockedRides);
    }

    const int StockedRides = 4;
    // One ride per character per rails and level: steps are taken from these in turn and never
    // come back (the list of steps keeps them, finished ones too).
    readonly List<DelayedStart<PathFollowMovementBase, PathStartData>> _pathSteps = new(StockedRides);
    readonly List<DelayedStart<LerpMovementBase, VectorLerpData>> _landingSteps = new(StockedRides);
    readonly List<DelayedRestart> _resumeSteps = new(StockedRides);
    int _ridesTaken;
    RoutinePool<ScheduleRun>? _runners;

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
        if (scheduler == null || HasRidden(scheduler)) return;
        interactedActionSchedulerBases.Add(scheduler);

        int heels = scheduler.GetComponent<ICollectibleHandler>()?._collectibles.Count ?? 0;

        int ride = _ridesTaken++;
        bool stocked = ride < StockedRides;
        var path = stocked ? _pathSteps[ride] : new DelayedStart<PathFollowMovementBase, PathStartData>();
        var landing = stocked ? _landingSteps[ride] : new DelayedStart<LerpMovementBase, VectorLerpData>();
        var resume = stocked ? _resumeSteps[ride] : new DelayedRestart();
        actions.Add(path.Set(scheduler, new PathStartData(SplinePath, 0f, neededSpeed), WaitFor(PathStepDelay)));
        actions.Add(landing.Set(scheduler, LandingData(heels), WaitFor(LandingStepDelay)));
        actions.Add(resume.Set(scheduler, WaitFor(ResumeStepDelay)));
        RunRoutine(ScheduleActions(actions));
    }

    // By reference, as the list's own search would, without the runtime setting up a comparer at
    // its first use in the frame of the first ride.
    bool HasRidden(ActionSchedulerBase scheduler)
    {
        for (int i = 0; i < interactedActionSchedulerBases.Count; i++)
            if (ReferenceEquals(interactedActionSchedulerBases[i], scheduler)) return true;
        return false;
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
        => new DelayedStart<T, T2>().Set(actionSchedulerBase, data, WaitFor(duration));

    /// <summary>After <paramref name="duration"/> seconds, restarts the scheduler's default action.</summary>
    public IEnumerator StartActionsAfterLerp(ActionSchedulerBase actionSchedulerBase, float duration)
        => new DelayedRestart().Set(actionSchedulerBase, WaitFor(duration));

    /// <summary>
    /// Runs the steps of the list one after another. The size is read before every step, so steps
    /// added meanwhile run too; a step another runner already finished is passed over at once, and
    /// one still waiting on another runner's wait is advanced here and starts its action now.
    /// </summary>
    public IEnumerator ScheduleActions(List<IEnumerator> actionQueue)
    {
        var run = _runners?.Get() ?? new ScheduleRun();
        run.Queue = actionQueue;
        return run;
    }

    /// <summary>A delayed ride step: the wait, then its action on the rider's scheduler; passed over once done.</summary>
    abstract class DelayedStep : DelayedRoutine
    {
        protected ActionSchedulerBase? Scheduler;

        protected DelayedStep Arm(ActionSchedulerBase scheduler, WaitSeconds wait)
        {
            Scheduler = scheduler;
            Arm(wait);
            return this;
        }

        protected override void Act() => Act(Scheduler!);

        protected abstract void Act(ActionSchedulerBase scheduler);
    }

    /// <summary>The delayed start of action <typeparamref name="T"/> with its data.</summary>
    sealed class DelayedStart<T, T2> : DelayedStep where T : class, Korvo.Actions.IAction<T2>
    {
        T2 _data = default!;

        public DelayedStart<T, T2> Set(ActionSchedulerBase scheduler, T2 data, WaitSeconds wait)
        {
            _data = data;
            Arm(scheduler, wait);
            return this;
        }

        protected override void Act(ActionSchedulerBase scheduler) => scheduler.StartAction<T, T2>(_data);
    }

    /// <summary>The delayed restart of the scheduler's default action.</summary>
    sealed class DelayedRestart : DelayedStep
    {
        public DelayedRestart Set(ActionSchedulerBase scheduler, WaitSeconds wait)
        {
            Arm(scheduler, wait);
            return this;
        }

        protected override void Act(ActionSchedulerBase scheduler) => scheduler.StartDefaultActions();
    }

    /// <summary>A runner of the step list: the list's size is read before every step.</summary>
    sealed class ScheduleRun : ReusableRoutine
    {
        public List<IEnumerator> Queue = null!;
        int _next;

        protected override void Begin()
        {
            _next = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            if (_next >= Queue.Count) return false;
            Current = Queue[_next++];
            return true;
        }
    }

    /// <summary>Cancels every pending ride step of every rider; the action running now stays.</summary>
    public void ClearScheduleActions()
    {
        actions.Clear();
        StopAllRoutines();
    }
}
