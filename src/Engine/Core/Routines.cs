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

/// <summary>A running routine; yield it from another routine to wait for its end, or pass it to StopRoutine.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> _stack = new();
    internal Component _owner;
    internal float _waitUntilTime = float.NegativeInfinity;
    internal Func<bool>? _waitCondition;
    internal RoutineHandle? _waitRoutine;
    internal int _startedFrame;

    internal RoutineHandle(Component owner) => _owner = owner;

    /// <summary>False once the routine has finished or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
    /// <summary>The component that started the routine; it ends with it.</summary>
    public Component Owner => _owner;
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
    readonly List<RoutineHandle> _running = new();

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines running now, those waiting included.</summary>
    public int Count => _running.Count;

    /// <summary>Starts <paramref name="routine"/> owned by <paramref name="owner"/>; it runs to its first yield inside this call. On an inactive owner nothing runs and the handle is already finished.</summary>
    public RoutineHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = new RoutineHandle(owner) { _startedFrame = _world.Time.FrameCount };
        if (!owner.IsAlive || !owner.Entity.ActiveInHierarchy)
        {
            // A routine can't run on an inactive entity.
            h.IsRunning = false;
            _world.Log.Warning($"Routine not started: {owner} is inactive.");
            return h;
        }
        h._stack.Push(routine);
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
    }

    /// <summary>Stops every routine <paramref name="owner"/> started.</summary>
    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i]._owner == owner) Stop(_running[i]);
    }

    internal void StopAllOnEntity(Entity e)
    {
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
        _running.RemoveAll(static h => !h.IsRunning);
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
    }

    bool SafeCheck(RoutineHandle h, Func<bool> cond)
    {
        try { return cond(); }
        catch (Exception e) { _world.Log.Exception(h._owner, e); Stop(h); return false; }
    }
}
