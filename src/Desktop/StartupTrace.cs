using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Marks along the way from the process starting to the first picture, printed to the error
/// stream when HEELRACE_STARTUP_TRACE is set: which part of start-up a change made faster or
/// slower. Costs nothing otherwise (marks fall on the window's thread before its window opens and
/// in its first frame).
/// </summary>
static class StartupTrace
{
    static readonly bool s_asked = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HEELRACE_STARTUP_TRACE"));
    static readonly object s_lock = new();
    static readonly List<(string What, long Ticks, int Thread, long Jitted, double JitMs, int Gcs, double GcMs)> s_marks = new(24);

    /// <summary>Notes that <paramref name="what"/> has just happened, on the calling thread (when the trace is asked for).</summary>
    public static void Mark(string what)
    {
        if (!s_asked) return;
        long now = Stopwatch.GetTimestamp();
        lock (s_lock) s_marks.Add((what, now, Environment.CurrentManagedThreadId, System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, GC.CollectionCount(0), GC.GetTotalPauseDuration().TotalMilliseconds));
    }

    /// <summary>Prints the marks as milliseconds since the process started, when asked to by the environment.</summary>
    public static void PrintIfAsked()
    {
        if (!s_asked) return;
        long now = Stopwatch.GetTimestamp();
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var sb = new StringBuilder("start-up (ms since the process started):\n");
        lock (s_lock)
        {
            foreach (var (what, ticks, thread, jitted, jitMs, gcs, gcMs) in s_marks)
            {
                double ms = sinceStart - (now - ticks) * 1000.0 / Stopwatch.Frequency;
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"  {ms,7:0.0}  [{thread,2}] {what}  (jit: {jitted} methods, {jitMs:0.0} ms; gc: {gcs}, {gcMs:0.0} ms)\n"));
            }
        }
        Console.Error.Write(sb.ToString());
    }
}
