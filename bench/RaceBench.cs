using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.UI;

namespace Bench;

/// <summary>
/// Whole races as a player sees them: from the start tap to the outcome, the bot playing and three
/// opponents racing. Each run is a fresh process (so the first race pays for every compilation the
/// runtime does mid-race), which then plays a second, warm race. Per frame only the world's step is
/// timed; the bot's choice of input happens outside it. The start screen before each race is shown
/// at the game's pace, as a player sees it.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public string Name => "Race";

    /// <summary>The argument that makes the bench program play races and print one figure line.</summary>
    public const string ChildFlag = "--race-child";

    /// <summary>Frames the trace plays on after the outcome.</summary>
    const int FramesAfterOutcome = 120;

    public string Run(bool quick)
    {
        int runs = quick ? 3 : 7;
        var fresh = new List<RaceFigures>();
        var warm = new List<RaceFigures>();
        for (int i = 0; i < runs; i++)
        {
            var (a, b) = RunChild();
            fresh.Add(a);
            warm.Add(b);
        }
        var inv = CultureInfo.InvariantCulture;
        double freshMedian = Median(fresh, f => f.MedianMs), freshWorst = Median(fresh, f => f.WorstMs);
        double warmMedian = Median(warm, f => f.MedianMs), warmWorst = Median(warm, f => f.WorstMs);
        double ratio = Median(fresh.Zip(warm, (a, b) => a.TotalMs / b.TotalMs).ToList(), r => r);
        double load = Median(fresh, f => f.LoadMs);
        return string.Create(inv,
            $"first race in a process: median {freshMedian:0.000} ms/frame (goal <= 0.25), worst {freshWorst:0.00} ms (goal <= 1.5; "
            + $"frames before the outcome's {Median(fresh, f => f.WorstBeforeOutcomeMs):0.00} ms), "
            + $"{fresh[0].Frames} frames; warm race: median {warmMedian:0.000} ms, worst {warmWorst:0.00} ms; "
            + $"first/warm race time {ratio:0.00}x (goal <= 1.3); level load {load:0} ms; "
            + $"allocated {Median(fresh, f => f.BytesPerFrame):0} B/frame first race, {Median(warm, f => f.BytesPerFrame):0} B/frame warm, "
            + $"{Median(warm, f => f.AllocatingFrames):0} warm frames allocate (goal 0); "
            + $"outcome {fresh[0].Outcome}, hash {fresh[0].Hash:x16} (medians of {runs} processes)");
    }

    // Each part's milliseconds, from the step's start and the time each part ended.
    static void SplitParts(long stepStart, long[] partEnds, Span<double> into)
    {
        long from = stepStart;
        for (int k = 0; k < into.Length; k++)
        {
            into[k] = Stopwatch.GetElapsedTime(from, partEnds[k]).TotalMilliseconds;
            from = partEnds[k];
        }
    }

    static string FormatParts(ReadOnlySpan<double> ms)
    {
        var sb = new System.Text.StringBuilder();
        var names = Enum.GetNames<StepPart>();
        for (int k = 0; k < ms.Length; k++)
            sb.Append(CultureInfo.InvariantCulture, $" {names[k].ToLowerInvariant()} {ms[k]:0.000}");
        return sb.ToString();
    }

    static double Median<T>(List<T> items, Func<T, double> f)
    {
        var v = items.Select(f).OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    static (RaceFigures fresh, RaceFigures warm) RunChild()
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through "dotnet bench.dll" the process path is dotnet itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(RaceBench).Assembly.Location);
        psi.ArgumentList.Add(ChildFlag);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("race ", StringComparison.Ordinal)).ToArray();
        if (p.ExitCode != 0 || lines.Length < 2) throw new InvalidOperationException($"race child failed: {output}");
        return (RaceFigures.Parse(lines[0]), RaceFigures.Parse(lines[1]));
    }

    /// <summary>Child process: two races, one figure line each.</summary>
    public static int RunChildRaces()
    {
        for (int i = 0; i < 2; i++) Console.WriteLine("race " + PlayRace(seed: 1).Format());
        return 0;
    }

    /// <summary>Plays level 0 from the boot scene to the outcome; times every race frame.</summary>
    public static RaceFigures PlayRace(int seed, int maxFrames = 60 * 240)
    {
        var load = Stopwatch.StartNew();
        var world = GameSession.Create(new GameOptions { Seed = seed, InMemorySettings = true, DataDir = Path.GetTempPath(), Level = 0 });
        using var report = new RunReport(world);
        var bot = new Autoplay();
        const float dt = 1f / 60f;
        // Boot, level load and start screen, up to the frame that carries the start tap. The bot looks
        // at the start screen for half a second (its StartDelayFrames), as a player does; those frames
        // keep the game's pace of 60 a second by the wall clock too. The runtime's own background work
        // runs by the wall clock (its one large tier-up comes about 0.1 s after the load's last new
        // method): played back to back, that half second took a few milliseconds and pushed the
        // tier-up into the race, where the game thread waited 2-3 ms for it in one frame.
        // HEELRACE_BENCH_UNPACED=1 plays them back to back.
        bool paced = Environment.GetEnvironmentVariable("HEELRACE_BENCH_UNPACED") != "1";
        long frameTicks = Stopwatch.Frequency / 60;
        while (GameStateHandler.GameState != GameStateHandler.State.InLoop)
        {
            long frameStart = Stopwatch.GetTimestamp();
            world.Input.Feed(bot.Next(world));
            world.Step(dt);
            if (world.Time.FrameCount > 600) throw new InvalidOperationException("the race never started");
            if (world.FindFirst<UIStart>() == null) continue;
            // The level is loaded once its start screen shows.
            if (load.IsRunning) load.Stop();
            if (!paced) continue;
            long rest = frameStart + frameTicks - Stopwatch.GetTimestamp();
            if (rest > 0) Thread.Sleep(TimeSpan.FromTicks(rest * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        load.Stop();

        var frameMs = new List<double>(maxFrames);
        long bytes = 0;
        int allocating = 0;
        var one = new Stopwatch();
        // HEELRACE_BENCH_TRACE=1 lists the slowest frames on stderr, with what the runtime did in them
        // and how long each part of the step took.
        var trace = Environment.GetEnvironmentVariable("HEELRACE_BENCH_TRACE") == "1"
            ? new List<(int Frame, double Ms, double CpuMs, long Bytes, long Jit, int Gc)>(maxFrames) : null;
        int partCount = Enum.GetValues<StepPart>().Length;
        var partEnds = new long[partCount];
        var partMs = trace != null ? new double[maxFrames * partCount] : null;
        long stepStart = 0;
        if (trace != null) world.StepProbe = part => partEnds[(int)part] = Stopwatch.GetTimestamp();
        // HEELRACE_BENCH_MARKS=file writes each race frame's start and end (the monotonic clock, in
        // nanoseconds) to the file, one frame a line, to pick a frame's samples out of a profiler's.
        var marksPath = Environment.GetEnvironmentVariable("HEELRACE_BENCH_MARKS");
        var marks = string.IsNullOrEmpty(marksPath) ? null : new long[maxFrames * 2];
        long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(false);
        int gcBefore = GC.CollectionCount(0);
        while (report.Outcome == null && frameMs.Count < maxFrames)
        {
            var input = bot.Next(world);
            long before = GC.GetAllocatedBytesForCurrentThread();
            one.Restart();
            long cpuStart = 0;
            if (trace != null) { cpuStart = ThreadClock.Nanoseconds(); stepStart = Stopwatch.GetTimestamp(); }
            world.Input.Feed(input);
            world.Step(dt);
            one.Stop();
            long cpuNs = trace != null ? ThreadClock.Nanoseconds() - cpuStart : 0;
            if (marks != null)
            {
                long end = Stopwatch.GetTimestamp();
                marks[frameMs.Count * 2] = end - one.Elapsed.Ticks * (Stopwatch.Frequency / TimeSpan.TicksPerSecond);
                marks[frameMs.Count * 2 + 1] = end;
            }
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b != 0) allocating++;
            frameMs.Add(one.Elapsed.TotalMilliseconds);
            if (trace != null)
            {
                long jit = System.Runtime.JitInfo.GetCompiledMethodCount(false);
                int gcs = GC.CollectionCount(0);
                trace.Add((frameMs.Count - 1, one.Elapsed.TotalMilliseconds, cpuNs / 1e6, b, jit - jitBefore, gcs - gcBefore));
                jitBefore = jit; gcBefore = gcs;
                SplitParts(stepStart, partEnds, partMs!.AsSpan((frameMs.Count - 1) * partCount, partCount));
            }
        }
        // Before the trace plays on past the outcome.
        ulong hash = PoseHash(world);
        var afterMarks = new long[FramesAfterOutcome * 2];
        if (trace != null)
        {
            foreach (var t in trace.OrderByDescending(t => t.Ms).Take(12))
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  frame {t.Frame,5} {t.Ms,7:0.000} ms (cpu {t.CpuMs:0.000}) {t.Bytes,6} B jit+{t.Jit} gc+{t.Gc} |{FormatParts(partMs!.AsSpan(t.Frame * partCount, partCount))}"));
            // The outcome's frame went into the table; the frames after it are played on so a
            // cost moved past the outcome still shows.
            double worstAfter = 0; int worstAfterFrame = 0;
            var worstParts = new double[partCount];
            for (int f = 1; f <= FramesAfterOutcome; f++)
            {
                long start = Stopwatch.GetTimestamp();
                world.Input.Feed(bot.Next(world));
                world.Step(dt);
                long end = Stopwatch.GetTimestamp();
                afterMarks[(f - 1) * 2] = start;
                afterMarks[(f - 1) * 2 + 1] = end;
                double ms = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
                if (ms <= worstAfter) continue;
                worstAfter = ms; worstAfterFrame = f;
                SplitParts(start, partEnds, worstParts);
            }
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  after the outcome: worst of {FramesAfterOutcome} frames {worstAfter:0.000} ms (frame +{worstAfterFrame}) |{FormatParts(worstParts)}"));
            world.StepProbe = null;
        }
        if (marks != null)
        {
            double toNs = 1e9 / Stopwatch.Frequency;
            using var w = new StreamWriter(marksPath!, append: true);
            w.WriteLine("race");
            for (int f = 0; f < frameMs.Count; f++)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f} {(long)(marks[f * 2] * toNs)} {(long)(marks[f * 2 + 1] * toNs)}"));
            // With the trace on, the frames played past the outcome follow, numbered on.
            for (int f = 0; trace != null && f < FramesAfterOutcome; f++)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frameMs.Count + f} {(long)(afterMarks[f * 2] * toNs)} {(long)(afterMarks[f * 2 + 1] * toNs)}"));
        }
        double total = frameMs.Sum();
        var sorted = frameMs.OrderBy(x => x).ToArray();
        return new RaceFigures
        {
            Frames = frameMs.Count,
            MedianMs = sorted[sorted.Length / 2],
            WorstMs = sorted[^1],
            // The outcome's frame is the race's last.
            WorstBeforeOutcomeMs = frameMs.Count > 1 ? frameMs.Take(frameMs.Count - 1).Max() : 0,
            P99Ms = sorted[(int)(sorted.Length * 0.99)],
            TotalMs = total,
            LoadMs = load.Elapsed.TotalMilliseconds,
            BytesPerFrame = (double)bytes / frameMs.Count,
            AllocatingFrames = allocating,
            Outcome = report.Outcome ?? "none",
            Hash = hash,
        };
    }

    /// <summary>
    /// A hash of the race's result that is the same in every process (unlike HashCode): the frame
    /// of the outcome and every character's pose, rounded to millimetres.
    /// </summary>
    public static ulong PoseHash(World world)
    {
        ulong h = 14695981039346656037UL;
        void Mix(long v) { h ^= (ulong)v; h *= 1099511628211UL; }
        Mix(world.Time.FrameCount);
        foreach (var c in world.FindAll<CharacterCollectBehaviour>())
        {
            var p = c.Transform.Position;
            Mix((long)MathF.Round(p.X * 1000)); Mix((long)MathF.Round(p.Y * 1000)); Mix((long)MathF.Round(p.Z * 1000));
            Mix(c._collectibles.Count);
        }
        return h;
    }
}

/// <summary>What one race measured.</summary>
public sealed class RaceFigures
{
    public int Frames { get; init; }
    public double MedianMs { get; init; }
    public double WorstMs { get; init; }
    /// <summary>The worst frame but the outcome's (the finish, which ranks and places everyone).</summary>
    public double WorstBeforeOutcomeMs { get; init; }
    public double P99Ms { get; init; }
    public double TotalMs { get; init; }
    public double LoadMs { get; init; }
    public double BytesPerFrame { get; init; }
    public int AllocatingFrames { get; init; }
    public string Outcome { get; init; } = "";
    public ulong Hash { get; init; }

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} {MedianMs:R} {WorstMs:R} {TotalMs:R} {LoadMs:R} {BytesPerFrame:R} {AllocatingFrames} {Outcome} {Hash} {WorstBeforeOutcomeMs:R}");

    public static RaceFigures Parse(string line)
    {
        var f = line.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        return new RaceFigures
        {
            Frames = int.Parse(f[1], inv), MedianMs = double.Parse(f[2], inv), WorstMs = double.Parse(f[3], inv),
            TotalMs = double.Parse(f[4], inv), LoadMs = double.Parse(f[5], inv), BytesPerFrame = double.Parse(f[6], inv),
            AllocatingFrames = int.Parse(f[7], inv), Outcome = f[8], Hash = ulong.Parse(f[9], inv),
            WorstBeforeOutcomeMs = double.Parse(f[10], inv),
        };
    }
}

/// <summary>
/// The calling thread's own CPU time (Linux; 0 elsewhere): beside a frame's wall time it tells
/// the frame's work from time the thread spent waiting for a core on a loaded machine.
/// </summary>
static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanos; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec value);

    const int ThreadCpuClock = 3;
    static readonly bool s_available = OperatingSystem.IsLinux();

    public static long Nanoseconds()
    {
        if (!s_available || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000L + t.Nanos;
    }
}
