using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Gate signs and the finish banner kept inside the window and clear of the race bar.</summary>
public class SignPlacementTests
{
    // The race bar's band across the top of a 300 x 600 window, and a heel pill under it on the left.
    static readonly Rectangle[] Bar = { new(0, 0, 300, 40), new(4, 44, 80, 34) };

    public static TheoryData<string, Rectangle, bool, Rectangle?> Cases => new()
    {
        { "clear in the middle stays", new Rectangle(100, 200, 60, 30), false, new Rectangle(100, 200, 60, 30) },
        { "half off the right moves in", new Rectangle(270, 200, 60, 30), false, new Rectangle(232, 200, 60, 30) },
        { "half off the left moves in", new Rectangle(-30, 200, 60, 30), false, new Rectangle(8, 200, 60, 30) },
        { "wider than the window is centred", new Rectangle(10, 200, 320, 30), false, new Rectangle(-10, 200, 320, 30) },
        { "a gate sign under the bar waits", new Rectangle(120, 20, 60, 30), false, null },
        { "a banner under the bar sits just below it", new Rectangle(120, 20, 60, 30), true, new Rectangle(120, 44, 60, 30) },
        { "a banner under the bar and the pill goes below both", new Rectangle(40, 20, 100, 30), true, new Rectangle(40, 82, 100, 30) },
        { "nothing fits below the bottom", new Rectangle(100, 590, 60, 30), false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Signs_stay_inside_the_window_and_out_from_under_the_race_bar(string name, Rectangle sign, bool banner, Rectangle? expected)
    {
        var got = HudDrawer.KeepOnScreen(sign, 300, 600, 8f, Bar, banner);
        Assert.True(expected.HasValue == got.HasValue, $"{name}: {got}");
        if (expected is { } e)
        {
            var g = got!.Value;
            Assert.True(MathF.Abs(e.X - g.X) < 1e-3f && MathF.Abs(e.Y - g.Y) < 1e-3f && e.Width == g.Width && e.Height == g.Height, $"{name}: {g.X},{g.Y}");
        }
    }
}
