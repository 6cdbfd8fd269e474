/*
 * Holds a world's delayed and repeating method calls and fires the due ones when World.Step calls
 * Step. Add resolves the name through Find, whose static cache is shared by all worlds under a
 * lock, and binds the method to its owner as a delegate. Cancelling only flags an entry; Step
 * removes flagged entries after its loop, so indexes hold while called methods add or cancel
 * calls.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Repeating timed calls of a component's parameterless method by name, fired after the routines
/// of each frame. A destroyed owner's calls are dropped.
/// </summary>
public sealed class TimedCallScheduler
{
    sealed class Call
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Method = null!;
        public float NextTime;
        public float Period;
        public bool Cancelled;
    }

    readonly World _world;
    readonly List<Call> _calls = new();
    static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();
    static readonly object s_lock = new();

    internal TimedCallScheduler(World world) => _world = world;

    internal void Add(Component owner, string methodName, float delay, float period)
    {
        var mi = Find(owner.GetType(), methodName);
        if (mi == null)
        {
            _world.Log.Error($"{owner}: no parameterless method '{methodName}' to call.");
            return;
        }
        _calls.Add(new Call
        {
            Owner = owner, Name = methodName,
            Method = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi),
            NextTime = _world.Time.Time + MathF.Max(0f, delay),
            Period = period,
        });
    }

    internal void Cancel(Component owner, string? methodName)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (methodName == null || c.Name == methodName)) c.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == methodName) return true;
        return false;
    }

    internal void Step()
    {
        float now = _world.Time.Time + 1e-6f;
        // Calls added by a method fired below lie past this count and wait for the next Step, even
        // with zero delay.
        int count = _calls.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled) { any = true; continue; }
            if (!c.Owner.IsAlive) { c.Cancelled = true; any = true; continue; }
            if (now < c.NextTime) continue;
            // Updated before the call, so a one-shot that throws is not repeated. At most one
            // firing per Step: due at 1.0 with period 0.1, a Step at 1.35 fires once and leaves
            // 1.1, still due next Step.
            if (c.Period > 0f) c.NextTime += c.Period; else { c.Cancelled = true; any = true; }
            try { c.Method(); }
            catch (Exception e) { _world.Log.Exception(c.Owner, e); }
        }
        if (any) _calls.RemoveAll(static c => c.Cancelled);
    }

    static MethodInfo? Find(Type t, string name)
    {
        lock (s_lock)
        {
            if (s_methods.TryGetValue((t, name), out var mi)) return mi;
            // Goes up level by level because reflection on a derived type does not return a base
            // class's private methods.
            for (var cur = t; cur != null && mi == null; cur = cur.BaseType)
                mi = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null && mi.ReturnType != typeof(void)) mi = null;
            // A failed lookup is cached as null too, so it is not searched again.
            s_methods[(t, name)] = mi;
            return mi;
        }
    }
}
