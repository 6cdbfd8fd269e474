namespace Engine;

/// <summary>
/// A multicast event. Handlers run in subscription order; raising with no subscribers does nothing.
/// A handler that throws is logged and the remaining handlers still run. Safe to keep in a static
/// field that outlives scenes: subscribers remove themselves in their matching phase.
/// </summary>
public sealed class Signal
{
    Action[] _handlers = Array.Empty<Action>();

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Length;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action handler) => _handlers = SignalArrays.Add(_handlers, handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action handler) => _handlers = SignalArrays.Remove(_handlers, handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers = Array.Empty<Action>();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise()
    {
        // Iterate a snapshot: the array is replaced, never mutated, when the subscriber list changes.
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](); }
            catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
        }
    }
}

/// <summary>A multicast event with one argument. See <see cref="Signal"/>.</summary>
public sealed class Signal<T>
{
    Action<T>[] _handlers = Array.Empty<Action<T>>();

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Length;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action<T> handler) => _handlers = SignalArrays.Add(_handlers, handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action<T> handler) => _handlers = SignalArrays.Remove(_handlers, handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers = Array.Empty<Action<T>>();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise(T arg)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](arg); }
            catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
        }
    }
}

/// <summary>A multicast event with two arguments. See <see cref="Signal"/>.</summary>
public sealed class Signal<T1, T2>
{
    Action<T1, T2>[] _handlers = Array.Empty<Action<T1, T2>>();

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Length;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action<T1, T2> handler) => _handlers = SignalArrays.Add(_handlers, handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action<T1, T2> handler) => _handlers = SignalArrays.Remove(_handlers, handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers = Array.Empty<Action<T1, T2>>();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise(T1 a, T2 b)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](a, b); }
            catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
        }
    }
}

/// <summary>A multicast event with three arguments. See <see cref="Signal"/>.</summary>
public sealed class Signal<T1, T2, T3>
{
    Action<T1, T2, T3>[] _handlers = Array.Empty<Action<T1, T2, T3>>();

    /// <summary>Handlers subscribed now.</summary>
    public int Count => _handlers.Length;

    /// <summary>Adds <paramref name="handler"/> at the end; a handler subscribed twice runs twice.</summary>
    public void Subscribe(Action<T1, T2, T3> handler) => _handlers = SignalArrays.Add(_handlers, handler);
    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(Action<T1, T2, T3> handler) => _handlers = SignalArrays.Remove(_handlers, handler);
    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers = Array.Empty<Action<T1, T2, T3>>();

    /// <summary>Runs the handlers subscribed when the call starts, in subscription order; one that throws is logged and the rest still run.</summary>
    public void Raise(T1 a, T2 b, T3 c)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](a, b, c); }
            catch (Exception e) { ErrorSink.Report(hs[i].Target, e); }
        }
    }
}

static class SignalArrays
{
    public static TD[] Add<TD>(TD[] arr, TD h) where TD : Delegate
    {
        ArgumentNullException.ThrowIfNull(h);
        var n = new TD[arr.Length + 1];
        Array.Copy(arr, n, arr.Length);
        n[arr.Length] = h;
        return n;
    }

    public static TD[] Remove<TD>(TD[] arr, TD h) where TD : Delegate
    {
        // Remove the last matching subscription, like a C# event does.
        for (int i = arr.Length - 1; i >= 0; i--)
        {
            if (!arr[i].Equals(h)) continue;
            var n = new TD[arr.Length - 1];
            Array.Copy(arr, 0, n, 0, i);
            Array.Copy(arr, i + 1, n, i, arr.Length - i - 1);
            return n;
        }
        return arr;
    }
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
