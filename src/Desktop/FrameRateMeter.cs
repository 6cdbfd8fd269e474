namespace Desktop;

/// <summary>
/// The frame rate the debug overlay shows: frames counted over about half a second, so the figure
/// is steady enough to read. (The window library's own counter never moves here: the host ends its
/// frames by hand.)
/// </summary>
public sealed class FrameRateMeter
{
    const double Window = 0.5;
    double _time;
    int _frames;

    /// <summary>Frames a second over the last whole window; 0 until one has passed.</summary>
    public int FramesPerSecond { get; private set; }

    /// <summary>Milliseconds a frame over the same window.</summary>
    public double FrameMs { get; private set; }

    /// <summary>Counts one drawn frame that took <paramref name="seconds"/>.</summary>
    public void Frame(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        _time += seconds;
        _frames++;
        if (_time < Window) return;
        FramesPerSecond = (int)Math.Round(_frames / _time);
        FrameMs = _time * 1000.0 / _frames;
        _time = 0;
        _frames = 0;
    }
}
