using System.Collections;

namespace Engine;

/// <summary>Yield this from a routine to wait a number of simulated seconds.</summary>
public sealed class WaitSeconds
{
    /// <summary>Simulated seconds to wait, counted from the frame the routine yields it.</summary>
    public float Seconds { get; }
    /// <summary>A wait of <paramref name="seconds"/>; it holds only its length, so one object can be yielded again and again.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this from a routine to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    /// <summary>Checked once per frame, in step 5; the routine resumes in the first frame it returns true.</summary>
    public Func<bool> Condition { get; }
    /// <summary>A wait until <paramref name="condition"/> holds.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// A routine object that can be run again once its run has ended (finished or stopped), so that
/// a routine started over and over during play allocates nothing. A derived class keeps its
/// state in fields, sets it up in <see cref="Begin"/> and steps it in <see cref="MoveNext"/>.
/// One object runs one run at a time; <see cref="RoutinePool{T}"/> hands out a free one.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    internal RoutineHandle? _runBy;

    /// <summary>True from the start of a run until it finishes or is stopped.</summary>
    public bool IsRunning => _runBy != null;

    /// <summary>What the last step yielded (null waits one frame, as in an iterator).</summary>
    public object? Current { get; protected set; }

    /// <summary>Sets the state up for a new run; called when the run starts, before its first step.</summary>
    protected internal abstract void Begin();

    /// <summary>One step of the run: false when the run is over.</summary>
    public abstract bool MoveNext();

    void IEnumerator.Reset() => Begin();
}

/// <summary>
/// Routine objects of one kind for one owner: <see cref="Get"/> gives one that is not running,
/// making a new one only when every one made so far is still running (runs that overlap).
/// </summary>
public sealed class RoutinePool<T> where T : ReusableRoutine
{
    readonly List<T> _items = new(2);
    readonly Func<T> _make;

    /// <summary>A pool that makes its objects with <paramref name="make"/>, <paramref name="reserve"/> of them at once.</summary>
    public RoutinePool(Func<T> make, int reserve = 1)
    {
        _make = make;
        for (int i = 0; i < reserve; i++) _items.Add(make());
    }

    /// <summary>A routine object free to start now.</summary>
    public T Get()
    {
        for (int i = 0; i < _items.Count; i++)
            if (!_items[i].IsRunning) return _items[i];
        var made = _make();
        _items.Add(made);
        return made;
    }
}

/// <summary>
/// A reusable routine in two moves: a wait, then one action. Stepped again once done, it ends at
/// once, so one such step can be shared by several routines that yield it.
/// </summary>
public abstract class DelayedRoutine : ReusableRoutine
{
    WaitSeconds? _wait;
    int _step;

    /// <summary>A delayed routine that waits <paramref name="wait"/> (null: one frame) before its action.</summary>
    protected DelayedRoutine(WaitSeconds? wait = null) => _wait = wait;

    /// <summary>Sets the wait and starts over: for a routine yielded from another rather than started itself.</summary>
    protected void Arm(WaitSeconds wait)
    {
        _wait = wait;
        Begin();
    }

    /// <inheritdoc/>
    protected internal override void Begin()
    {
        _step = 0;
        Current = null;
    }

    /// <inheritdoc/>
    public override bool MoveNext()
    {
        if (_step == 0)
        {
            _step = 1;
            Current = _wait;
            return true;
        }
        if (_step == 1)
        {
            _step = 2;
            Current = null;
            Act();
        }
        return false;
    }

    /// <summary>The action, run when the wait is over; the routine ends with it.</summary>
    protected abstract void Act();
}

/// <summary>A reusable routine that waits a number of seconds, then calls an action.</summary>
public sealed class DelayedCall : DelayedRoutine
{
    readonly Action _then;

    /// <summary>Waits <paramref name="wait"/>, then calls <paramref name="then"/>; the run ends with that call.</summary>
    public DelayedCall(WaitSeconds wait, Action then) : base(wait) => _then = then;

    /// <inheritdoc/>
    protected override void Act() => _then();
}

/// <summary>A running routine; yield it from another routine to wait for its end, or pass it to StopRoutine.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> _stack = new(4);
    internal Component _owner;
    // The routine the handle was started with, and whether the scheduler keeps the handle for
    // reuse (no caller holds it).
    internal IEnumerator? _root;
    internal bool _pooled;
    // In the scheduler's list; a handle leaves it in the frame step after it ended.
    internal bool _listed;
    internal float _waitUntilTime = float.NegativeInfinity;
    internal Func<bool>? _waitCondition;
    internal RoutineHandle? _waitRoutine;
    internal int _startedFrame;

    internal RoutineHandle(Component owner) => _owner = owner;

    /// <summary>False once the routine has finished or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
    /// <summary>The component that started the routine; it ends with it.</summary>
    public Component Owner => _owner;
    /// <summary>True when a start given this handle to reuse runs on it: its routine has ended and left the scheduler.</summary>
    public bool IsReusable => !IsRunning && !_listed && !_pooled;
}

/// <summary>
/// Runs resumable routines (C# iterators). A routine runs to its first yield inside StartRoutine,
/// then resumes once per frame after the frame phase. It yields null (one frame), a
/// <see cref="WaitSeconds"/>, a <see cref="WaitUntil"/>, another <see cref="IEnumerator"/> (run to
/// its end first) or a <see cref="RoutineHandle"/> (wait for that routine).
/// </summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    // Handles for routines started without one, enough for the routines a race has at once: a gate
    // that scatters a stack starts a settling routine for each piece.
    const int HandleStock = 128;
    readonly List<RoutineHandle> _running = new(HandleStock);
    // Handles of routines started without one given out, free again once they left the list.
    readonly Stack<RoutineHandle> _freeHandles = new(HandleStock);

    internal RoutineScheduler(World world)
    {
        _world = world;
        for (int i = 0; i < HandleStock; i++) _freeHandles.Push(new RoutineHandle(null!) { _pooled = true, IsRunning = false });
    }

    /// <summary>
    /// A handle for a routine not started yet, made now so that the start later (given it as the
    /// handle to reuse) allocates nothing.
    /// </summary>
    public RoutineHandle NewHandle(Component owner) => new(owner) { IsRunning = false };

    /// <summary>Routines running now, those waiting included.</summary>
    public int Count => _running.Count;

    /// <summary>Starts <paramref name="routine"/> owned by <paramref name="owner"/>; it runs to its first yield inside this call. On an inactive owner nothing runs and the handle is already finished.</summary>
    public RoutineHandle Start(Component owner, IEnumerator routine) => Start(owner, routine, null);

    /// <summary>
    /// Like <see cref="Start(Component, IEnumerator)"/>, but runs on <paramref name="reuse"/> when
    /// that handle's routine has ended and left the scheduler (a new handle otherwise). Returns the
    /// handle the routine runs on.
    /// </summary>
    public RoutineHandle Start(Component owner, IEnumerator routine, RoutineHandle? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        RoutineHandle h;
        if (reuse != null && !reuse.IsRunning && !reuse._listed && !reuse._pooled)
        {
            h = reuse;
            h._owner = owner;
            h.IsRunning = true;
        }
        else h = new RoutineHandle(owner);
        return Launch(h, owner, routine);
    }

    /// <summary>
    /// Starts <paramref name="routine"/> without giving out a handle, on one the scheduler keeps
    /// and reuses: with a <see cref="ReusableRoutine"/> nothing is allocated. Stop it with
    /// <see cref="StopAll"/>, or through the routine's owner.
    /// </summary>
    public void Run(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = _freeHandles.Count > 0 ? _freeHandles.Pop() : new RoutineHandle(owner) { _pooled = true };
        h._owner = owner;
        h.IsRunning = true;
        Launch(h, owner, routine);
    }

    RoutineHandle Launch(RoutineHandle h, Component owner, IEnumerator routine)
    {
        h._startedFrame = _world.Time.FrameCount;
        h._waitUntilTime = float.NegativeInfinity;
        h._waitCondition = null;
        h._waitRoutine = null;
        if (!owner.IsAlive || !owner.Entity.ActiveInHierarchy)
        {
            // A routine can't run on an inactive entity.
            h.IsRunning = false;
            if (h._pooled) Free(h);
            _world.Log.Warning($"Routine not started: {owner} is inactive.");
            return h;
        }
        if (routine is ReusableRoutine reusable)
        {
            if (reusable.IsRunning) throw new InvalidOperationException($"{reusable.GetType().Name} is already running; take another from its pool.");
            reusable._runBy = h;
            reusable.Begin();
        }
        h._root = routine;
        h._stack.Push(routine);
        h._listed = true;
        owner._routinesListed++;
        owner.Entity._routinesListed++;
        _running.Add(h);
        Advance(h);
        return h;
    }

    /// <summary>Stops one routine at once; a null or finished handle is ignored.</summary>
    public void Stop(RoutineHandle? h)
    {
        if (h == null) return;
        h.IsRunning = false;
        h._stack.Clear();
        Ended(h);
    }

    // The run of a reusable routine is over: it may start again (on another handle).
    static void Ended(RoutineHandle h)
    {
        if (h._root is ReusableRoutine r && r._runBy == h) r._runBy = null;
        h._root = null;
    }

    void Free(RoutineHandle h)
    {
        h._stack.Clear();
        h._root = null;
        h._waitCondition = null;
        h._waitRoutine = null;
        h._owner = null!;
        _freeHandles.Push(h);
    }

    /// <summary>Stops every routine <paramref name="owner"/> started.</summary>
    public void StopAll(Component owner)
    {
        if (owner._routinesListed == 0) return;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i]._owner == owner) Stop(_running[i]);
    }

    internal void StopAllOnEntity(Entity e)
    {
        // A deactivated stack of pieces is hundreds of entities, nearly all without routines.
        if (e._routinesListed == 0) return;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i]._owner.Entity == e) Stop(_running[i]);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void Step()
    {
        int count = _running.Count;
        int frame = _world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var h = _running[i];
            if (!h.IsRunning || h._startedFrame == frame) continue;
            if (!Ready(h)) continue;
            Advance(h);
        }
        // Ended routines leave the list in order; the kept handles return to the free stack.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var h = _running[i];
            if (h.IsRunning)
            {
                if (kept != i) _running[kept] = h;
                kept++;
                continue;
            }
            h._listed = false;
            h._owner._routinesListed--;
            h._owner.Entity._routinesListed--;
            if (h._pooled) Free(h);
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
    }

    bool Ready(RoutineHandle h)
    {
        if (h._waitRoutine != null)
        {
            if (h._waitRoutine.IsRunning) return false;
            h._waitRoutine = null;
        }
        if (h._waitCondition != null)
        {
            bool ok;
            try { ok = h._waitCondition(); }
            catch (Exception e) { _world.Log.Exception(h._owner, e); Stop(h); return false; }
            if (!ok) return false;
            h._waitCondition = null;
        }
        // Accumulated simulated time: the wait ends on the first frame at or after its end.
        if (_world.Time.Time + 1e-6f < h._waitUntilTime) return false;
        return true;
    }

    void Advance(RoutineHandle h)
    {
        while (h.IsRunning && h._stack.Count > 0)
        {
            var top = h._stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Exception(h._owner, e);
                Stop(h);
                return;
            }
            if (!h.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                h._stack.Pop();
                continue; // resume the caller routine in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds ws:
                    h._waitUntilTime = _world.Time.Time + ws.Seconds;
                    return;
                case WaitUntil wu:
                    h._waitCondition = wu.Condition;
                    if (SafeCheck(h, wu.Condition)) { h._waitCondition = null; continue; }
                    return;
                case IEnumerator nested:
                    h._stack.Push(nested);
                    continue;
                case RoutineHandle other:
                    if (!other.IsRunning) continue;
                    h._waitRoutine = other;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        h.IsRunning = false;
        Ended(h);
    }

    bool SafeCheck(RoutineHandle h, Func<bool> cond)
    {
        try { return cond(); }
        catch (Exception e) { _world.Log.Exception(h._owner, e); Stop(h); return false; }
    }
}
