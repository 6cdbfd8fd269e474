namespace Engine;

/// <summary>Raised when <see cref="HeadlessHost.StepUntil"/> reaches its frame limit.</summary>
public sealed class StepLimitException : Exception
{
    /// <summary>A failure naming what was waited for and for how many frames.</summary>
    public StepLimitException(string message) : base(message) { }
}

/// <summary>
/// Runs a world's frame loop without a window at a fixed delta, as fast as it can. Input comes
/// from a script: queued frames first, then the <see cref="InputScript"/> function, else nothing.
/// </summary>
public sealed class HeadlessHost
{
    readonly Queue<InputFrame> _queued = new();

    /// <summary>The world this host steps.</summary>
    public World World { get; }
    /// <summary>Seconds every step advances the world by (1/60 by default).</summary>
    public float DeltaTime { get; set; }

    /// <summary>Input for a frame number when no queued frame is left.</summary>
    public Func<int, InputFrame>? InputScript { get; set; }

    /// <summary>A host for <paramref name="world"/> stepping <paramref name="deltaTime"/> each frame.</summary>
    public HeadlessHost(World world, float deltaTime = 1f / 60f)
    {
        World = world;
        DeltaTime = deltaTime;
    }

    /// <summary>A host for a new world seeded with <paramref name="seed"/>.</summary>
    public HeadlessHost(int seed = 0, float deltaTime = 1f / 60f) : this(new World(seed), deltaTime) { }

    /// <summary>Queues input frames to be used one per step.</summary>
    public void Queue(params InputFrame[] frames) { foreach (var f in frames) _queued.Enqueue(f); }

    /// <summary>Queues a tap (pointer down for one frame, then up) at a screen point.</summary>
    public void QueueTap(float x, float y) => Queue(InputFrame.PointerAt(x, y, true), InputFrame.PointerAt(x, y, false));

    /// <summary>Steps <paramref name="frames"/> frames, each with the next queued or scripted input.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOne();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/> frames. Returns the frames stepped.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            StepOne();
        }
        if (condition()) return maxFrames;
        throw new StepLimitException($"Condition {(what ?? "")} not met within {maxFrames} frames.");
    }

    void StepOne()
    {
        InputFrame f = _queued.Count > 0 ? _queued.Dequeue() : InputScript?.Invoke(World.Time.FrameCount + 1) ?? default;
        World.Input.Feed(f);
        World.Step(DeltaTime);
    }
}
