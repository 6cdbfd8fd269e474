using System.Diagnostics;
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Spawners.Collectibles;

namespace Bench;

/// <summary>
/// Copies of the heel piece template in a running level: time and managed bytes per plain
/// instantiation (batches of 40, the size of a stage fill, taken down between batches), and the
/// cost of the frame after the spawner puts 40 pieces on the stage (their started phases and
/// physics registration) against an ordinary frame of the same level.
/// </summary>
public sealed class InstantiateBench : IBenchmark
{
    public string Name => "InstantiateHeel";

    const string PiecePath = "Collectibles/Heel";
    const int Batch = 40;

    public string Run(bool quick)
    {
        int batches = quick ? 10 : 50;
        int spawnRounds = quick ? 10 : 40;

        var world = GameSession.Create(new GameOptions { Seed = 1, InMemorySettings = true, DataDir = Path.GetTempPath(), Level = 0 });
        var host = new HeadlessHost(world);
        host.Step(120); // boot, level load, start fill, JIT warm-up

        var template = world.Content!.LoadTemplate(PiecePath);
        var spawner = world.FindFirst<MainCollectibleSpawner>() ?? throw new InvalidOperationException("no collectible spawner in the level");
        var atlas = spawner.materials[0];
        var pieces = new List<Entity>(Batch);

        // Warm-up: JIT and caches of both paths.
        for (int r = 0; r < 3; r++)
        {
            InstantiateBatch(world, template, pieces);
            TakeDown(world, host, pieces);
            SpawnBatch(spawner, atlas);
            CollectNew(world, pieces);
            host.Step();
            TakeDown(world, host, pieces);
        }

        // Plain instantiation. Medians, since other work on the machine and collections land in single batches.
        long bytes = 0;
        var batchMs = new double[batches];
        var sw = new Stopwatch();
        for (int b = 0; b < batches; b++)
        {
            sw.Restart();
            bytes += Program.AllocatedBy(() => InstantiateBatch(world, template, pieces));
            sw.Stop();
            batchMs[b] = sw.Elapsed.TotalMilliseconds;
            TakeDown(world, host, pieces);
        }
        int copies = batches * Batch;
        double perCopyMs = Median(batchMs) / Batch;
        double perCopyKb = bytes / 1024.0 / copies;

        // The frame after a stage fill of 40 pieces, against ordinary frames.
        var after = new double[spawnRounds];
        var plain = new double[spawnRounds];
        var spawnMs = new double[spawnRounds];
        for (int r = 0; r < spawnRounds; r++)
        {
            sw.Restart();
            host.Step();
            sw.Stop();
            plain[r] = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            SpawnBatch(spawner, atlas);
            sw.Stop();
            spawnMs[r] = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            host.Step();
            sw.Stop();
            after[r] = sw.Elapsed.TotalMilliseconds;
            CollectNew(world, pieces);
            TakeDown(world, host, pieces);
        }
        double afterMedian = Median(after), plainMedian = Median(plain);

        return $"{perCopyMs * 1000:0.0} µs and {perCopyKb:0.0} KB per copy (median of {batches} batches of {Batch}); " +
               $"spawner fill of {Batch}: median {Median(spawnMs):0.00} ms; frame after it: median {afterMedian:0.00} ms, worst {after.Max():0.00} ms " +
               $"(ordinary frame median {plainMedian:0.00} ms, so +{afterMedian - plainMedian:0.00} ms)";
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    static void InstantiateBatch(World world, EntityTemplate template, List<Entity> into)
    {
        for (int i = 0; i < Batch; i++) into.Add(world.Instantiate(template));
    }

    static void SpawnBatch(MainCollectibleSpawner spawner, AtlasHolderSO atlas)
    {
        // Pairs on a grid ahead of the start, where no character stands yet.
        for (int i = 0; i < Batch / 2; i++) spawner.SpawnCollectible(new Vec3(-3f + (i % 10) * 0.7f, 0f, 12f + (i / 10) * 0.9f), atlas, 0);
    }

    static void CollectNew(World world, List<Entity> into)
    {
        var all = new List<CollectiblePropertyHandler>();
        world.FindAll(all);
        // The newest pieces are the last ones created.
        for (int i = all.Count - Batch; i < all.Count; i++) into.Add(all[i].Entity);
    }

    static void TakeDown(World world, HeadlessHost host, List<Entity> pieces)
    {
        foreach (var p in pieces) if (p.IsAlive) world.Destroy(p);
        pieces.Clear();
        host.Step();
    }
}
