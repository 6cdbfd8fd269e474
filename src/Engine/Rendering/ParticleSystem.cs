namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vec3 Position;
    /// <summary>World units per second.</summary>
    public Vec3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds from birth to death.</summary>
    public float Lifetime;
    /// <summary>Diameter in world units.</summary>
    public float Size;
    /// <summary>Colour, set at birth.</summary>
    public Rgba Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float LifeFraction => Lifetime <= 0f ? 1f : Mathf.Clamp01(Age / Lifetime);
}

/// <summary>
/// Simple bursts of particles: <see cref="Play"/> throws <see cref="BurstCount"/> particles from the
/// entity's position in random directions, and while <see cref="Duration"/> lasts it keeps
/// emitting <see cref="RateOverTime"/> per second (a trail). Particles live in world space in a
/// buffer of fixed size made once, so playing and stepping never allocate; the host draws them.
/// </summary>
public sealed class ParticleSystem : Component
{
    const float Gravity = -9.81f;

    /// <summary>Colour of every new particle.</summary>
    public Rgba StartColor = Rgba.White;
    /// <summary>Particles thrown at once by <see cref="Play"/>.</summary>
    public int BurstCount = 20;
    /// <summary>Speed of new particles in world units per second, before the random factor.</summary>
    public float StartSpeed = 4f;
    /// <summary>Each particle's speed is <see cref="StartSpeed"/> times a random factor in [1 − this, 1].</summary>
    public float SpeedVariation = 0.5f;
    /// <summary>Diameter of new particles in world units.</summary>
    public float StartSize = 0.15f;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 0.8f;
    /// <summary>Factor on gravity (9.81 down); 0 lets particles float.</summary>
    public float GravityScale = 1f;
    /// <summary>Added to every start direction before it is scaled, e.g. (0, 1, 0) for a fountain.</summary>
    public Vec3 DirectionBias;
    /// <summary>Seconds the system keeps emitting at <see cref="RateOverTime"/> after a play; 0 for a burst only.</summary>
    public float Duration;
    /// <summary>Particles emitted per second while <see cref="Duration"/> lasts.</summary>
    public float RateOverTime;
    /// <summary>Most particles alive at once; further emissions are skipped.</summary>
    public int MaxParticles = 64;
    /// <summary>Play on the first frame after becoming live (so a colour set right after instantiating still applies).</summary>
    public bool PlayOnEnable;
    /// <summary>Destroy the entity (or park it again when it came from <see cref="World.Pools"/>) once a play has ended and its last particle has died.</summary>
    public bool DestroyOnFinish;

    Particle[] _particles = Array.Empty<Particle>();
    int _alive;
    bool _pendingAutoPlay, _playedOnce;
    float _emitTimeLeft, _emitCarry;

    /// <summary>True from a play until its emission has ended and its last particle has died.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Plays so far.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Particles alive now.</summary>
    public int AliveCount => _alive;
    /// <summary>The live particles; valid until the next frame step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>Makes the particle buffer, so playing never allocates, even the first time.</summary>
    protected internal override void OnCreated() => EnsureBuffer();

    /// <summary>Clears the particles; with <see cref="PlayOnEnable"/>, plays in the next frame step.</summary>
    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) _pendingAutoPlay = true;
    }

    /// <summary>Emits a burst now and starts the emission time.</summary>
    public void Play()
    {
        EnsureBuffer();
        _pendingAutoPlay = false;
        _playedOnce = true;
        IsPlaying = true;
        PlayCount++;
        _emitTimeLeft = Duration;
        _emitCarry = 0f;
        Vec3 origin = Transform.Position;
        for (int i = 0; i < BurstCount; i++) Emit(origin);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        _pendingAutoPlay = false;
        _emitTimeLeft = 0f;
        IsPlaying = _alive > 0;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _alive = 0;
        _emitTimeLeft = 0f;
        IsPlaying = false;
    }

    /// <summary>Emits, moves and ages the particles by the frame's delta, in step 4.</summary>
    protected internal override void OnFrame()
    {
        if (_pendingAutoPlay) Play();
        float dt = World.Time.DeltaTime;

        if (_emitTimeLeft > 0f)
        {
            float t = MathF.Min(dt, _emitTimeLeft);
            _emitTimeLeft -= dt;
            _emitCarry += RateOverTime * t;
            Vec3 origin = Transform.Position;
            while (_emitCarry >= 1f) { _emitCarry -= 1f; Emit(origin); }
        }

        Vec3 g = new(0f, Gravity * GravityScale * dt, 0f);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order of particles doesn't matter to the drawing.
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (_alive == 0 && _emitTimeLeft <= 0f && IsPlaying)
        {
            IsPlaying = false;
            // A copy from a stock goes back to it; any other is destroyed.
            if (DestroyOnFinish && _playedOnce) World.Pools.Release(Entity);
        }
    }

    void EnsureBuffer()
    {
        int size = Math.Max(1, Math.Max(MaxParticles, BurstCount));
        if (_particles.Length == size) return;
        // Sizes changed since the buffer was made: the live particles that fit move over.
        var resized = new Particle[size];
        _alive = Math.Min(_alive, size);
        Array.Copy(_particles, resized, _alive);
        _particles = resized;
    }

    void Emit(Vec3 origin)
    {
        if (_alive >= _particles.Length) return;
        var rnd = World.Random;
        Vec3 dir = (rnd.OnUnitSphere() + DirectionBias).Normalized;
        float speed = StartSpeed * (1f - Mathf.Clamp01(SpeedVariation) * rnd.Range(0f, 1f));
        _particles[_alive++] = new Particle
        {
            Position = origin,
            Velocity = dir * speed,
            Age = 0f,
            Lifetime = MathF.Max(Lifetime, 1e-3f),
            Size = StartSize,
            Color = StartColor,
        };
    }
}
