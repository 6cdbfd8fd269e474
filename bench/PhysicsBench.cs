using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// One physics frame of a busy stage: 1,000 resting pieces (each with a pick-up trigger; half on a
/// kinematic body, half with a solid collider), a floor, and 8 characters moving through them by
/// their controllers. Measured with the broadphase and with every pair tested every step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "Physics";

    const float Dt = 1f / 60f;

    sealed class Stage
    {
        public readonly World World = new(seed: 1);
        public readonly List<CharacterController> Characters = new();
        public int Frame;

        public Stage(bool broadphase)
        {
            World.Physics.UseBroadphase = broadphase;
            var floor = World.CreateEntity("Floor");
            floor.Transform.Position = new Vec3(0, -0.5f, 50f);
            floor.AddComponent<BoxCollider>().Size = new Vec3(14f, 1f, 104f);
            for (int i = 0; i < 1000; i++)
            {
                var piece = World.CreateEntity($"Piece{i}");
                piece.Transform.Position = new Vec3(i % 10 - 4.5f, 0.2f, i / 10 + 0.5f);
                var pickup = piece.AddComponent<BoxCollider>();
                pickup.IsTrigger = true;
                pickup.Size = new Vec3(0.5f, 0.4f, 0.8f);
                if (i % 2 == 0) piece.AddComponent<Rigidbody>().IsKinematic = true;
                else piece.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.15f, 0.7f);
            }
            for (int i = 0; i < 8; i++)
            {
                var e = World.CreateEntity($"Character{i}");
                e.Transform.Position = new Vec3(i * 1.2f - 4.2f, 0.2f, 5f + i * 11f);
                var cc = e.AddComponent<CharacterController>();
                cc.Center = new Vec3(0, 1, 0);
                cc.Radius = 0.4f;
                Characters.Add(cc);
            }
        }

        public void Step()
        {
            // Each character runs up and down the stage and wanders sideways a little.
            int f = Frame++;
            for (int i = 0; i < Characters.Count; i++)
            {
                float dir = ((f + i * 97) / 600) % 2 == 0 ? 1f : -1f;
                float side = MathF.Sin((f + i * 31) * 0.02f);
                Characters[i].Move(new Vec3(side * 2f, -1f, dir * 5f) * Dt);
            }
            World.Step(Dt);
        }
    }

    public string Run(bool quick)
    {
        var grid = Measure(true, warmUp: 120, quick ? 1.0 : 5.0, out long gridBytes);
        // Every pair every step is slow: a short warm-up and run are enough to time it.
        var all = Measure(false, warmUp: 10, quick ? 0.5 : 3.0, out long allBytes);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"grid {grid * 1e6:0.0} us/step, all-pairs {all * 1e6:0.0} us/step, ratio {all / grid:0.0}x (goal >= 20x), "
            + $"allocated {gridBytes} B/step grid, {allBytes} B/step all-pairs (goal 0)");
    }

    /// <summary>Seconds per step over about <paramref name="seconds"/> of stepping, after a warm-up.</summary>
    static double Measure(bool broadphase, int warmUp, double seconds, out long bytesPerStep)
    {
        var stage = new Stage(broadphase);
        for (int i = 0; i < warmUp; i++) stage.Step();

        int steps = 0;
        long allocated = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds || steps < 20)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) stage.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            steps += 10;
        }
        double perStep = sw.Elapsed.TotalSeconds / steps;
        bytesPerStep = allocated / steps;
        return perStep;
    }
}
