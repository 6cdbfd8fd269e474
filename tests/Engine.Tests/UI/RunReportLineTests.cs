/*
 * Checks the figures a run reports: the JSON line that RunFigures.Json writes, and the per-frame
 * time and allocation it gathers between BeginStep and EndStep. The first test parses the line
 * back and compares field by field; the second makes garbage during the warm-up and expects it to
 * be left out.
 */
using System.Text.Json;
using Desktop;

namespace Engine.Tests.UI;

public class RunReportLineTests
{
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("won", 0.125, 0.0)]
    [InlineData("lost", 12.5, 48.0)]
    public void The_report_is_one_json_line_with_every_field(string? outcome, double? simMs, double? alloc)
    {
        // The quotes in the scene name must be escaped, or the parse below would throw.
        string line = RunFigures.Json(3, "Level \"1\"", 300, outcome, 2, 14, simMs, alloc);
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        Assert.Equal(3, r.GetProperty("level").GetInt32());
        Assert.Equal("Level \"1\"", r.GetProperty("scene").GetString());
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal(outcome, r.GetProperty("outcome").ValueKind == JsonValueKind.Null ? null : r.GetProperty("outcome").GetString());
        Assert.Equal(2, r.GetProperty("playerStage").GetInt32());
        Assert.Equal(14, r.GetProperty("playerHeels").GetInt32());
        // GetDouble throws on a JSON null, so the kind is looked at first; a missing property
        // would still fail.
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
        // No measured frame exists yet, so the average is null, not zero.
        Assert.Null(f.AllocBytesPerFrame);
        for (int i = 0; i < 10; i++) { f.BeginStep(); f.EndStep(); }
        // The frame count includes the warm-up; only the averages skip it.
        Assert.Equal(RunFigures.WarmupFrames + 10, f.Frames);
        Assert.True(f.AllocBytesPerFrame < 1000, $"{f.AllocBytesPerFrame} bytes per frame");
        Assert.NotNull(f.SimMsPerFrame);
    }
}
