/*
 * Checks how the canvas scale is derived from the screen size and how UI rectangles are laid out
 * in pixels from it. The first test calls the scale formula directly; the second reads it through
 * a CanvasScaler whose world's screen changes. The last builds a canvas, panel and label at half
 * scale and compares exact pixel rectangles.
 */
using Engine;

namespace Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The blend is geometric: the width ratio to the power 1 - match times the height ratio to the
    /// power match. For 1080 x 2340 at 0.5 that is the root of 1 x 1.21875, or 1.10397.
    /// </summary>
    [Theory]
    // reference 1080 x 1920; screen; match; expected pixels per canvas unit
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 2340, 0f, 1f)]          // tall phone, matched by width
    [InlineData(1080, 2340, 1f, 1.21875f)]    // matched by height
    [InlineData(1080, 2340, 0.5f, 1.10397f)]  // half way: the geometric mean
    [InlineData(2160, 1920, 0.7f, 1.23114f)]  // wide window: 2^(0.3)
    [InlineData(1080, 1920, 3f, 1f)]          // match clamps to 0..1
    [InlineData(0, 960, 0.7f, 1f)]            // minimised window: stays finite
    public void Scale_factor_blends_width_and_height(int w, int h, float match, float expected)
        => Assert.Equal(expected, CanvasScaler.Compute(new Vec2(1080, 1920), match, w, h), 4);

    [Fact]
    public void Scale_factor_follows_the_screen_size()
    {
        var world = new World();
        var scaler = world.CreateEntity("Canvas").AddComponent<CanvasScaler>();
        world.Screen.Width = 1080;
        world.Screen.Height = 1920;
        Assert.Equal(1f, scaler.ScaleFactor, 4);
        // The factor was already read at full size, so this shows it isn't held from the first
        // read.
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        Assert.Equal(0.5f, scaler.ScaleFactor, 4);
    }

    [Fact]
    public void Rectangles_nest_inside_their_parents_and_scale_with_the_canvas()
    {
        var world = new World();
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        var canvas = world.CreateEntity("Canvas");
        canvas.AddComponent<CanvasScaler>();   // 1080 x 1920: half scale

        var panel = world.CreateEntity("Panel", canvas.Transform);
        var pr = panel.AddComponent<UIRect>();
        pr.Anchor = new Vec2(0.5f, 1f);        // bottom centre
        pr.Offset = new Vec2(0, -200);
        pr.Size = new Vec2(800, 400);

        var label = world.CreateEntity("Label", panel.Transform);
        var lr = label.AddComponent<UIRect>();
        lr.Anchor = new Vec2(0f, 0f);          // top left of the panel
        lr.Offset = new Vec2(100, 50);
        lr.Size = new Vec2(200, 100);

        var fill = world.CreateEntity("Fill", panel.Transform);
        // A zero size stands for filling the parent, so this one ends up with the panel's
        // rectangle.
        fill.AddComponent<UIRect>().Size = Vec2.Zero;
        var bare = world.CreateEntity("Bare", label.Transform);   // no rect: uses its parent's

        // In canvas units the panel's centre is (540, 1920 - 200) and its top left (140, 1520);
        // halving gives (70, 760). The label's centre is 50 by 25 pixels in from there, exactly
        // half its own size, so both share a top-left corner.
        Assert.Equal(new ScreenRect(70, 760, 400, 200), pr.GetScreenRect());
        Assert.Equal(new ScreenRect(70, 760, 100, 50), lr.GetScreenRect());
        Assert.Equal(new ScreenRect(70, 760, 400, 200), UILayout.RectOf(fill));
        Assert.Equal(lr.GetScreenRect(), UILayout.RectOf(bare));
        Assert.Equal(new ScreenRect(0, 0, 540, 960), UILayout.RectOf(canvas));
    }
}
