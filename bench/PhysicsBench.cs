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
        // Frames a character runs one way: 600 (50 m), less on a stage shorter than that.
        readonly int HalfLap = 600;

        /// <summary>
        /// <paramref name="pieces"/> pieces ten to a metre-long row, so density stays the same as
        /// the stage grows; characters spread evenly along it, each with an opponent's eye-sized
        /// trigger ahead of it when <paramref name="eyes"/> is set.
        /// </summary>
        public Stage(bool broadphase, int pieces = 1000, int characters = 8, bool eyes = false)
        {
            World.Physics.UseBroadphase = broadphase;
            float length = pieces / 10f;
            var floor = World.CreateEntity("Floor");
            floor.Transform.Position = new Vec3(0, -0.5f, length / 2f);
            floor.AddComponent<BoxCollider>().Size = new Vec3(14f, 1f, length + 4f);
            for (int i = 0; i < pieces; i++)
            {
                var piece = World.CreateEntity($"Piece{i}");
                piece.Transform.Position = new Vec3(i % 10 - 4.5f, 0.2f, i / 10 + 0.5f);
                var pickup = piece.AddComponent<BoxCollider>();
                pickup.IsTrigger = true;
                pickup.Size = new Vec3(0.5f, 0.4f, 0.8f);
                if (i % 2 == 0) piece.AddComponent<Rigidbody>().IsKinematic = true;
                else piece.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.15f, 0.7f);
            }
            HalfLap = Math.Min(600, (int)((length - 10f) / 2f / 5f * 60f));
            float spacing = Math.Min(11f, (length - 10f) / characters);
            for (int i = 0; i < characters; i++)
            {
                var e = World.CreateEntity($"Character{i}");
                e.Transform.Position = new Vec3((i % 8) * 1.2f - 4.2f, 0.2f, 5f + i * spacing);
                var cc = e.AddComponent<CharacterController>();
                cc.Center = new Vec3(0, 1, 0);
                cc.Radius = 0.4f;
                Characters.Add(cc);
                if (!eyes) continue;
                var eye = World.CreateEntity("Eye", e.Transform);
                var box = eye.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vec3(14f, 20f, 24f);
                box.Center = new Vec3(0f, -6f, 6f);
            }
        }

        public void Step()
        {
            // Each character runs up and down the stage and wanders sideways a little.
            int f = Frame++;
            for (int i = 0; i < Characters.Count; i++)
            {
                // Turn before running off either end of the stage.
                float dir = ((f + i * 97) / HalfLap) % 2 == 0 ? 1f : -1f;
                float side = MathF.Sin((f + i * 31) * 0.02f);
                Characters[i].Move(new Vec3(side * 2f, -1f, dir * 5f) * Dt);
            }
            World.Step(Dt);
        }
    }

    /// <summary>Seconds per step of a stage with eye triggers on its characters.</summary>
    internal static double MeasureScaled(int pieces, int characters, double seconds, out long bytesPerStep)
        => Measure(new Stage(true, pieces, characters, eyes: true), warmUp: 120, seconds, out bytesPerStep);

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
        => Measure(new Stage(broadphase), warmUp, seconds, out bytesPerStep);

    static double Measure(Stage stage, int warmUp, double seconds, out long bytesPerStep)
    {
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

/// <summary>
/// How the physics step grows with the stage: 250, 1,000 and 4,000 pieces with 2, 8 and 32
/// characters, each carrying an opponent's eye-sized trigger. A step should cost at most 4.5 times
/// as much for every fourfold growth.
/// </summary>
public sealed class PhysicsScalingBench : IBenchmark
{
    public string Name => "PhysicsScaling";

    public string Run(bool quick)
    {
        int[] sizes = { 250, 1000, 4000 };
        var perStep = new double[sizes.Length];
        var bytes = new long[sizes.Length];
        int repeats = quick ? 1 : 3;
        for (int i = 0; i < sizes.Length; i++)
        {
            // The median of a few runs: the machine is shared.
            var runs = new double[repeats];
            for (int r = 0; r < repeats; r++)
                runs[r] = PhysicsBench.MeasureScaled(sizes[i], sizes[i] / 125, quick ? 0.7 : 2.0, out bytes[i]);
            Array.Sort(runs);
            perStep[i] = runs[repeats / 2];
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{sizes[0]}: {perStep[0] * 1e6:0.0} us/step, {sizes[1]}: {perStep[1] * 1e6:0.0} us/step ({perStep[1] / perStep[0]:0.00}x), "
            + $"{sizes[2]}: {perStep[2] * 1e6:0.0} us/step ({perStep[2] / perStep[1]:0.00}x) (goal each <= 4.5x); "
            + $"allocated {bytes.Max()} B/step at most (goal 0)");
    }
}
