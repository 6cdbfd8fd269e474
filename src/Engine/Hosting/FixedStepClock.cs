namespace Engine;

/// <summary>
/// Turns the real time between drawn frames into whole simulation steps of one fixed length, so
/// a world stepped by a window runs exactly the steps a headless run would, whatever the frame
/// rate. Time left over is carried to the next frame; <see cref="Alpha"/> says how far into the
/// next step the drawing is. The caller measures the time; this class never reads a clock.
/// </summary>
public sealed class FixedStepClock
{
    /// <summary>The step every host uses: 1/60 s, the same value the headless host steps with.</summary>
    public const float DefaultStep = 1f / 60f;

    /// <summary>Steps a frame may run before the rest of a long stall is dropped.</summary>
    public const int DefaultMaxStepsPerFrame = 6;

    // A frame a hair shorter than one step (a 60 Hz display measured in doubles) still runs its
    // step; the carry goes slightly negative instead of the next frame running two.
    readonly double _slack;
    double _carry;

    /// <summary>Makes a clock of <paramref name="step"/> seconds a step and at most <paramref name="maxStepsPerFrame"/> steps a frame.</summary>
    public FixedStepClock(float step = DefaultStep, int maxStepsPerFrame = DefaultMaxStepsPerFrame)
    {
        if (!(step > 0f)) throw new ArgumentOutOfRangeException(nameof(step), step, "A step must be longer than zero.");
        if (maxStepsPerFrame < 1) throw new ArgumentOutOfRangeException(nameof(maxStepsPerFrame), maxStepsPerFrame, "A frame must be allowed at least one step.");
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
        _slack = step * 0.002;
    }

    /// <summary>Seconds of one simulation step.</summary>
    public float Step { get; }

    /// <summary>The most steps one frame runs; a longer stall slows the game down instead of freezing it in catch-up.</summary>
    public int MaxStepsPerFrame { get; }

    /// <summary>How far past the latest step the drawn moment lies, as a fraction of a step (0 to 1).</summary>
    public float Alpha => (float)Math.Clamp(_carry / Step, 0.0, 1.0);

    /// <summary>Real seconds thrown away so far because frames owed more than <see cref="MaxStepsPerFrame"/> steps.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>
    /// Adds one frame's real time and returns how many steps to run now (0 up to the cap). A
    /// negative, infinite or not-a-number time counts as no time.
    /// </summary>
    public int Advance(double frameSeconds)
    {
        if (double.IsFinite(frameSeconds) && frameSeconds > 0) _carry += frameSeconds;
        double owed = Math.Floor((_carry + _slack) / Step);
        int steps = owed > MaxStepsPerFrame ? MaxStepsPerFrame : (int)owed;
        _carry -= steps * (double)Step;
        if (owed > MaxStepsPerFrame)
        {
            // Keep only the fraction of a step: the next frame starts fresh instead of owing the stall.
            double drop = Math.Floor((_carry + _slack) / Step) * Step;
            _carry -= drop;
            DroppedSeconds += drop;
        }
        return steps;
    }

    /// <summary>Forgets the time carried over (after a pause, so resuming doesn't run a burst of steps).</summary>
    public void Reset() => _carry = 0;
}
