using System.Diagnostics;
using Engine;
using Korvo.Bootstrap;

namespace Bench;

/// <summary>
/// A whole level scene with its start fill, stepped headless while the bot plays: time per frame
/// against the 16.7 ms budget of a 60 fps frame, and managed bytes allocated per frame. Frames in
/// which nothing is spawned or picked up should allocate nothing; stage fills and pick-ups do.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "Level3600";

    public string Run(bool quick)
    {
        int frames = quick ? 900 : 3600;
        var world = GameSession.Create(new GameOptions { Seed = 1, InMemorySettings = true, DataDir = Path.GetTempPath(), Level = 0 });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        host.InputScript = _ => bot.Next(world);
        // Boot, level load, start tap; long enough for the runtime to finish recompiling hot code,
        // which otherwise shows up as stray slow frames.
        host.Step(600);

        int roots = world.Roots.Count;
        long bytes = 0;
        int zeroFrames = 0;
        double worstMs = 0;
        var frameMs = new double[frames];
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            one.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b == 0) zeroFrames++;
            one.Stop();
            frameMs[i] = one.Elapsed.TotalMilliseconds;
            worstMs = System.Math.Max(worstMs, frameMs[i]);
        }
        total.Stop();
        double ms = total.Elapsed.TotalMilliseconds / frames;
        Array.Sort(frameMs);
        double p99 = frameMs[(int)(frames * 0.99)];
        return $"{ms:0.000} ms/frame ({ms / 16.7 * 100:0.0}% of 16.7 ms; 99th percentile {p99:0.00} ms, worst {worstMs:0.00} ms), {(double)bytes / frames:0} bytes/frame on average, {zeroFrames * 100.0 / frames:0.0}% of frames allocate nothing (the rest spawn or pick up pieces), {roots} root entities, scene {world.Scenes.Active?.Name}";
    }
}
