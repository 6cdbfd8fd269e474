namespace Bench;

/// <summary>
/// Whole races on level 0 in one warm process, from the start tap to the outcome (the frames
/// after the finish are not the race): time per frame against the 16.7 ms budget of a 60 fps
/// frame, and managed bytes allocated per frame. The first race only warms the process up.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "Level";

    public string Run(bool quick)
    {
        RaceBench.PlayRace(seed: 1);
        int races = quick ? 2 : 5;
        var figures = new List<RaceFigures>();
        for (int i = 0; i < races; i++) figures.Add(RaceBench.PlayRace(seed: 1 + i));
        double ms = figures.Sum(f => f.TotalMs) / figures.Sum(f => f.Frames);
        double bytes = figures.Sum(f => f.BytesPerFrame * f.Frames) / figures.Sum(f => f.Frames);
        var p99 = figures.Select(f => f.P99Ms).OrderBy(x => x).ToArray()[races / 2];
        var worst = figures.Max(f => f.WorstMs);
        int allocating = figures.Sum(f => f.AllocatingFrames);
        int frames = figures.Sum(f => f.Frames);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{ms:0.000} ms/frame ({ms / 16.7 * 100:0.0}% of 16.7 ms; 99th percentile {p99:0.00} ms, worst {worst:0.00} ms), "
            + $"{bytes:0} bytes/frame on average, {(frames - allocating) * 100.0 / frames:0.0}% of frames allocate nothing; "
            + $"{races} races, seeds 1..{races}, {frames} race frames");
    }
}
