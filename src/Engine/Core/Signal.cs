namespace Engine;

/// <summary>
/// A multicast event. Handlers run in subscription order; raising with no subscribers does nothing.
/// A handler that throws is logged and the remaining handlers still run. Safe to keep in a static
/// field that outlives scenes: subscribers remove themselves in their matching phase.
/// </summary>
public sealed class Signal
{
    Handlers<Action> _handlers;

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Count;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action handler) => _handlers.Add(handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action handler) => _handlers.Remove(handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise()
    {
        // The handlers as the raise starts: changes made by handlers leave them alone (see Handlers).
        var hs = _handlers.BeginRaise();
        try
        {
            for (int i = 0; i < hs.Length; i++)
            {
                try { hs[i](); }
                catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
            }
        }
        finally { _handlers.EndRaise(); }
    }
}

/// <summary>A multicast event with one argument. See <see cref="Signal"/>.</summary>
public sealed class Signal<T>
{
    Handlers<Action<T>> _handlers;

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Count;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action<T> handler) => _handlers.Add(handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action<T> handler) => _handlers.Remove(handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise(T arg)
    {
        var hs = _handlers.BeginRaise();
        try
        {
            for (int i = 0; i < hs.Length; i++)
            {
                try { hs[i](arg); }
                catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
            }
        }
        finally { _handlers.EndRaise(); }
    }
}

/// <summary>A multicast event with two arguments. See <see cref="Signal"/>.</summary>
public sealed class Signal<T1, T2>
{
    Handlers<Action<T1, T2>> _handlers;

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Count;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action<T1, T2> handler) => _handlers.Add(handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action<T1, T2> handler) => _handlers.Remove(handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise(T1 a, T2 b)
    {
        var hs = _handlers.BeginRaise();
        try
        {
            for (int i = 0; i < hs.Length; i++)
            {
                try { hs[i](a, b); }
                catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
            }
        }
        finally { _handlers.EndRaise(); }
    }
}

/// <summary>A multicast event with three arguments. See <see cref="Signal"/>.</summary>
public sealed class Signal<T1, T2, T3>
{
    Handlers<Action<T1, T2, T3>> _handlers;

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Count;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action<T1, T2, T3> handler) => _handlers.Add(handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action<T1, T2, T3> handler) => _handlers.Remove(handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise(T1 a, T2 b, T3 c)
    {
        var hs = _handlers.BeginRaise();
        try
        {
            for (int i = 0; i < hs.Length; i++)
            {
                try { hs[i](a, b, c); }
                catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
            }
        }
        finally { _handlers.EndRaise(); }
    }
}

/// <summary>
/// One signal's subscribers in an array with room to spare, so subscribing and unsubscribing
/// between raises reuse it instead of making a new array each time. A raise reads the handlers
/// as it started: while one is under way an unsubscribe (which would shift them) goes to a copy,
/// and a subscribe lands past the ones being run.
/// </summary>
struct Handlers<TD> where TD : Delegate
{
    TD[]? _items;
    int _count, _raising;

    public readonly int Count => _count;

    public void Add(TD handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_items == null || _count == _items.Length)
        {
            var grown = new TD[Math.Max(4, _count * 2)];
            if (_items != null) Array.Copy(_items, grown, _count);
            _items = grown;
        }
        _items[_count++] = handler;
    }

    /// <summary>Removes the last matching subscription, like a C# event does.</summary>
    public void Remove(TD handler)
    {
        if (_items == null) return;
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!_items[i].Equals(handler)) continue;
            if (_raising > 0)
            {
                var copy = new TD[_items.Length];
                Array.Copy(_items, 0, copy, 0, i);
                Array.Copy(_items, i + 1, copy, i, _count - i - 1);
                _items = copy;
            }
            else Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _count--;
            // The freed slot lets go of its handler.
            _items[_count] = null!;
            return;
        }
    }

    public void Clear()
    {
        _items = null;
        _count = 0;
    }

    /// <summary>Starts a raise: the handlers subscribed now; call <see cref="EndRaise"/> after running them.</summary>
    public ReadOnlySpan<TD> BeginRaise()
    {
        _raising++;
        return new ReadOnlySpan<TD>(_items, 0, _count);
    }

    public void EndRaise() => _raising--;
}

/// <summary>
/// Where errors raised outside a component phase (event handlers, static code) are reported.
/// A handler whose target is a component reports through that component's world; anything else
/// goes to the world that is stepping on this thread, or to stderr.
/// </summary>
public static class ErrorSink
{
    /// <summary>Logs <paramref name="e"/> in the world of <paramref name="source"/> when it is a component, else in <see cref="World.Current"/>, else on stderr.</summary>
    public static void Report(object? source, Exception e)
    {
        if (source is Component c && c.Entity?.World is World w)
        {
            w.Log.Exception(c, e);
            return;
        }
        var cur = World.Current;
        if (cur != null) cur.Log.Exception(null, e);
        else Console.Error.WriteLine($"Unhandled error: {e}");
    }
}
