using System.Diagnostics;
using Engine;
using Korvo.Bootstrap;

namespace Bench;

/// <summary>
/// A whole level scene with its start fill, stepped headless while the bot plays: time per frame
/// against the 16.7 ms budget of a 60 fps frame, and managed bytes allocated per frame.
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
        host.Step(120); // boot, level load, start tap, JIT warm-up

        int roots = world.Roots.Count;
        long bytes = 0;
        double worstMs = 0;
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            one.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            one.Stop();
            if (i >= 60) worstMs = System.Math.Max(worstMs, one.Elapsed.TotalMilliseconds);
        }
        total.Stop();
        double ms = total.Elapsed.TotalMilliseconds / frames;
        return $"{ms:0.000} ms/frame ({ms / 16.7 * 100:0.0}% of 16.7 ms; worst {worstMs:0.00} ms), {(double)bytes / frames:0} bytes/frame, {roots} root entities, scene {world.Scenes.Active?.Name}";
    }
}
