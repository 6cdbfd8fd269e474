namespace Desktop.Tests;

public class FrameRateMeterTests
{
    [Theory]
    // frame time, frames fed, expected frames a second (0: no whole half second yet), expected ms a frame
    [InlineData(1.0 / 60, 40, 60, 16.667)]
    [InlineData(1.0 / 30, 20, 30, 33.333)]
    [InlineData(0.1, 6, 10, 100.0)]
    [InlineData(1.0 / 60, 20, 0, 0.0)]     // a third of a second: nothing to show yet
    [InlineData(0.0, 100, 0, 0.0)]         // zero-length frames are not counted
    public void Counts_frames_over_half_a_second(double seconds, int frames, int fps, double ms)
    {
        var m = new FrameRateMeter();
        for (int i = 0; i < frames; i++) m.Frame(seconds);
        Assert.Equal(fps, m.FramesPerSecond);
        Assert.Equal(ms, m.FrameMs, 2);
    }

    [Fact]
    public void A_slow_spell_shows_in_the_next_figure()
    {
        var m = new FrameRateMeter();
        for (int i = 0; i < 31; i++) m.Frame(1.0 / 60);
        Assert.Equal(60, m.FramesPerSecond);
        for (int i = 0; i < 6; i++) m.Frame(0.1);
        Assert.Equal(10, m.FramesPerSecond);
    }
}
