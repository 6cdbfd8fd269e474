using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.GameStates;
using Korvo.UI;

namespace Desktop.Tests;

[CollectionDefinition("Game sessions", DisableParallelization = true)]
public sealed class GameSessionCollection { }

/// <summary>
/// Whole runs through the host's stepping: recorded, replayed, and paced as a window would pace
/// them at different frame rates. The game's statics are per process, so these run one at a time.
/// </summary>
[Collection("Game sessions")]
public sealed class ReplayTests : IDisposable
{
    const int RaceLimit = 18000;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "heelrace-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    HostOptions Options(string name, bool bot = true, int seed = 11) => new()
    {
        Headless = true, Seed = seed, Level = 0, Bot = bot ? BotProfile.Expert : null,
        SettingsDir = Path.Combine(_dir, name + "-save"), Record = Path.Combine(_dir, name + ReplayFormat.Extension),
    };

    sealed record Run(string Report, long PoseHash, byte[] Recording, string File);

    /// <summary>What the run came to, without who played it (a replay has no bot) or how fast it ran.</summary>
    static string Report(GameBridge bridge, RunFigures figures)
        => RunFigures.Json(bridge.ReportLine(figures.Frames) with { Bot = null }, null, null);

    static long PoseHash(World world)
    {
        long hash = 17;
        foreach (var c in world.FindAll<CharacterController>()) hash = hash * 31 + Pose(c.Transform);
        foreach (var p in world.FindAll<CollectibleBehaviour>()) hash = hash * 31 + Pose(p.Transform);
        return hash;
    }

    static int Pose(Transform t)
    {
        var p = t.Position;
        return HashCode.Combine(MathF.Round(p.X * 1000), MathF.Round(p.Y * 1000), MathF.Round(p.Z * 1000), MathF.Round(t.Rotation.Y * 1000));
    }

    static Run Finish(GameBridge bridge, RunFigures figures, StepDriver driver, string file, bool complete = false)
    {
        // As the program saves a window's recording: its content version filled in first.
        if (complete && driver.Recorder is { } recorder) bridge.CompleteHeader(recorder);
        var bytes = new MemoryStream();
        driver.Recorder?.WriteTo(bytes);
        driver.Recorder?.Save(file);
        return new Run(Report(bridge, figures), PoseHash(bridge.World), bytes.ToArray(), file);
    }

    /// <summary>A headless run, as the program runs one: until the race ends (or the replay runs out).</summary>
    static Run Headless(HostOptions o, InputRecording? replay = null)
    {
        using var bridge = GameBridge.Create(o);
        var figures = new RunFigures();
        var driver = new StepDriver(bridge, figures, replay, replay == null ? bridge.NewRecorder() : null, replay == null ? o.Frames ?? RaceLimit : null);
        while (!driver.Done)
        {
            driver.Step(InputFrame.None, bridge.World.Screen.Width, bridge.World.Screen.Height);
            if (replay == null && o.Frames == null && bridge.Outcome != null) break;
        }
        return Finish(bridge, figures, driver, o.Record ?? "");
    }

    /// <summary>The same run paced by real time as the window paces it, at a steady frame rate.</summary>
    /// <param name="bootAhead">Run the steps up to the level on another thread first, as the program does while its window opens.</param>
    static Run Windowed(HostOptions o, int framesPerSecond, Action<World, InputLatch, double>? person = null, bool bootAhead = false)
    {
        using var bridge = GameBridge.Create(o);
        var figures = new RunFigures();
        var driver = new StepDriver(bridge, figures, null, bridge.NewRecorder(), RaceLimit);
        if (bootAhead)
        {
            Assert.True(bridge.World.Scenes.LoadPending);
            int ahead = Task.Run(() => driver.StepToFirstScene(540, 960)).GetAwaiter().GetResult();
            Assert.Equal(1, ahead);
            Assert.Equal(ahead, driver.Recorder!.Count);
            Assert.False(bridge.World.Scenes.LoadPending);
            Assert.NotEqual(GameSession.BuildList[0], bridge.Scene);
        }
        var latch = new InputLatch();
        var pacer = new SimulationPacer(driver, bridge.World, new FixedStepClock(), new PoseInterpolation());
        double time = 0;
        while (!driver.Done && bridge.Outcome == null)
        {
            time += 1.0 / framesPerSecond;
            person?.Invoke(bridge.World, latch, time);
            pacer.Frame(1.0 / framesPerSecond, latch, 540, 960);
        }
        return Finish(bridge, figures, driver, o.Record!);
    }

    [Fact]
    public void A_recorded_bot_race_replays_to_the_same_report_and_the_same_poses()
    {
        var recorded = Headless(Options("bot"));
        Assert.Contains("\"outcome\":\"won\"", recorded.Report);

        var replay = ReplayFile.Open(recorded.File, ContentVersion.Of(GameSession.DefaultContentDir), out var error);
        Assert.True(replay != null, error);
        Assert.Equal(new RecordingHeader(ContentVersion.Of(GameSession.DefaultContentDir), 11, 0), replay!.Header);
        var replayed = Headless(Options("replayed", bot: false) with { Replay = recorded.File, Record = null }, replay);

        Assert.Equal(recorded.Report, replayed.Report);
        Assert.Equal(recorded.PoseHash, replayed.PoseHash);
    }

    [Fact]
    public void A_window_recording_begun_before_its_content_fingerprint_is_saved_with_it_and_replays()
    {
        // A window's session: the fingerprint is worked out only once its first frame is up.
        var o = Options("window") with { Headless = false };
        using var bridge = GameBridge.Create(o);
        Assert.Null(bridge.ContentVersion);
        var figures = new RunFigures();
        var driver = new StepDriver(bridge, figures, null, bridge.NewRecorder(), RaceLimit);
        driver.StepToFirstScene(540, 960);
        bridge.BeginContentVersion();
        while (!driver.Done && bridge.Outcome == null) driver.Step(InputFrame.None, 540, 960);
        var recorded = Finish(bridge, figures, driver, o.Record!, complete: true);

        string version = ContentVersion.Of(GameSession.DefaultContentDir);
        var replay = ReplayFile.Open(recorded.File, version, out var error);
        Assert.True(replay != null, error);
        Assert.Equal(new RecordingHeader(version, 11, 0), replay!.Header);
        var replayed = Headless(Options("replayed-window", bot: false) with { Replay = recorded.File, Record = null }, replay);
        Assert.Equal(recorded.Report, replayed.Report);
        Assert.Equal(recorded.PoseHash, replayed.PoseHash);
    }

    // Rates of at most one step a frame: the loop here stops on the frame the race ends, so a
    // slower rate would run the last frame's extra steps past the finish.
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_race_whose_boot_step_ran_while_the_window_opened_is_the_headless_race_and_replays_to_it(int fps)
    {
        var ahead = Windowed(Options("ahead" + fps), fps, bootAhead: true);
        var headless = Headless(Options("headless"));
        Assert.Equal(headless.Report, ahead.Report);
        Assert.Equal(headless.PoseHash, ahead.PoseHash);
        Assert.Equal(headless.Recording, ahead.Recording);

        var replay = ReplayFile.Open(ahead.File, ContentVersion.Of(GameSession.DefaultContentDir), out var error);
        Assert.True(replay != null, error);
        var replayed = Headless(Options("replayed" + fps, bot: false) with { Replay = ahead.File, Record = null }, replay);
        Assert.Equal(ahead.Report, replayed.Report);
        Assert.Equal(ahead.PoseHash, replayed.PoseHash);
    }

    [Fact]
    public void A_race_drawn_at_20_or_at_144_frames_a_second_is_the_same_race_as_headless()
    {
        // A seed whose race ends on a step that closes a 20 fps frame (three steps a frame), so the
        // window stops on the same step as the headless run.
        const int seed = 17;
        var slow = Windowed(Options("fps20", seed: seed), 20);
        var fast = Windowed(Options("fps144", seed: seed), 144);
        var headless = Headless(Options("headless", seed: seed));

        Assert.Equal(headless.Report, slow.Report);
        Assert.Equal(headless.Report, fast.Report);
        Assert.Equal(headless.PoseHash, slow.PoseHash);
        Assert.Equal(headless.PoseHash, fast.PoseHash);
        // Step for step the same input: the recordings are the same bytes.
        Assert.Equal(headless.Recording, slow.Recording);
        Assert.Equal(headless.Recording, fast.Recording);
    }

    [Theory]
    [InlineData(144, true)]
    [InlineData(144, false)]
    [InlineData(100, true)]
    public void At_a_high_frame_rate_the_drawn_runner_moves_evenly_every_frame(int fps, bool blended)
    {
        using var bridge = GameBridge.Create(Options($"smooth{fps}"));
        var driver = new StepDriver(bridge, new RunFigures(), null, null, RaceLimit);
        var latch = new InputLatch();
        var poses = new PoseInterpolation();
        var pacer = new SimulationPacer(driver, bridge.World, new FixedStepClock(), poses);
        var moves = new List<float>();
        Vec3? last = null;
        // Two seconds of running, once the race is well under way.
        while (driver.Steps < 420)
        {
            pacer.Frame(1.0 / fps, latch, 540, 960);
            if (driver.Steps < 300) continue;
            var player = bridge.World.FindFirst<Korvo.Actions.Movement.PlayerJoystickMovement>()!.Transform;
            if (!blended) poses.Alpha = 1f;
            var drawn = poses.Position(player);
            if (last is Vec3 l) moves.Add(Vec3.Distance(l, drawn));
            last = drawn;
        }
        float mean = moves.Average(), most = moves.Max();
        Assert.True(mean > 0.01f, $"the runner runs ({mean})");
        // Drawn where the last step left it, a frame either jumps a whole step or doesn't move at all.
        if (blended) Assert.True(most < mean * 1.8f, $"even: largest move {most}, mean {mean}");
        else Assert.True(most > mean * 2f, $"uneven without blending: largest move {most}, mean {mean}");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(144)]
    [InlineData(500)]
    public void A_quick_tap_on_the_start_screen_starts_the_race_at_any_frame_rate(int fps)
    {
        bool tapped = false;
        double startSeen = -1;
        // A person taps once, half a second after the start screen shows: down and up again
        // before the window's next poll, so the poll only learns that it went down.
        void Person(World world, InputLatch latch, double time)
        {
            var start = world.FindFirst<UIStart>();
            if (tapped || start == null) return;
            if (startSeen < 0) startSeen = time;
            if (time - startSeen < 0.5) return;
            var at = start.GetComponentInChildren<TapControl>()!.HitRect.Center;
            latch.PollPointer(at, down: false, pressed: true, released: true);
            tapped = true;
        }

        using var bridge = GameBridge.Create(Options($"tap{fps}", bot: false));
        var driver = new StepDriver(bridge, new RunFigures(), null, null, 600);
        var latch = new InputLatch();
        var pacer = new SimulationPacer(driver, bridge.World, new FixedStepClock(), new PoseInterpolation());
        double time = 0;
        while (!driver.Done && GameStateHandler.GameState != GameStateHandler.State.InLoop)
        {
            time += 1.0 / fps;
            Person(bridge.World, latch, time);
            pacer.Frame(1.0 / fps, latch, 540, 960);
        }
        Assert.True(tapped, "the start screen came up");
        Assert.Equal(GameStateHandler.State.InLoop, GameStateHandler.GameState);
        Assert.Null(bridge.World.FindFirst<UIStart>());
    }

    [Fact]
    public void A_gamepad_s_tap_button_taps_the_start_screen()
    {
        using var bridge = GameBridge.Create(Options("pad", bot: false));
        var driver = new StepDriver(bridge, new RunFigures(), null, null, 600);
        var latch = new InputLatch();
        var pacer = new SimulationPacer(driver, bridge.World, new FixedStepClock(), new PoseInterpolation());
        var scratch = new List<TapControl>();
        while (bridge.World.FindFirst<UIStart>() == null) pacer.Frame(1.0 / 60, latch, 540, 960);
        // The mouse rests somewhere else; the tap lands on the start screen all the same.
        latch.PollPointer(new Vec2(5, 5), false, false, false);
        var at = GamepadTap.Point(bridge.World, scratch);
        Assert.NotNull(at);
        latch.QueueTap(at!.Value);
        for (int i = 0; i < 3; i++) pacer.Frame(1.0 / 60, latch, 540, 960);
        Assert.Equal(GameStateHandler.State.InLoop, GameStateHandler.GameState);
        // Once the race runs there is nothing on screen for it to tap.
        pacer.Frame(1.0 / 60, latch, 540, 960);
        Assert.Null(GamepadTap.Point(bridge.World, scratch));
    }

    [Fact]
    public void A_replay_made_on_other_content_or_a_spoilt_file_is_not_played()
    {
        var recorded = Headless(Options("short") with { Frames = 5 });
        Assert.Null(ReplayFile.Open(recorded.File, "ffffffffffffffff", out var error));
        Assert.Contains("recorded on other game content", error);
        Assert.Contains("ffffffffffffffff", error);

        File.WriteAllBytes(recorded.File, File.ReadAllBytes(recorded.File)[..20]);
        Assert.Null(ReplayFile.Open(recorded.File, ContentVersion.Of(GameSession.DefaultContentDir), out error));
        Assert.Contains("can't play the replay", error);
        Assert.Contains("cut off", error);
    }
}
