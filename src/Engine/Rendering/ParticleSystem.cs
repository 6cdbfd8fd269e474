namespace Engine;

/// <summary>A burst of simple particles; the engine moves them, the host draws them.</summary>
public sealed class ParticleSystem : Component
{
    public Rgba StartColor = Rgba.White;
    public int BurstCount = 20;
    public float StartSpeed = 4f;
    public float StartSize = 0.15f;
    public float Lifetime = 0.8f;
    public float GravityScale = 1f;
    public bool PlayOnEnable;

    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }

    public void Play() { IsPlaying = true; PlayCount++; }
    public void Stop() => IsPlaying = false;
}
