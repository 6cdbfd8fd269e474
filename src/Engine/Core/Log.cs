namespace Engine;

/// <summary>How much a log line matters, least first.</summary>
public enum LogLevel
{
    /// <summary>Developer traces (contacts, falls, spawn counts): kept, but echoed only when asked for.</summary>
    Debug,
    /// <summary>Ordinary messages.</summary>
    Info,
    /// <summary>Something is off but the game goes on.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>One logged line and its level.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Developer log of one world. Lines are kept (up to a limit) so tests can read them, and are
/// echoed to an optional sink (the desktop host prints them).
/// </summary>
public sealed class Log
{
    // Room for a race's developer traces, so logging one doesn't grow the list mid-frame.
    readonly List<LogLine> _lines = new(1024);

    /// <summary>How many lines are kept; older ones are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>Receives every line at or above <see cref="EchoLevel"/> as it is logged.</summary>
    public Action<LogLine>? Sink { get; set; }

    /// <summary>
    /// The least level passed to <see cref="Sink"/>; <see cref="LogLevel.Info"/> by default, so
    /// developer traces stay off the console. Every line is kept in <see cref="Lines"/> whatever this is.
    /// </summary>
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    /// <summary>The lines kept (up to <see cref="Capacity"/>), oldest first, whatever the echo level.</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Logs a developer trace, shown on the console only with a verbose echo level.</summary>
    public void Debug(string text) => Add(LogLevel.Debug, text);
    /// <summary>Logs an ordinary message.</summary>
    public void Info(string text) => Add(LogLevel.Info, text);
    /// <summary>Logs a warning.</summary>
    public void Warning(string text) => Add(LogLevel.Warning, text);
    /// <summary>Logs an error.</summary>
    public void Error(string text) => Add(LogLevel.Error, text);

    /// <summary>Logs an exception with the entity and component that raised it.</summary>
    public void Exception(Component? source, Exception e)
    {
        ExceptionSeen?.Invoke(e);
        string where = source == null ? "" : $"{source.Entity?.Name ?? "?"}/{source.GetType().Name}: ";
        Add(LogLevel.Error, where + e.GetType().Name + ": " + e.Message + (e.StackTrace is { } st ? "\n" + st : ""));
    }

    /// <summary>Sees every exception logged through <see cref="Exception"/>; the scene manager watches for broken content with it.</summary>
    internal Action<Exception>? ExceptionSeen { get; set; }

    /// <summary>Forgets every line kept.</summary>
    public void Clear() => _lines.Clear();

    /// <summary>True when a kept line contains <paramref name="text"/> (ordinal match).</summary>
    public bool Contains(string text)
    {
        foreach (var l in _lines) if (l.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>How many kept lines have <paramref name="level"/>.</summary>
    public int CountOf(LogLevel level)
    {
        int n = 0;
        foreach (var l in _lines) if (l.Level == level) n++;
        return n;
    }

    void Add(LogLevel level, string text)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, _lines.Count / 2);
        var line = new LogLine(level, text);
        _lines.Add(line);
        if (level >= EchoLevel) Sink?.Invoke(line);
    }
}
