using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour on an entity. The world drives it through its phases, in this order per frame:
/// started (once, before its first frame), frame, late frame. Created and enabled run when the
/// component first becomes live on an active entity; disabled and destroyed run on deactivation
/// and destruction. Trigger phases run after the physics step.
/// </summary>
/// <remarks>
/// The steps named on each phase are those of one frame of <see cref="World.Step"/>: 1 input
/// snapshot, 2 started phases, 3 physics step and trigger phases, 4 frame phases, 5 routines and
/// timed calls, 6 late frame phases, 7 deferred destroys and a requested scene load. An exception
/// in any phase is logged with this component and the frame goes on with the next one.
/// </remarks>
public abstract class Component
{
    bool _enabled = true;

    internal long _creationNumber;
    internal bool _created, _started, _isLive, _destroyed, _destroyQueued;
    internal PhaseMask _phases;
    // Where this component was last put in the frame and late-frame phase lists; closing holes
    // only moves entries toward the front, so the entry lies at or before its hint.
    internal int _frameHint, _lateHint;
    // Engine types that keep a count of their kind: told when added to an entity and when destroyed.
    internal virtual void AddedToWorld() { }
    internal virtual void RemovedFromWorld() { }
    // Routines this component owns that are still in the scheduler's list: a destroy of a
    // component that runs none skips the scheduler.
    internal int _routinesListed;

    /// <summary>The entity the component sits on; set when it is added and never changed.</summary>
    public Entity Entity { get; internal set; } = null!;
    /// <summary>The entity's transform.</summary>
    public Transform Transform => Entity.Transform;
    /// <summary>The world the entity belongs to; engine services (time, random, physics, routines) live there.</summary>
    public World World => Entity.World;
    /// <summary>The entity's name.</summary>
    public string Name => Entity.Name;

    /// <summary>False once the component (or its entity) has been destroyed; queries skip it from the moment of the destroy call.</summary>
    public bool IsAlive => !_destroyQueued && !_destroyed && Entity != null && Entity.IsAlive;

    /// <summary>The component's own enabled flag. Changing it runs the enabled or disabled phase when the entity is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Entity != null) Entity.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an entity active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _isLive && IsAlive;

    /// <summary>Creation order number; scene queries return components in this order.</summary>
    public long CreationNumber => _creationNumber;

    /// <summary>True once <see cref="OnStarted"/> has run (it is called just before).</summary>
    protected bool HasStarted => _started;

    /// <summary>Runs once, when the component first becomes live on an active entity: inside AddComponent, Commit, Instantiate or an activation, or in step 7 when a scene loads. Its entity's other components may not have run theirs yet.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Runs each time the component becomes live (after created, and on every re-enable or re-activation), in the call that caused it.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Runs once, in step 2 of the first frame after the component became live, before its first frame phase.</summary>
    protected internal virtual void OnStarted() { }
    /// <summary>Runs every frame in step 4, after the physics step and before routines, in creation order.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Runs every frame in step 6, after every frame phase, routine and timed call of the frame.</summary>
    protected internal virtual void OnLateFrame() { }
    /// <summary>Runs when the component stops being live: at once on disable or deactivation, or in step 7 before its destroyed phase.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Runs once in step 7, when a destroy (or a scene load) completes; only for a component whose created phase ran.</summary>
    protected internal virtual void OnDestroyed() { }
    /// <summary>Runs in step 3, after the physics step, when an overlap begins between a collider of this entity (or of a body it carries) and <paramref name="other"/>, at least one of them a trigger.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }
    /// <summary>Runs in step 3, after the physics step, when that overlap ends, also because one side was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExited(Collider other) { }
    /// <summary>Authoring aid: draw wire shapes; called only when the host shows gizmos.</summary>
    protected internal virtual void OnDrawGizmos(Gizmos gizmos) { }

    // Lookups, forwarded to the entity.
    /// <summary>The first component of type <typeparamref name="T"/> on this entity (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    /// <summary>Finds the first component of type <typeparamref name="T"/> on this entity; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => Entity.TryGetComponent(out component);
    /// <summary>The first <typeparamref name="T"/> on this entity or below it, depth first; active entities only unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first <typeparamref name="T"/> on this entity or its parents, nearest first; active entities only unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentInParent<T>(includeInactive);
    /// <summary>Every <typeparamref name="T"/> on this entity, in component order (a new list).</summary>
    public List<T> GetComponents<T>() where T : class => Entity.GetComponents<T>();
    /// <summary>Every <typeparamref name="T"/> on this entity and below it, depth first (a new list); active entities only unless <paramref name="includeInactive"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);

    // Routines.
    /// <summary>Starts a resumable routine owned by this component. It runs to its first yield inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    /// <summary>Starts a routine like <see cref="StartRoutine(IEnumerator)"/>, on <paramref name="reuse"/> when that handle's routine has ended (see <see cref="RoutineScheduler.Start(Component, IEnumerator, RoutineHandle?)"/>).</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, RoutineHandle? reuse) => World.Routines.Start(this, routine, reuse);
    /// <summary>Starts a routine without a handle (see <see cref="RoutineScheduler.Run"/>); with a <see cref="ReusableRoutine"/> it allocates nothing.</summary>
    public void RunRoutine(IEnumerator routine) => World.Routines.Run(this, routine);
    /// <summary>Stops one routine at once; a null or finished handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle) => World.Routines.Stop(handle);
    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // Timed calls by method name.
    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => World.TimedCalls.Add(this, methodName, delay, 0f);
    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) => World.TimedCalls.Add(this, methodName, delay, period);
    /// <summary>Cancels the pending timed calls of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => World.TimedCalls.Cancel(this, methodName);
    /// <summary>Cancels every pending timed call on this component.</summary>
    public void CancelInvoke() => World.TimedCalls.Cancel(this, null);
    /// <summary>True while a timed call of <paramref name="methodName"/> is pending on this component.</summary>
    public bool IsInvoking(string methodName) => World.TimedCalls.IsInvoking(this, methodName);

    /// <inheritdoc/>
    public override string ToString() => $"{Entity?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>Which phases a component type overrides, so the frame loop skips the rest.</summary>
[Flags]
internal enum PhaseMask
{
    None = 0, Frame = 1, LateFrame = 2, Started = 4, Gizmos = 8, Trigger = 16,
}

internal static class PhaseCache
{
    static readonly Dictionary<Type, PhaseMask> s_masks = new();
    static readonly object s_lock = new();

    public static PhaseMask For(Type t)
    {
        lock (s_lock)
        {
            if (s_masks.TryGetValue(t, out var m)) return m;
            m = PhaseMask.None;
            if (Overrides(t, nameof(Component.OnFrame))) m |= PhaseMask.Frame;
            if (Overrides(t, nameof(Component.OnLateFrame))) m |= PhaseMask.LateFrame;
            if (Overrides(t, nameof(Component.OnStarted))) m |= PhaseMask.Started;
            if (Overrides(t, nameof(Component.OnDrawGizmos))) m |= PhaseMask.Gizmos;
            if (Overrides(t, nameof(Component.OnTriggerEntered)) || Overrides(t, nameof(Component.OnTriggerExited))) m |= PhaseMask.Trigger;
            s_masks[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}
