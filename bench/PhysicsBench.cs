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

    internal sealed class Stage
    {
        public readonly World World = new(seed: 1);
        public readonly List<CharacterController> Characters = new();
        public int Frame;
        // Frames a character runs one way: 600 (50 m), less on a stage shorter than that.
        readonly int HalfLap = 600;
        // With eyes: the stretch each character runs in (its share of where an eye stays over the
        // pieces, so runners never meet and push each other off), and which way each runs now.
        readonly float _zMin, _stretch;
        readonly float[] _dir = Array.Empty<float>();

        // The eye: 14 x 20 x 24, its centre 6 ahead of the character, so it reaches 6 behind and 18 ahead.
        const float EyeBehind = 6f, EyeAhead = 18f;
        // Sideways wander: a speed times the sine of 0.02 rad a frame, reaching speed / 60 / 0.02 m
        // either side. With eyes it is slower and about lanes near the middle, so that every eye
        // (14 wide) always spans the ten pieces of a row (9.5 wide): on the shortest stage the two
        // runners used to wander along the left edge, their eyes missing the right-hand columns.
        const float WanderRate = 0.02f;
        readonly float _wanderSpeed = 2f;

        /// <summary>
        /// <paramref name="pieces"/> pieces ten to a metre-long row, so density stays the same as
        /// the stage grows; characters spread evenly along it, each with an opponent's eye-sized
        /// trigger ahead of it when <paramref name="eyes"/> is set. Characters with eyes keep their
        /// eye over the pieces, each in a stretch of its own: on the shortest stage (25 m, about one
        /// eye long) eyes used to run past the ends and along the left edge and saw a tenth fewer
        /// pieces than on the longer stages, so the three sizes did not give a character the same work.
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
            if (eyes)
            {
                _zMin = EyeBehind;
                _stretch = MathF.Max(length - EyeAhead - EyeBehind, 0.5f) / characters;
                spacing = _stretch;
                _dir = new float[characters];
                _wanderSpeed = 1f;
            }
            for (int i = 0; i < characters; i++)
            {
                var e = World.CreateEntity($"Character{i}");
                float z = eyes ? _zMin + (i + 0.5f) * spacing : 5f + i * spacing;
                float x = (i % 8) * 1.2f - 4.2f;
                // With eyes the wander swings about the lane instead of drifting up to twice its reach
                // to one side (which took some of the 32 runners off the floor); neighbours keep 1.4
                // apart, wandering in step, as the stretches of the shortest stage are half a metre.
                if (eyes) x = (i % 2 == 0 ? -0.7f : 0.7f) - _wanderSpeed / 60f / WanderRate * MathF.Cos(WanderPhase(i) * WanderRate);
                e.Transform.Position = new Vec3(x, 0.2f, z);
                if (eyes) _dir[i] = i % 2 == 0 ? 1f : -1f;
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

        int WanderPhase(int i) => _dir.Length > 0 ? i / 2 * 31 : i * 31;

        public void Step()
        {
            // Each character runs up and down the stage and wanders sideways a little.
            int f = Frame++;
            for (int i = 0; i < Characters.Count; i++)
            {
                // Turn before running off either end of the stage (with eyes: before the eye does).
                float dir;
                if (_dir.Length > 0)
                {
                    float z = Characters[i].Transform.Position.Z - (_zMin + i * _stretch);
                    if (z >= _stretch) _dir[i] = -1f;
                    else if (z <= 0f) _dir[i] = 1f;
                    dir = _dir[i];
                }
                else dir = ((f + i * 97) / HalfLap) % 2 == 0 ? 1f : -1f;
                float side = MathF.Sin((f + WanderPhase(i)) * WanderRate);
                Characters[i].Move(new Vec3(side * _wanderSpeed, -1f, dir * 5f) * Dt);
            }
            World.Step(Dt);
        }
    }

    /// <summary>A stage with eye triggers on its characters, stepped through a warm-up.</summary>
    internal static Stage ScaledStage(int pieces, int characters)
    {
        var stage = new Stage(true, pieces, characters, eyes: true);
        stage.Step();
        // As a level does once it has loaded and settled: room in the grid's cells for what moves into them.
        stage.World.Physics.ReserveGrid();
        for (int i = 1; i < 120; i++) stage.Step();
        return stage;
    }

    /// <summary>Seconds per step of <paramref name="stage"/> over about <paramref name="seconds"/> of stepping.</summary>
    internal static double MeasureSteps(Stage stage, double seconds, out long bytesPerStep)
        => Measure(stage, warmUp: 0, seconds, out bytesPerStep);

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
        var stages = sizes.Select(n => PhysicsBench.ScaledStage(n, n / 125)).ToArray();
        var samples = sizes.Select(_ => new List<double>()).ToArray();
        var growth = new[] { new List<double>(), new List<double>() };
        var bytes = new long[sizes.Length];
        // The sizes take turns in short runs, and each ratio is the median of the ratios within a
        // round: on a shared machine the load changes over the seconds a run takes, and even the
        // medians of each size's own runs put those changes into the ratios (4.2x to 7.0x between
        // runs a minute apart); sizes measured a fraction of a second apart see the same load.
        int rounds = quick ? 5 : 25;
        double seconds = quick ? 0.15 : 0.22;
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                samples[i].Add(PhysicsBench.MeasureSteps(stages[i], seconds, out long b));
                bytes[i] = Math.Max(bytes[i], b);
            }
            for (int i = 0; i < growth.Length; i++) growth[i].Add(samples[i + 1][^1] / samples[i][^1]);
        }
        var perStep = samples.Select(Median).ToArray();
        string Ratio(List<double> g)
        {
            var sorted = g.OrderBy(x => x).ToList();
            return $"{Median(g):0.00}x, middle half {sorted[sorted.Count / 4]:0.00}-{sorted[(3 * sorted.Count - 1) / 4]:0.00}";
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{sizes[0]}: {perStep[0] * 1e6:0.0} us/step, {sizes[1]}: {perStep[1] * 1e6:0.0} us/step ({Ratio(growth[0])}), "
            + $"{sizes[2]}: {perStep[2] * 1e6:0.0} us/step ({Ratio(growth[1])}) (goal each <= 4.5x; medians of {rounds} rounds); "
            + $"allocated {bytes.Max()} B/step at most (goal 0)");
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}

/// <summary>
/// The finish's take-down of carried stacks: four characters side by side, each with an eye-sized
/// trigger and a stack of 22 carried pieces (a kinematic body, a pick-up trigger and a solid box
/// each; neighbours in a stack overlap), over a field of resting pieces. One frame switches every
/// carried piece off and steps (their exits are delivered); the next puts them back.
/// </summary>
public sealed class PhysicsRemovalBench : IBenchmark
{
    public string Name => "PhysicsRemoval";

    const int Characters = 4, Carried = 22;

    public string Run(bool quick)
    {
        var world = new World(seed: 1);
        var floor = world.CreateEntity("Floor");
        floor.Transform.Position = new Vec3(0, -0.5f, 20f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(14f, 1f, 44f);
        for (int i = 0; i < 400; i++)
        {
            var piece = world.CreateEntity($"Piece{i}");
            piece.Transform.Position = new Vec3(i % 10 - 4.5f, 0.2f, i / 10 + 0.5f);
            var pickup = piece.AddComponent<BoxCollider>();
            pickup.IsTrigger = true;
            pickup.Size = new Vec3(0.5f, 0.4f, 0.8f);
            piece.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var carried = new List<Entity>();
        for (int c = 0; c < Characters; c++)
        {
            var e = world.CreateEntity($"Character{c}");
            e.Transform.Position = new Vec3(c * 1.5f - 2.25f, 0.2f, 20f);
            var cc = e.AddComponent<CharacterController>();
            cc.Center = new Vec3(0, 1, 0);
            cc.Radius = 0.4f;
            var eye = world.CreateEntity("Eye", e.Transform);
            var box = eye.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vec3(14f, 20f, 24f);
            box.Center = new Vec3(0f, -6f, 6f);
            for (int k = 0; k < Carried; k++)
            {
                var piece = world.CreateEntity($"Carried{c}.{k}", e.Transform);
                piece.Transform.LocalPosition = new Vec3(0f, 2.2f + k * 0.15f, -0.5f);
                piece.AddComponent<Rigidbody>().IsKinematic = true;
                var pickup = piece.AddComponent<BoxCollider>();
                pickup.IsTrigger = true;
                pickup.Size = new Vec3(0.5f, 0.4f, 0.8f);
                piece.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.15f, 0.7f);
                carried.Add(piece);
            }
        }
        const float Dt = 1f / 60f;
        for (int i = 0; i < 10; i++) world.Step(Dt);
        world.Physics.ReserveGrid();

        int rounds = quick ? 200 : 1000;
        var times = new List<double>(rounds);
        long bytes = 0;
        int pairsBefore = world.Physics.TriggerPairCount, pairsAfter = 0;
        for (int r = 0; r < rounds + 20; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < carried.Count; i++) carried[i].SetActive(false);
            world.Step(Dt);
            double t = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (r >= 20) { times.Add(t); bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before); }
            pairsAfter = world.Physics.TriggerPairCount;
            for (int i = 0; i < carried.Count; i++) carried[i].SetActive(true);
            world.Step(Dt);
            world.Step(Dt);
        }
        times.Sort();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{carried.Count * 2} colliders off in one frame: median {times[times.Count / 2] * 1e3:0.000} ms, "
            + $"best {times[0] * 1e3:0.000} ms ({pairsBefore - pairsAfter} pairs ended of {pairsBefore}); allocated {bytes} B at most (goal 0)");
    }
}
