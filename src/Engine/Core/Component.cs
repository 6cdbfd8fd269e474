using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour on an entity. The world drives it through its phases, in this order per frame:
/// started (once, before its first frame), frame, late frame. Created and enabled run when the
/// component first becomes live on an active entity; disabled and destroyed run on deactivation
/// and destruction. Trigger phases run after the physics step.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    internal long _creationNumber;
    internal bool _created, _started, _isLive, _destroyed, _destroyQueued;
    internal PhaseMask _phases;

    public Entity Entity { get; internal set; } = null!;
    public Transform Transform => Entity.Transform;
    public World World => Entity.World;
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

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerExited(Collider other) { }
    /// <summary>Authoring aid: draw wire shapes; called only when the host shows gizmos.</summary>
    protected internal virtual void OnDrawGizmos(Gizmos gizmos) { }

    // Lookups, forwarded to the entity.
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Entity.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponents<T>() where T : class => Entity.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);

    // Routines.
    /// <summary>Starts a resumable routine owned by this component. It runs to its first yield inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle? handle) => World.Routines.Stop(handle);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // Timed calls by method name.
    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => World.TimedCalls.Add(this, methodName, delay, 0f);
    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) => World.TimedCalls.Add(this, methodName, delay, period);
    public void CancelInvoke(string methodName) => World.TimedCalls.Cancel(this, methodName);
    public void CancelInvoke() => World.TimedCalls.Cancel(this, null);
    public bool IsInvoking(string methodName) => World.TimedCalls.IsInvoking(this, methodName);

    public override string ToString() => $"{Entity?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>Which phases a component type overrides, so the frame loop skips the rest.</summary>
[Flags]
internal enum PhaseMask
{
    None = 0, Frame = 1, LateFrame = 2, Started = 4, Gizmos = 8,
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
