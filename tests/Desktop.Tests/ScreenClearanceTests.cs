using Engine;
using Korvo.Bootstrap;
using Korvo.Navigation.Utility;
using Korvo.UI;

namespace Desktop.Tests;

/// <summary>The UI keeping off what the player must see: the joystick over the runner, the end screen around the podium.</summary>
public class ScreenClearanceTests
{
    static readonly ScreenRect Runner = new(200, 300, 100, 400);

    [Theory]
    // centre x, y, radius, expected fade
    [InlineData(250, 900, 60, 1f)]     // well below the runner
    [InlineData(250, 760, 60, 1f)]     // the ring just touches the runner's foot
    [InlineData(250, 745, 60, 0.65f)]  // a quarter radius into it: halfway to the faintest
    [InlineData(250, 730, 60, ScreenClearance.CoveredFade)] // half a radius in
    [InlineData(250, 500, 60, ScreenClearance.CoveredFade)] // right over the stack
    [InlineData(120, 500, 60, 1f)]     // beside it, clear
    [InlineData(140, 500, 60, 1f)]     // the side of the ring touches it exactly
    [InlineData(160, 500, 60, 0.5333f)] // a third of a radius into its side
    [InlineData(330, 740, 60, 0.7667f)] // near a corner the distance is to the corner (50)
    public void The_joystick_fades_as_it_reaches_into_the_runner(float x, float y, float radius, float expected)
    {
        Assert.Equal(expected, ScreenClearance.JoystickFade(new Vec2(x, y), radius, Runner), 3);
    }

    [Fact]
    public void Without_a_runner_on_screen_the_joystick_is_drawn_as_it_is()
    {
        Assert.Equal(1f, ScreenClearance.JoystickFade(new Vec2(10, 10), 60, null));
    }

    [Fact]
    public void A_box_in_front_of_the_camera_covers_its_projection_and_one_behind_it_none()
    {
        var front = ScreenClearance.Project(Vec3.Zero, Quat.Identity, 60f, 0.1f, new Aabb(new Vec3(0, 0, 10), new Vec3(1, 2, 1)), 540, 960);
        Assert.NotNull(front);
        var r = front.Value;
        // Symmetric about the centre; the near face (z 9) sets the size: 2 units up over 9 deep.
        float focal = 480f / MathF.Tan(MathF.PI / 6f);
        Assert.Equal(270f, r.Center.X, 2);
        Assert.Equal(480f, r.Center.Y, 2);
        Assert.Equal(2f * 2f / 9f * focal, r.Height, 1);
        Assert.Equal(2f * 1f / 9f * focal, r.Width, 1);

        Assert.Null(ScreenClearance.Project(Vec3.Zero, Quat.Identity, 60f, 0.1f, new Aabb(new Vec3(0, 0, -10), new Vec3(1, 1, 1)), 540, 960));
        // Half behind the camera: only the corners in front count.
        var half = ScreenClearance.Project(Vec3.Zero, Quat.Identity, 60f, 0.1f, new Aabb(new Vec3(0, 0, 0), new Vec3(1, 1, 5)), 540, 960);
        Assert.NotNull(half);
    }

    // Designed items for a screen height: the title at 24 %, the emoji at 42 %, the hint at 88 %, as the level scenes put them.
    static (EndItem Title, EndItem Emoji, EndItem Hint) Designed(float h)
        => (new EndItem(h * 0.08f, h * 0.24f), new EndItem(h * 0.135f, h * 0.42f), new EndItem(h * 0.04f, h * 0.88f));

    [Theory]
    // screen height, podium top and bottom as fractions of it (-1: no podium), whether the emoji shows
    [InlineData(960, -1, -1, true)]
    [InlineData(960, 0.55, 0.78, true)]   // where the podium settles
    [InlineData(960, 0.40, 0.50, true)]   // mid-glide: right under the emoji's place
    [InlineData(960, 0.30, 0.45, true)]   // over the emoji's place
    [InlineData(960, 0.12, 0.27, true)]   // early in a long glide: over the title's place
    [InlineData(960, 0.02, 0.20, true)]   // at the very top
    [InlineData(960, 0.70, 0.95, true)]   // low, over the hint's place
    [InlineData(960, 0.20, 0.90, true)]   // very near: most of the screen
    [InlineData(600, 0.45, 0.70, true)]
    [InlineData(600, 0.30, 0.45, false)]  // a loss: no emoji
    [InlineData(720, 0.52, 0.78, true)]   // landscape
    [InlineData(720, 0.50, 0.69, false)]
    public void The_end_screen_keeps_clear_of_the_podium_the_screen_edges_and_itself(float h, float podiumTop, float podiumBottom, bool emoji)
    {
        var (title, face, hint) = Designed(h);
        ScreenRect? podium = podiumTop < 0 ? null : new ScreenRect(100, podiumTop * h, 300, (podiumBottom - podiumTop) * h);
        const float gap = 10f;

        var placed = EndScreenLayout.Arrange(h, title, emoji ? face : null, hint, podium, gap);

        var boxes = new List<(string Name, float Top, float Bottom)>();
        void Add(string name, EndSlot slot, EndItem item)
        {
            if (!slot.Shown) return;
            float half = item.Height * slot.Scale * 0.5f;
            boxes.Add((name, slot.CentreY - half, slot.CentreY + half));
        }
        Add("title", placed.Title, title);
        Add("emoji", placed.Emoji, face);
        Add("hint", placed.Hint, hint);

        Assert.True(placed.Title.Scale >= EndScreenLayout.MinTextScale, $"title scaled {placed.Title.Scale}");
        Assert.True(placed.Hint.Scale >= EndScreenLayout.MinTextScale, $"hint scaled {placed.Hint.Scale}");
        Assert.True(emoji || !placed.Emoji.Shown, "no emoji on a loss");
        foreach (var b in boxes)
        {
            Assert.True(b.Top >= gap - 0.01f && b.Bottom <= h - gap + 0.01f, $"{b.Name} {b.Top}..{b.Bottom} on a screen {h} high");
            if (podium is { } p)
                Assert.True(b.Bottom <= p.Y - gap + 0.01f || b.Top >= p.Bottom + gap - 0.01f, $"{b.Name} {b.Top}..{b.Bottom} over the podium {p.Y}..{p.Bottom}");
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.True(boxes[i].Bottom <= boxes[j].Top + 0.01f, $"{boxes[i].Name} ({boxes[i].Top}..{boxes[i].Bottom}) runs into {boxes[j].Name} ({boxes[j].Top}..{boxes[j].Bottom})");
    }

    [Theory]
    [InlineData(960, 0.55, 0.78)]
    [InlineData(960, -1, -1)]
    [InlineData(720, 0.60, 0.78)]
    public void With_room_every_item_stays_where_the_scene_puts_it(float h, float podiumTop, float podiumBottom)
    {
        var (title, face, hint) = Designed(h);
        ScreenRect? podium = podiumTop < 0 ? null : new ScreenRect(100, podiumTop * h, 300, (podiumBottom - podiumTop) * h);
        var placed = EndScreenLayout.Arrange(h, title, face, hint, podium, 10f);
        foreach (var (slot, item) in new[] { (placed.Title, title), (placed.Emoji, face), (placed.Hint, hint) })
        {
            Assert.Equal(1f, slot.Scale, 4);
            Assert.Equal(item.CentreY, slot.CentreY, 2);
        }
    }

    [Fact]
    public void A_podium_over_the_emojis_place_moves_it_up_then_shrinks_it_then_leaves_it_out()
    {
        var (title, face, hint) = Designed(960);
        EndPlacement Under(float podiumTop) => EndScreenLayout.Arrange(960, title, face, hint, new ScreenRect(0, podiumTop, 540, 200), 10f);

        // Room for both above it once they move up: neither shrinks.
        var moved = Under(0.27f * 960);
        Assert.Equal(1f, moved.Emoji.Scale, 4);
        Assert.True(moved.Emoji.CentreY < face.CentreY);
        var shrunk = Under(0.22f * 960);
        Assert.InRange(shrunk.Emoji.Scale, EndScreenLayout.MinEmojiScale, 0.99f);
        Assert.Equal(1f, shrunk.Title.Scale, 4);
        var left = Under(0.15f * 960);
        Assert.False(left.Emoji.Shown);
        Assert.Equal(1f, left.Title.Scale, 4);
    }
}

/// <summary>The bot's thumb and the end glide in real races, at window sizes from small portrait to landscape.</summary>
[Collection("Game sessions")]
public sealed class ScreenClearanceInRaceTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "heelrace-clear-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    GameBridge Bridge(BotProfile bot) => GameBridge.Create(new HostOptions
    {
        Headless = true, Seed = 3, Level = 0, Bot = bot, SettingsDir = Path.Combine(_dir, bot.ToString()),
    });

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 600)]
    [InlineData(1280, 720)]
    public void The_bots_joystick_stays_on_screen_and_off_the_players_stack(int w, int h)
    {
        using var bridge = Bridge(BotProfile.Expert);
        var world = bridge.World;
        var driver = new StepDriver(bridge, new RunFigures(), null, null, 4000);
        int held = 0;
        while (!driver.Done && bridge.Outcome == null)
        {
            driver.Step(InputFrame.None, w, h);
            if (world.FindFirst<Joystick>() is not { IsHeld: true } stick || world.FindFirst<RaceHud>() is not { Visible: true }) continue;
            held++;
            float r = stick.RadiusPixels;
            var b = stick.BasePosition;
            Assert.True(b.X - r >= 0 && b.X + r <= w && b.Y - r >= 0 && b.Y + r <= h, $"ring at {b} (radius {r}) leaves the {w} x {h} screen");
            var runner = ScreenClearance.PlayerOnScreen(world, null);
            Assert.True(ScreenClearance.JoystickFade(b, r, runner) == 1f, $"frame {world.Time.FrameCount}: ring at {b} (radius {r}) over the runner at {runner}");
        }
        Assert.Equal("won", bridge.Outcome);
        Assert.True(held > 300, $"the bot held the joystick for {held} frames");
    }

    [Theory]
    [InlineData(BotProfile.Expert, 540, 960)]
    [InlineData(BotProfile.Expert, 300, 600)]
    [InlineData(BotProfile.Expert, 1280, 720)]
    [InlineData(BotProfile.Idle, 540, 960)]
    public void Through_the_end_glide_the_podium_is_found_and_the_end_screen_keeps_clear_of_it(BotProfile bot, int w, int h)
    {
        using var bridge = Bridge(bot);
        var world = bridge.World;
        var driver = new StepDriver(bridge, new RunFigures(), null, null, 6000);
        while (!driver.Done && bridge.Outcome == null) driver.Step(InputFrame.None, w, h);
        Assert.NotNull(bridge.Outcome);

        var spots = new List<TrophyLocation>();
        float u = MathF.Max(0.3f, MathF.Min(w / 540f, h / 960f));
        var title = new EndItem(110f * u, h * 0.24f);
        var face = new EndItem(130f * u, h * 0.42f);
        var hint = new EndItem(40f * u, h * 0.88f);
        ScreenRect? last = null;
        int found = 0;
        // Two seconds: the glide and the settled podium after it.
        for (int i = 0; i < 120; i++)
        {
            driver.Step(InputFrame.None, w, h);
            var podium = ScreenClearance.PodiumOnScreen(world, null, spots);
            if (podium == null) continue;
            found++;
            last = podium;
            var p = podium.Value;
            var placed = EndScreenLayout.Arrange(h, title, bridge.Outcome == "won" ? face : null, hint, p, 12f * u);
            foreach (var (slot, item) in new[] { (placed.Title, title), (placed.Emoji, face), (placed.Hint, hint) })
            {
                if (!slot.Shown) continue;
                float top = slot.CentreY - item.Height * slot.Scale * 0.5f, bottom = slot.CentreY + item.Height * slot.Scale * 0.5f;
                Assert.True(bottom <= p.Y + 0.01f || top >= p.Bottom - 0.01f, $"step {i}: {top}..{bottom} over the podium {p}");
            }
        }
        Assert.True(found > 100, $"the podium was on screen for {found} of 120 frames");
        // Settled: the whole podium is in view, in the screen's middle.
        var settled = last!.Value;
        Assert.True(settled.Y > 0 && settled.Bottom < h && settled.X > 0 && settled.Right < w, $"podium at {settled} on a {w} x {h} screen");
    }
}
