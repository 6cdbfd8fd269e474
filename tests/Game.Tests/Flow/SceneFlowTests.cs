/*
 * Plays the game's own scenes headlessly, from the start screen through the race to the end screen
 * and the next level. Boot creates a session and steps once, which leaves the level scene active;
 * the tests then queue pointer input at screen positions taken from the UI layout and step the
 * host to have it handled. Level ends are raised directly through WinLoseHandler.OnLevelEnd
 * instead of being raced for. Components found before a load belong to the old scene, so they are
 * looked up again once the next one is up.
 */
using System.Text.Json;
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Save;
using Korvo.UI;

namespace Game.Tests.Flow;

/// <summary>The real boot and level scenes, driven through taps the way a player would.</summary>
[Collection("GameStatics")]
public sealed class SceneFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test case and disposes it afterwards, so no case sees another's
    /// analytics file.
    /// </summary>
    readonly TempDir _data = new();

    public void Dispose() => _data.Dispose();

    HeadlessHost Boot(int? level)
    {
        var world = GameSession.Create(new GameOptions { Seed = 5, Level = level, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        host.Step();
        return host;
    }

    /// <summary>
    /// Puts the whole log into the failure message, since a bare count would not tell which error
    /// occurred.
    /// </summary>
    static void AssertNoErrors(World world)
        => Assert.True(world.Log.CountOf(LogLevel.Error) == 0, string.Join("\n", world.Log.Lines.Select(l => l.Text)));

    static Vec2 CentreOf(Entity e) => UILayout.RectOf(e).Center;

    [Theory]
    [InlineData(0, "Level1")]
    [InlineData(1, "Level2")]
    [InlineData(2, "Level3")]
    public void Each_level_scene_holds_the_screens_controls_camera_and_floor(int level, string scene)
    {
        var host = Boot(level);
        var w = host.World;
        host.Step();
        AssertNoErrors(w);
        Assert.Equal(scene, w.Scenes.Active?.Name);

        var start = w.FindFirst<UIStart>();
        Assert.NotNull(start);
        // Saved levels count from 0 and the screen from 1, so level 0 reads "LEVEL 1".
        Assert.Equal("LEVEL " + (level + 1), start!.levelText.Text);
        var end = w.FindFirst<UIEnd>()!;
        Assert.False(end.wowText.Entity.ActiveInHierarchy);
        Assert.False(end.endText.Entity.ActiveInHierarchy);
        Assert.False(end.emoji.ActiveInHierarchy);
        Assert.NotNull(w.FindFirst<Joystick>());
        Assert.NotNull(w.FindFirst<DefaultNamespace.WindowsBuildKeys>());

        var cam = w.MainCamera!;
        Assert.Equal("MainCamera", cam.Entity.Tag);
        // Z is the direction of the course and Y is up, so this asks for a view that points
        // forward and tilts down.
        Assert.True(cam.Transform.Forward.Z > 0.5f && cam.Transform.Forward.Y < -0.3f, "the camera looks down the course");

        var floor = w.FindFirst<BoxCollider>()!;
        Assert.Equal(w.Physics.LayerIndex("Ground"), floor.Entity.Layer);
        Assert.NotNull(floor.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_level_scenes_look_different()
    {
        var looks = new HashSet<(Rgba sky, Rgba floor)>();
        for (int level = 0; level < 3; level++)
        {
            var w = Boot(level).World;
            // The pair of colours is what must differ; two levels may share a sky or a floor as
            // long as the other colour sets them apart.
            looks.Add((w.MainCamera!.Background, w.FindFirst<MeshRenderer>()!.SharedMaterial!.Color));
        }
        Assert.Equal(3, looks.Count);
    }

    [Fact]
    public void Tapping_through_a_won_level_reaches_the_next_one()
    {
        var host = Boot(level: null);
        var w = host.World;
        var states = new List<GameStateHandler.State>();
        // Subscribed after Boot, so the list holds just the writes that the taps cause.
        GameStateHandler.OnGameStateChange.Subscribe(states.Add);
        host.Step();
        var end = w.FindFirst<UIEnd>()!;
        // Taken while the end screen is still hidden, so that the same spot can be tapped both
        // during the race and after it.
        var endTapAt = CentreOf(end.endText.Entity);

        var start = w.FindFirst<UIStart>()!;
        var startAt = CentreOf(start.Entity);
        host.QueueTap(startAt.X, startAt.Y);
        host.Step(2);
        Assert.Null(w.FindFirst<UIStart>());
        Assert.Equal(new[] { GameStateHandler.State.InLoop }, states);

        // During the race the hidden end screen takes no tap: the joystick has it, nothing loads.
        int loads = w.Scenes.LoadCount;
        host.Queue(InputFrame.PointerAt(endTapAt.X, endTapAt.Y, true));
        // Press and release are queued in separate steps so that the joystick can be seen holding
        // the pointer in between.
        host.Step();
        Assert.True(w.FindFirst<Joystick>()!.IsHeld);
        host.Queue(InputFrame.PointerAt(endTapAt.X, endTapAt.Y, false));
        host.Step(2);
        Assert.Equal(loads, w.Scenes.LoadCount);

        WinLoseHandler.OnLevelEnd(true);
        Assert.True(end.endText.Entity.ActiveInHierarchy);
        Assert.True(end.emoji.ActiveInHierarchy);
        // The win is saved as soon as the level ends, before the tap, so leaving at the end screen
        // would not lose it.
        Assert.Equal(1, SaveSystem.Level);

        host.QueueTap(endTapAt.X, endTapAt.Y);
        host.Step(3);
        AssertNoErrors(w);
        Assert.Equal("Level2", w.Scenes.Active?.Name);
        Assert.Equal("LEVEL 2", w.FindFirst<UIStart>()!.levelText.Text);

        var lines = File.ReadAllLines(Path.Combine(_data.Path, FileAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // There is one progression entry because starting the first race logs it; Level2 is loaded
        // but its start screen has not been tapped.
        Assert.Equal(new[] { "initialize", "progression" }, lines.Select(e => e.GetProperty("event").GetString()));
        // The logged name is the saved level counted from 0, not the "LEVEL 1" on the screen.
        Assert.Equal("0", lines[1].GetProperty("name").GetString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_end_screen_the_next_start_screen_hides_the_race_hud_and_signs(bool won)
    {
        var host = Boot(level: null);
        var w = host.World;
        host.Step();
        var start = w.FindFirst<UIStart>()!;
        var startAt = CentreOf(start.Entity);
        host.QueueTap(startAt.X, startAt.Y);
        host.Step(2);
        var end = w.FindFirst<UIEnd>()!;
        var endTapAt = CentreOf(end.endText.Entity);
        WinLoseHandler.OnLevelEnd(won);
        host.QueueTap(endTapAt.X, endTapAt.Y);
        // Waits for all three components, since the checks below need the whole scene; it gives up
        // after 120 frames with this description.
        host.StepUntil(() => w.FindFirst<UIStart>() != null && w.FindFirst<RaceHud>() != null && w.FindFirst<PlayerCollectBehaviour>() != null, 120, "the reloaded start screen");
        host.Step(3);
        AssertNoErrors(w);

        // The process-wide state is still the race's; what the scene shows is its start screen.
        Assert.Equal(GameStateHandler.State.InLoop, GameStateHandler.GameState);
        var hud = w.FindFirst<RaceHud>()!;
        var signs = w.FindFirst<GateSigns>()!;
        Assert.False(hud.Visible, "race HUD over the start screen");
        Assert.False(signs.Visible, "gate signs over the start screen");
        Assert.Equal(1f, hud.YouMarkerAlpha);

        // The first start screen went with its scene, so both the component and the tap position
        // are read afresh.
        start = w.FindFirst<UIStart>()!;
        startAt = CentreOf(start.Entity);
        host.QueueTap(startAt.X, startAt.Y);
        host.Step(2);
        Assert.Null(w.FindFirst<UIStart>());
        Assert.True(hud.Visible && signs.Visible);
        // The marker has to come back for the second race too, not just for the first one after
        // launch.
        Assert.True(hud.ShowYouMarker);
    }

    [Fact]
    public void A_run_held_when_the_level_ends_does_not_skip_the_end_screen()
    {
        var host = Boot(level: null);
        var w = host.World;
        host.Step();
        var startAt = CentreOf(w.FindFirst<UIStart>()!.Entity);
        host.QueueTap(startAt.X, startAt.Y);
        host.Step(2);
        var end = w.FindFirst<UIEnd>()!;
        var endAt = CentreOf(end.endText.Entity);

        // Still running with the joystick when the verdict appears, then letting go over the end screen.
        host.Queue(InputFrame.PointerAt(endAt.X, endAt.Y, true), InputFrame.PointerAt(endAt.X, endAt.Y - 40f, true));
        host.Step(2);
        // Makes sure the pointer really belongs to the joystick before the level ends; otherwise
        // the release below would prove nothing.
        Assert.True(w.FindFirst<Joystick>()!.IsHeld);
        WinLoseHandler.OnLevelEnd(false);
        // Counted after the level end and before the release, so a load caused by letting go would
        // show as a difference.
        int loads = w.Scenes.LoadCount;
        host.Queue(InputFrame.PointerAt(endAt.X, endAt.Y, false));
        host.Step(2);
        Assert.Equal(loads, w.Scenes.LoadCount);

        // Only a tap of its own moves on.
        host.QueueTap(endAt.X, endAt.Y);
        host.Step(2);
        Assert.Equal(loads + 1, w.Scenes.LoadCount);
        // A loss leaves the saved level at 0, so moving on loads Level1 again.
        Assert.Equal("Level1", w.Scenes.Active?.Name);
        AssertNoErrors(w);
    }

    [Fact]
    public void Autoplay_taps_the_start_screen()
    {
        var host = Boot(level: 4);
        var bot = new Autoplay();
        // The bot supplies the input for each frame from what it finds in the world, so no tap
        // positions are queued here.
        host.InputScript = _ => bot.Next(host.World);
        host.StepUntil(() => GameStateHandler.GameState == GameStateHandler.State.InLoop, 300, "start tapped");
        // Gives the start screen a few frames to go away after the state has changed.
        host.Step(5);
        Assert.Null(host.World.FindFirst<UIStart>());
        Assert.Equal("Level2", host.World.Scenes.Active?.Name);
        AssertNoErrors(host.World);
    }
}
