using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>What the run came to, for the report line.</summary>
public readonly record struct RunLine(int Level, string Scene, int Frames, string? Outcome, int PlayerStage, int PlayerHeels,
    int Seed = 0, string? Bot = null, double? RaceSeconds = null, int? PlayerPlace = null, bool PlayerFell = false,
    IReadOnlyList<Korvo.Bootstrap.OpponentResult>? Opponents = null, string? Arena = null, int FinishStage = -1);

/// <summary>
/// What the window measured: whole frames, their drawing part, the wait for the first picture of
/// the scene (StartupMs) and for the first frame of any kind (FirstFrameMs).
/// </summary>
public readonly record struct WindowFigures(double? Fps, double? FrameMs, double? DrawMs, double? DrawCalls, double? Triangles, double? StartupMs, double? Vertices = null, bool? Smoothing = null, double? FirstFrameMs = null,
    RaceFrameBytes? Race = null);

/// <summary>
/// What the window's race frames (those that began with the race on: from the start tap to the
/// outcome) allocated on the game's thread, whole frames from the end of one to the end of the
/// next: input, steps, drawing; a bot's choice of input is left out.
/// </summary>
public readonly record struct RaceFrameBytes(int Frames, long Bytes, int AllocatingFrames, long WorstBytes)
{
    /// <summary>Bytes per race frame on average; null before any race frame.</summary>
    public double? PerFrame => Frames == 0 ? null : (double)Bytes / Frames;
}

/// <summary>
/// Times and weighs the simulation's frames (the world's step only, not drawing) and, in the
/// window, whole frames and their drawing. The first frames are left out: they load scenes and
/// warm caches, which a steady frame never does.
/// </summary>
public sealed class RunFigures
{
    public const int WarmupFrames = 60;

    long _ticks, _bytes, _startTicks, _startBytes;
    int _measured;
    long _frameTicks, _drawTicks, _drawStart, _lastFrameEnd, _drawCalls, _triangles, _vertices;
    int _frames, _drawn;
    double? _startupMs, _firstFrameMs;
    bool _sceneShown;
    long _frameEndBytes, _botStart, _botBytes;
    int _raceFrames, _raceAllocating;
    long _raceBytes, _raceWorst;

    readonly Func<long> _allocatedBytes;

    /// <param name="allocatedBytes">Bytes the game's thread has allocated so far (tests give their own count).</param>
    public RunFigures(Func<long>? allocatedBytes = null) => _allocatedBytes = allocatedBytes ?? GC.GetAllocatedBytesForCurrentThread;

    public int Frames { get; private set; }
    /// <summary>Whether the window smoothed the scene's edges (see EdgeSmoothing); null headless.</summary>
    public bool? Smoothing { get; set; }

    public void BeginStep()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void EndStep()
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        Frames++;
        if (Frames <= WarmupFrames) return;
        _ticks += ticks;
        _bytes += bytes;
        _measured++;
    }

    /// <summary>
    /// Brackets the bot's choice of a step's input: a stand-in for the player, not the game's
    /// work, so its bytes are left out of the race frames (as the headless race leaves it out).
    /// </summary>
    public void BeginBot() => _botStart = _allocatedBytes();

    public void EndBot() => _botBytes += _allocatedBytes() - _botStart;

    /// <summary>
    /// Marks a window frame done; frames are timed and weighed end to end, so waits and swaps
    /// count. <paramref name="racing"/>: the race was on when the frame began.
    /// </summary>
    public void EndFrame(bool racing = false)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = _allocatedBytes();
        if (racing && _frames > 0)
        {
            long b = bytes - _frameEndBytes - _botBytes;
            _raceFrames++;
            _raceBytes += b;
            if (b != 0) _raceAllocating++;
            if (b > _raceWorst) _raceWorst = b;
        }
        // Start-up runs from the process starting to the first frame that shows the scene; frames
        // before it (the boot scene's, with no camera yet) show only the sky.
        if (_startupMs == null && (_firstFrameMs == null || _sceneShown))
        {
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _firstFrameMs ??= ms;
            if (_sceneShown) _startupMs = ms;
        }
        _frames++;
        if (_frames > WarmupFrames) _frameTicks += now - _lastFrameEnd;
        _lastFrameEnd = now;
        _botBytes = 0;
        // Read last, so this method's own work falls in the frame before (it allocates nothing).
        _frameEndBytes = _allocatedBytes();
    }

    /// <summary>Times the drawing part of a frame: from the first draw call to the buffers swapped.</summary>
    public void BeginDraw() => _drawStart = Stopwatch.GetTimestamp();

    public void EndDraw(int drawCalls, int triangles, int vertices = 0)
    {
        if (drawCalls > 0) _sceneShown = true;
        if (_frames < WarmupFrames) return;
        _drawTicks += Stopwatch.GetTimestamp() - _drawStart;
        _drawCalls += drawCalls;
        _triangles += triangles;
        _vertices += vertices;
        _drawn++;
    }

    public WindowFigures Window
    {
        get
        {
            int timed = _frames - WarmupFrames;
            double? frameMs = timed <= 0 ? null : _frameTicks * 1000.0 / Stopwatch.Frequency / timed;
            return new WindowFigures(
                frameMs is double f && f > 0 ? 1000.0 / f : null,
                frameMs,
                _drawn == 0 ? null : _drawTicks * 1000.0 / Stopwatch.Frequency / _drawn,
                _drawn == 0 ? null : (double)_drawCalls / _drawn,
                _drawn == 0 ? null : (double)_triangles / _drawn,
                _startupMs,
                _drawn == 0 ? null : (double)_vertices / _drawn,
                Smoothing,
                _firstFrameMs,
                new RaceFrameBytes(_raceFrames, _raceBytes, _raceAllocating, _raceWorst));
        }
    }

    public double? SimMsPerFrame => _measured == 0 ? null : _ticks * 1000.0 / Stopwatch.Frequency / _measured;
    public double? AllocBytesPerFrame => _measured == 0 ? null : (double)_bytes / _measured;

    /// <summary>The one-line JSON report.</summary>
    public static string Json(RunLine run, double? simMs, double? alloc, WindowFigures? window = null)
    {
        var sb = new StringBuilder(200);
        sb.Append("{\"level\":").Append(run.Level.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"scene\":").Append(Quote(run.Scene));
        sb.Append(",\"arena\":").Append(run.Arena == null ? "null" : Quote(run.Arena));
        sb.Append(",\"finishStage\":").Append(run.FinishStage.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"seed\":").Append(run.Seed.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"bot\":").Append(run.Bot == null ? "null" : Quote(run.Bot));
        sb.Append(",\"frames\":").Append(run.Frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"outcome\":").Append(run.Outcome == null ? "null" : Quote(run.Outcome));
        sb.Append(",\"raceSeconds\":").Append(Number(run.RaceSeconds, "0.###"));
        sb.Append(",\"playerPlace\":").Append(run.PlayerPlace is int place ? place.ToString(CultureInfo.InvariantCulture) : "null");
        sb.Append(",\"playerStage\":").Append(run.PlayerStage.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"playerHeels\":").Append(run.PlayerHeels.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"playerFell\":").Append(run.PlayerFell ? "true" : "false");
        sb.Append(",\"opponents\":[");
        var opponents = run.Opponents ?? Array.Empty<Korvo.Bootstrap.OpponentResult>();
        for (int i = 0; i < opponents.Count; i++)
        {
            var op = opponents[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"stage\":").Append(op.Stage.ToString(CultureInfo.InvariantCulture));
            sb.Append(",\"place\":").Append(op.Place is int p ? p.ToString(CultureInfo.InvariantCulture) : "null");
            sb.Append(",\"finished\":").Append(op.Finished ? "true" : "false");
            sb.Append(",\"fell\":").Append(op.Fell ? "true" : "false").Append('}');
        }
        sb.Append(']');
        sb.Append(",\"simMsPerFrame\":").Append(Number(simMs, "0.###"));
        sb.Append(",\"allocBytesPerFrame\":").Append(Number(alloc, "0.#"));
        if (window is WindowFigures w)
        {
            sb.Append(",\"fps\":").Append(Number(w.Fps, "0.#"));
            sb.Append(",\"frameMsPerFrame\":").Append(Number(w.FrameMs, "0.###"));
            sb.Append(",\"drawMsPerFrame\":").Append(Number(w.DrawMs, "0.###"));
            sb.Append(",\"drawCallsPerFrame\":").Append(Number(w.DrawCalls, "0.#"));
            sb.Append(",\"trianglesPerFrame\":").Append(Number(w.Triangles, "0"));
            sb.Append(",\"startupMs\":").Append(Number(w.StartupMs, "0"));
            if (w.Vertices != null) sb.Append(",\"verticesPerFrame\":").Append(Number(w.Vertices, "0"));
            if (w.FirstFrameMs != null) sb.Append(",\"firstFrameMs\":").Append(Number(w.FirstFrameMs, "0"));
            if (w.Smoothing is bool smooth) sb.Append(",\"smoothing\":").Append(smooth ? "true" : "false");
            if (w.Race is RaceFrameBytes race)
            {
                sb.Append(",\"raceFrames\":").Append(race.Frames.ToString(CultureInfo.InvariantCulture));
                sb.Append(",\"raceAllocBytesPerFrame\":").Append(Number(race.PerFrame, "0.#"));
                sb.Append(",\"raceAllocatingFrames\":").Append(race.AllocatingFrames.ToString(CultureInfo.InvariantCulture));
                sb.Append(",\"raceAllocWorstBytes\":").Append(race.WorstBytes.ToString(CultureInfo.InvariantCulture));
            }
        }
        return sb.Append('}').ToString();
    }

    static string Number(double? v, string format) => v is double d ? d.ToString(format, CultureInfo.InvariantCulture) : "null";

    static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
