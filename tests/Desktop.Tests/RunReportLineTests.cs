/*
 * Checks the two jobs of RunFigures: gathering a run's figures and writing them, with a RunLine,
 * as one line of JSON. Simulation steps are bracketed by BeginStep and EndStep; a window's frames
 * use BeginDraw and EndDraw, closed by EndFrame, with BeginBot and EndBot around the bot's share.
 * The tests drive these calls by hand without a game, then read the Window figures or parse the
 * JSON back. Each test builds its own RunFigures, so no state passes between them.
 */
using System.Text.Json;
using Desktop;

namespace Desktop.Tests;

public class RunReportLineTests
{
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("won", 0.125, 0.0)]
    [InlineData("lost", 12.5, 48.0)]
    public void The_report_is_one_json_line_with_every_field(string? outcome, double? simMs, double? alloc)
    {
        // The quotes in the scene name prove that text is escaped. The outcome decides which
        // fields are null: no outcome leaves the race time empty, only "won" has a place, and only
        // "lost" has the player fallen.
        string line = RunFigures.Json(new RunLine(3, "Level \"1\"", 300, outcome, 2, 14, -5, "casual", outcome == null ? null : 41.25, outcome == "won" ? 1 : null,
            outcome == "lost", new[] { new Korvo.Bootstrap.OpponentResult(3, 1, true, false), new Korvo.Bootstrap.OpponentResult(1, null, false, true) }), simMs, alloc);
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        Assert.Equal(3, r.GetProperty("level").GetInt32());
        Assert.Equal("Level \"1\"", r.GetProperty("scene").GetString());
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal(outcome, r.GetProperty("outcome").ValueKind == JsonValueKind.Null ? null : r.GetProperty("outcome").GetString());
        Assert.Equal(2, r.GetProperty("playerStage").GetInt32());
        Assert.Equal(14, r.GetProperty("playerHeels").GetInt32());
        Assert.Equal(-5, r.GetProperty("seed").GetInt32());
        Assert.Equal("casual", r.GetProperty("bot").GetString());
        // GetDouble throws on a JSON null, so the kind is looked at before the number is read.
        Assert.Equal(outcome == null ? null : (double?)41.25, r.GetProperty("raceSeconds").ValueKind == JsonValueKind.Null ? null : r.GetProperty("raceSeconds").GetDouble());
        Assert.Equal(outcome == "lost", r.GetProperty("playerFell").GetBoolean());
        var opponents = r.GetProperty("opponents");
        Assert.Equal(2, opponents.GetArrayLength());
        Assert.Equal((3, 1, true, false), (opponents[0].GetProperty("stage").GetInt32(), opponents[0].GetProperty("place").GetInt32(), opponents[0].GetProperty("finished").GetBoolean(), opponents[0].GetProperty("fell").GetBoolean()));
        Assert.Equal(JsonValueKind.Null, opponents[1].GetProperty("place").ValueKind);
        Assert.True(opponents[1].GetProperty("fell").GetBoolean());
        Assert.Equal(outcome == "won" ? 1 : (int?)null, r.GetProperty("playerPlace").ValueKind == JsonValueKind.Null ? null : r.GetProperty("playerPlace").GetInt32());
        Assert.Equal(simMs, r.GetProperty("simMsPerFrame").ValueKind == JsonValueKind.Null ? null : r.GetProperty("simMsPerFrame").GetDouble());
        Assert.Equal(alloc, r.GetProperty("allocBytesPerFrame").ValueKind == JsonValueKind.Null ? null : r.GetProperty("allocBytesPerFrame").GetDouble());
    }

    [Fact]
    public void Figures_leave_out_the_warm_up_frames()
    {
        var f = new RunFigures();
        for (int i = 0; i < RunFigures.WarmupFrames; i++)
        {
            f.BeginStep();
            _ = new byte[10_000];   // loading-like garbage in the first frames
            f.EndStep();
        }
        // Null rather than zero: no frame past the warm-up has been measured yet.
        Assert.Null(f.AllocBytesPerFrame);
        for (int i = 0; i < 10; i++) { f.BeginStep(); f.EndStep(); }
        Assert.Equal(RunFigures.WarmupFrames + 10, f.Frames);
        // The ten steps here allocate nothing themselves, so the 10,000 bytes of each warm-up step
        // would show in the average if they were counted. A null figure fails this comparison too.
        Assert.True(f.AllocBytesPerFrame < 1000, $"{f.AllocBytesPerFrame} bytes per frame");
        Assert.NotNull(f.SimMsPerFrame);
    }

    [Fact]
    public void Race_frames_are_weighed_whole_and_only_while_the_race_is_on()
    {
        // The test owns the byte counter that RunFigures reads, so the expected sums are exact.
        long allocated = 0;
        var f = new RunFigures(() => allocated);
        // (race on as the frame began, bytes the frame allocates)
        (bool racing, int bytes)[] frames = { (false, 5000), (true, 0), (true, 3000), (false, 9000), (true, 0), (true, 700), (false, 0) };
        // Closes a frame first, so that every row below lies between two EndFrame calls.
        f.EndFrame();
        foreach (var (racing, bytes) in frames)
        {
            allocated += bytes;
            // The bot's bytes are not the game's.
            f.BeginBot();
            allocated += 400;
            f.EndBot();
            f.EndFrame(racing);
        }
        var race = f.Window.Race!.Value;
        // The racing rows are 0, 3000, 0 and 700 bytes: four frames, 3700 bytes, two that
        // allocate. The 9000 outside the race must not become the worst. Were the bot's 400
        // counted, the sum would be 5300 and all four frames would allocate.
        Assert.Equal(new RaceFrameBytes(Frames: 4, Bytes: 3700, AllocatingFrames: 2, WorstBytes: 3000), race);

        using var doc = JsonDocument.Parse(RunFigures.Json(new RunLine(1, "Level1", 10, null, 0, 0), null, null, f.Window));
        var r = doc.RootElement;
        Assert.Equal(4, r.GetProperty("raceFrames").GetInt32());
        Assert.Equal(2, r.GetProperty("raceAllocatingFrames").GetInt32());
        // 3700 bytes over all 4 race frames, not just the 2 that allocated.
        Assert.Equal(925, r.GetProperty("raceAllocBytesPerFrame").GetDouble());
        Assert.Equal(3000, r.GetProperty("raceAllocWorstBytes").GetInt32());
    }

    [Fact]
    public void Window_figures_join_the_line_only_for_a_window_run()
    {
        string headless = RunFigures.Json(new RunLine(1, "Level1", 10, null, 0, 0), 0.5, 0.0);
        // Without window figures the key is absent altogether, not written as null.
        Assert.DoesNotContain("fps", headless);

        string window = RunFigures.Json(new RunLine(1, "Level1", 10, null, 0, 0), 0.5, 0.0, new WindowFigures(61.25, 16.327, 9.5, 3, 12000, 480));
        using var doc = JsonDocument.Parse(window);
        var r = doc.RootElement;
        // 61.25 is written with one decimal and the half goes up; rounding halves to even would
        // give 61.2. Frame times keep three decimals.
        Assert.Equal(61.3, r.GetProperty("fps").GetDouble());
        Assert.Equal(16.327, r.GetProperty("frameMsPerFrame").GetDouble());
        Assert.Equal(9.5, r.GetProperty("drawMsPerFrame").GetDouble());
        Assert.Equal(3, r.GetProperty("drawCallsPerFrame").GetDouble());
        Assert.Equal(12000, r.GetProperty("trianglesPerFrame").GetDouble());
        Assert.Equal(480, r.GetProperty("startupMs").GetDouble());

        // A window run with nothing measured still writes its keys, holding null.
        using var empty = JsonDocument.Parse(RunFigures.Json(new RunLine(1, "Level1", 1, null, 0, 0), null, null, new WindowFigures(null, null, null, null, null, null)));
        Assert.Equal(JsonValueKind.Null, empty.RootElement.GetProperty("fps").ValueKind);
    }

    [Fact]
    public void Start_up_waits_for_the_first_frame_that_shows_the_scene()
    {
        var f = new RunFigures();
        // The boot scene's frames have no camera: nothing of the scene is drawn yet.
        for (int i = 0; i < 3; i++) { f.BeginDraw(); f.EndDraw(0, 0); f.EndFrame(); }
        // Frames with no draw calls and no triangles set the first-frame time but not the start-up
        // time.
        Assert.Null(f.Window.StartupMs);
        Assert.True(f.Window.FirstFrameMs > 0);
        double firstFrame = f.Window.FirstFrameMs!.Value;
        f.BeginDraw();
        f.EndDraw(3, 100);
        f.EndFrame();
        Assert.True(f.Window.StartupMs >= firstFrame);
        // Later frames must not overwrite the first frame's time.
        Assert.Equal(firstFrame, f.Window.FirstFrameMs);
    }

    [Fact]
    public void Window_frames_are_timed_after_the_warm_up_and_start_up_at_the_first()
    {
        var f = new RunFigures();
        f.BeginDraw();
        f.EndDraw(5, 100);
        f.EndFrame();
        var first = f.Window;
        Assert.True(first.StartupMs > 0);
        Assert.Null(first.Fps);
        Assert.Null(first.DrawCalls);

        // Starts at 1 because one frame has already ended. Frames up to the warm-up count draw 99,
        // the 20 after it draw 4 calls and 2000 triangles, so a single warm-up frame let into the
        // averages would spoil the exact values below.
        for (int i = 1; i < RunFigures.WarmupFrames + 20; i++)
        {
            f.BeginDraw();
            f.EndDraw(i < RunFigures.WarmupFrames ? 99 : 4, i < RunFigures.WarmupFrames ? 99 : 2000);
            f.EndFrame();
        }
        var w = f.Window;
        Assert.Equal(first.StartupMs, w.StartupMs);
        // The very first frame drew something, so both times come from that frame.
        Assert.Equal(first.StartupMs, w.FirstFrameMs);
        Assert.NotNull(w.Fps);
        Assert.True(w.FrameMs > 0);
        Assert.Equal(1000.0 / w.FrameMs!.Value, w.Fps!.Value, 6);
        Assert.Equal(4, w.DrawCalls);
        Assert.Equal(2000, w.Triangles);
    }
}
