/*
 * Runs a particle system frame by frame on a headless host and checks bursts, emission over time,
 * gravity, lifetime and clean-up. Make builds an emitter at (1, 2, 3) and steps once so that it
 * has started; tests then call Play and step the host, at 60 frames to the second, to move time
 * on. The host's seed is fixed, so the random directions repeat from run to run.
 */
using Engine;

namespace Engine.Tests.UI;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup callback runs after the defaults and before the first step, so it can override any
    /// of them and the system starts with the final values.
    /// </summary>
    static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem>? setup = null)
    {
        var host = new HeadlessHost(seed: 3);
        var e = host.World.CreateEntity("Effect");
        e.Transform.Position = new Vec3(1, 2, 3);
        var ps = e.AddComponent<ParticleSystem>();
        ps.BurstCount = 12;
        ps.Lifetime = 0.5f;
        ps.StartSpeed = 4f;
        ps.StartColor = new Rgba(1, 0, 0, 1);
        setup?.Invoke(ps);
        host.Step();   // started
        return (host, ps);
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_then_is_gone()
    {
        var (host, ps) = Make();
        ps.Play();
        Assert.Equal(12, ps.AliveCount);
        Assert.True(ps.IsPlaying);
        // Looked at before any step, so these are the spawn values, untouched by gravity. Speeds
        // spread between half of StartSpeed and all of it.
        foreach (var p in ps.Particles)
        {
            Assert.Equal(new Vec3(1, 2, 3), p.Position);
            Assert.Equal(new Rgba(1, 0, 0, 1), p.Color);
            Assert.InRange(p.Velocity.Length, 2f - 1e-3f, 4f + 1e-3f);
        }

        host.Step(29);   // 0.483 s
        Assert.Equal(12, ps.AliveCount);
        // 31 frames in total make about 0.517 s, just over the lifetime.
        host.Step(2);    // past 0.5 s
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.Entity.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_particles_down_over_their_life()
    {
        // With no start speed only gravity moves the particles, and the 2 s lifetime keeps them
        // alive through the 0.5 s measured.
        var (host, ps) = Make(p => { p.StartSpeed = 0f; p.Lifetime = 2f; });
        ps.Play();
        host.Step(30);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Position.Y < 2f - 1f, $"particle at {p.Position}");
            Assert.Equal(1f, p.Position.X, 3);
        }
    }

    [Fact]
    public void Burst_directions_differ_and_follow_the_world_seed()
    {
        // Builds a new host with the same seed on every call, so two calls must give the same
        // velocities in the same order.
        Vec3[] Directions()
        {
            var (_, ps) = Make();
            ps.Play();
            var list = new Vec3[ps.AliveCount];
            for (int i = 0; i < list.Length; i++) list[i] = ps.Particles[i].Velocity;
            return list;
        }
        var a = Directions();
        var b = Directions();
        Assert.Equal(a, b);
        Assert.NotEqual(a[0], a[1]);
    }

    [Fact]
    public void The_buffer_has_a_fixed_size_and_stepping_does_not_allocate()
    {
        // Two bursts of 10 ask for 20 places in a buffer of 16. The long lifetime and the
        // continuing emission keep it full for the whole measurement.
        var (host, ps) = Make(p => { p.MaxParticles = 16; p.BurstCount = 10; p.Lifetime = 10f; p.Duration = 5f; p.RateOverTime = 30f; });
        ps.Play();
        ps.Play();
        Assert.Equal(16, ps.AliveCount);   // the second burst fills the buffer and the rest are skipped

        host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // About 10 bytes a frame, less than one small object, so even a single allocation per
        // frame would go over.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 100 frames");
    }

    [Fact]
    public void Play_on_enable_waits_a_frame_so_a_colour_set_after_instantiating_applies()
    {
        var host = new HeadlessHost(seed: 3);
        var template = new CodeTemplate("Puff", e => { var p = e.AddComponent<ParticleSystem>(); p.PlayOnEnable = true; p.BurstCount = 5; });
        var ps = host.World.Instantiate(template).GetComponent<ParticleSystem>()!;
        ps.StartColor = new Rgba(0, 1, 0, 1);
        Assert.Equal(0, ps.AliveCount);
        host.Step();
        Assert.Equal(5, ps.AliveCount);
        Assert.Equal(new Rgba(0, 1, 0, 1), ps.Particles[0].Color);

        // An explicit play before that frame replaces the automatic one: one burst, not two.
        var ps2 = host.World.Instantiate(template).GetComponent<ParticleSystem>()!;
        ps2.Play();
        host.Step();
        Assert.Equal(1, ps2.PlayCount);
        Assert.Equal(5, ps2.AliveCount);
    }

    [Fact]
    public void A_finished_one_shot_removes_its_entity()
    {
        var (host, ps) = Make(p => p.DestroyOnFinish = true);
        host.Step(60);
        Assert.True(ps.Entity.IsAlive);   // never played: stays
        ps.Play();
        // 40 frames are about 0.67 s, enough for the 0.5 s particles to die and the entity to go
        // with them.
        host.Step(40);
        Assert.False(ps.Entity.IsAlive);
    }

    [Fact]
    public void Emission_over_time_trails_behind_a_moving_emitter()
    {
        // At 60 per second about one particle appears per frame. Without speed or gravity it stays
        // where it was born, so the spread in x records the emitter's movement.
        var (host, ps) = Make(p => { p.BurstCount = 0; p.Duration = 1f; p.RateOverTime = 60f; p.StartSpeed = 0f; p.GravityScale = 0f; p.Lifetime = 5f; });
        ps.Play();
        for (int i = 0; i < 30; i++)
        {
            ps.Transform.Position = new Vec3(i, 0, 0);
            host.Step();
        }
        Assert.InRange(ps.AliveCount, 29, 31);
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in ps.Particles) { minX = MathF.Min(minX, p.Position.X); maxX = MathF.Max(maxX, p.Position.X); }
        Assert.True(maxX - minX > 20f, $"spread {minX}..{maxX}");
        // Brings the run to 1.5 s, past the duration of 1 s. The 5 s lifetime means nothing dies
        // in the ten frames after it, so an equal count can't hide births matched by deaths.
        host.Step(60);
        int afterDuration = ps.AliveCount;
        host.Step(10);
        Assert.Equal(afterDuration, ps.AliveCount);   // no more emission once the duration is over
    }
}
