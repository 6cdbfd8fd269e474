/// <summary>One running interpolation from <see cref="start"/> to <see cref="end"/> over <see cref="duration"/> seconds.</summary>
public class Interpolatable<T>
{
    /// <summary>Normalised progress: 0 at the start, 1 at the end; it keeps growing past 1.</summary>
    public float deltaTime;
    public T start;
    public T end;

    public Interpolatable(T start, T end, float deltaTime, float duration)
    {
        this.start = start;
        this.end = end;
        this.deltaTime = deltaTime;
        this.duration = duration;
    }

    /// <summary>Length of the interpolation in seconds.</summary>
    public float duration { get; private set; }

    /// <summary>Starts this object over as a new interpolation (one object serves every growth of a character).</summary>
    public Interpolatable<T> Restart(T start, T end, float deltaTime, float duration)
    {
        this.start = start;
        this.end = end;
        this.deltaTime = deltaTime;
        this.duration = duration;
        return this;
    }

    /// <summary>Advances the progress by <paramref name="deltaTime"/> seconds.</summary>
    public void Tick(float deltaTime)
    {
        // A zero-length interpolation is over at its first tick, also in a frame with no time
        // (0 / 0 would make the progress NaN and poison every value blended with it).
        if (duration <= 0f)
        {
            this.deltaTime = float.PositiveInfinity;
            return;
        }
        this.deltaTime += deltaTime / duration;
    }
}
