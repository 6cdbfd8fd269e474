using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Times and weighs the simulation's frames (the world's step only, not drawing). The first
/// frames are left out: they load scenes and warm caches, which a steady frame never does.
/// </summary>
public sealed class RunFigures
{
    public const int WarmupFrames = 60;

    long _ticks, _bytes, _startTicks, _startBytes;
    int _measured;

    public int Frames { get; private set; }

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

    public double? SimMsPerFrame => _measured == 0 ? null : _ticks * 1000.0 / Stopwatch.Frequency / _measured;
    public double? AllocBytesPerFrame => _measured == 0 ? null : (double)_bytes / _measured;

    /// <summary>The one-line JSON report.</summary>
    public static string Json(int level, string scene, int frames, string? outcome, int playerStage, int playerHeels, double? simMs, double? alloc)
    {
        var sb = new StringBuilder(160);
        sb.Append("{\"level\":").Append(level.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"scene\":").Append(Quote(scene));
        sb.Append(",\"frames\":").Append(frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"outcome\":").Append(outcome == null ? "null" : Quote(outcome));
        sb.Append(",\"playerStage\":").Append(playerStage.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"playerHeels\":").Append(playerHeels.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"simMsPerFrame\":").Append(Number(simMs, "0.###"));
        sb.Append(",\"allocBytesPerFrame\":").Append(Number(alloc, "0.#"));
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
