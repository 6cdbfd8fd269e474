/*
 * Times the same move, spin and sum work twice, through entity components and then over plain
 * arrays, and reports the cost ratio. Run builds the world, steps it past start-up, then times one
 * block of frames while counting its managed bytes. The array pass repeats the start values and
 * frame count, so a change to a component's arithmetic must be made in both places to keep the
 * ratio meaningful.
 */
using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// 2,000 entities with 3 components each, stepped headless: the engine's cost per frame against a
/// bare loop doing the same per-entity work on plain arrays.
/// </summary>
public sealed class EntityBench : IBenchmark
{
    public string Name => "Entities2000x3";

    sealed class Mover : Component
    {
        public float Speed = 1f;
        protected override void OnFrame() => Transform.LocalPosition += new Vec3(0, 0, Speed * World.Time.DeltaTime);
    }

    sealed class Spinner : Component
    {
        protected override void OnFrame() => Transform.LocalRotation = Transform.LocalRotation * Quat.AngleAxis(90f * World.Time.DeltaTime, Vec3.Up);
    }

    sealed class Watcher : Component
    {
        public float Sum;
        protected override void OnLateFrame() => Sum += Transform.Position.Z;
    }

    public string Run(bool quick)
    {
        const int entities = 2000;
        int frames = quick ? 300 : 1000;

        var host = new HeadlessHost(seed: 1);
        var w = host.World;
        for (int i = 0; i < entities; i++)
        {
            var e = w.CreateEntity("e" + i);
            // Rows of 50 along x, 40 rows along z: entity 123 starts at x 23, z 2, with speed 1.
            e.Transform.Position = new Vec3(i % 50, 0, i / 50);
            e.AddComponent<Mover>().Speed = 1 + i % 3;
            e.AddComponent<Spinner>();
            e.AddComponent<Watcher>();
        }
        host.Step(60); // warm up: starts, JIT

        long bytes = 0;
        var sw = Stopwatch.StartNew();
        // One call covers all the frames, so the byte total is divided by the frame count in the
        // result.
        bytes = Program.AllocatedBy(() => host.Step(frames));
        sw.Stop();
        double engineMs = sw.Elapsed.TotalMilliseconds / frames;

        // Bare baseline: the same arithmetic over arrays.
        var pos = new Vec3[entities];
        var rot = new Quat[entities];
        var speed = new float[entities];
        for (int i = 0; i < entities; i++) { pos[i] = new Vec3(i % 50, 0, i / 50); rot[i] = Quat.Identity; speed[i] = 1 + i % 3; }
        float dt = 1f / 60f, sum = 0;
        var sw2 = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < entities; i++) pos[i] += new Vec3(0, 0, speed[i] * dt);
            // Normalizing each frame stops rounding errors from building up over repeated
            // products.
            for (int i = 0; i < entities; i++) rot[i] = (rot[i] * Quat.AngleAxis(90f * dt, Vec3.Up)).Normalized;
            for (int i = 0; i < entities; i++) sum += pos[i].Z;
        }
        sw2.Stop();
        double bareMs = sw2.Elapsed.TotalMilliseconds / frames;
        // Using the sum keeps the JIT from dropping the loop that computes it.
        GC.KeepAlive(sum);

        // The 1e-6 ms floor prevents division by zero.
        return $"{engineMs:0.000} ms/frame (bare loop {bareMs:0.000} ms, x{engineMs / System.Math.Max(bareMs, 1e-6):0.0}), {(double)bytes / frames:0} bytes/frame over {frames} frames";
    }
}
