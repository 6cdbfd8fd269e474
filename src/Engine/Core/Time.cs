namespace Engine;

/// <summary>Frame timing of one world. The world is stepped with a given delta; it never reads a clock.</summary>
public sealed class TimeState
{
    /// <summary>Delta of the frame being stepped, in seconds.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Simulated seconds since the world began.</summary>
    public float Time { get; internal set; }
    /// <summary>Frames stepped so far (the current frame while stepping).</summary>
    public int FrameCount { get; internal set; }
    /// <summary>Largest delta a single step accepts; larger deltas are clamped so a stall can't tunnel bodies.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
}
