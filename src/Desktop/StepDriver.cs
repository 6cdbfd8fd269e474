using Engine;

namespace Desktop;

/// <summary>
/// Runs a session's world one fixed step at a time, the same way in the window and headless.
/// Each step's input comes from the replay being played, else from the bot, else from the
/// person (what the window read); the step is recorded as it was fed, then run.
/// </summary>
public sealed class StepDriver
{
    readonly GameBridge _bridge;
    readonly RunFigures _figures;
    readonly InputRecording? _replay;
    readonly int? _limit;

    /// <param name="bridge">The session to step.</param>
    /// <param name="figures">Times each step.</param>
    /// <param name="replay">Recorded steps to play instead of live input; the run ends with them.</param>
    /// <param name="recorder">Where every step's input is written as it runs; null records nothing.</param>
    /// <param name="limit">Steps after which the run is over; null for no limit.</param>
    public StepDriver(GameBridge bridge, RunFigures figures, InputRecording? replay, InputRecorder? recorder, int? limit)
    {
        _bridge = bridge;
        _figures = figures;
        _replay = replay;
        _limit = limit;
        Recorder = recorder;
    }

    /// <summary>The recording being made of this run, if any.</summary>
    public InputRecorder? Recorder { get; }

    /// <summary>Steps run so far.</summary>
    public int Steps { get; private set; }

    /// <summary>True when playing a replay.</summary>
    public bool Replaying => _replay != null;

    /// <summary>The step limit is reached or the replay has run out.</summary>
    public bool Done => (_limit is int l && Steps >= l) || (_replay != null && Steps >= _replay.Steps.Count);

    /// <summary>
    /// Runs one step; <paramref name="live"/> and the screen size are what the person's window
    /// shows now (a replay brings its own). Does nothing once <see cref="Done"/>.
    /// </summary>
    public void Step(in InputFrame live, int screenWidth, int screenHeight)
    {
        if (Done) return;
        var world = _bridge.World;
        InputFrame input;
        if (_replay != null)
        {
            var recorded = _replay.Steps[Steps];
            world.Screen.Width = recorded.ScreenWidth;
            world.Screen.Height = recorded.ScreenHeight;
            input = recorded.Input;
        }
        else
        {
            // The screen first: the bot aims its taps by the layout at this size.
            world.Screen.Width = screenWidth;
            world.Screen.Height = screenHeight;
            if (_bridge.HasAutoplay)
            {
                _figures.BeginBot();
                input = _bridge.NextAutoplay();
                _figures.EndBot();
            }
            else input = live;
        }
        Recorder?.Add(input, world.Screen.Width, world.Screen.Height);
        world.Input.Feed(input);
        _figures.BeginStep();
        world.Step(FixedStepClock.DefaultStep);
        _figures.EndStep();
        Steps++;
    }

    /// <summary>
    /// Runs the steps that load the scene the boot scene asks for (one, at the end of the boot
    /// scene's first frame), each fed and recorded as <see cref="Step"/> feeds it, with no live
    /// input: nobody can have pressed anything yet. The window runs them while it opens, so its
    /// first frame shows the level. Stops at a load failure, at <see cref="Done"/> or after
    /// <paramref name="most"/> steps; returns how many ran.
    /// </summary>
    public int StepToFirstScene(int screenWidth, int screenHeight, int most = 4)
    {
        var scenes = _bridge.World.Scenes;
        int ran = 0;
        while (ran < most && scenes.LoadPending && scenes.Failure == null && !Done)
        {
            Step(InputFrame.None, screenWidth, screenHeight);
            ran++;
        }
        return ran;
    }
}

/// <summary>
/// The window's side of the fixed step: each drawn frame hands in the real time it took, and the
/// pacer runs the steps the clock owes (none in a fast frame, several in a slow one, up to the
/// cap), each with input from the latch, and leaves the interpolation ready for drawing.
/// </summary>
public sealed class SimulationPacer
{
    readonly StepDriver _driver;
    readonly World _world;

    /// <summary>Makes a pacer over a driver, with its own clock and poses.</summary>
    public SimulationPacer(StepDriver driver, World world, FixedStepClock clock, PoseInterpolation poses)
    {
        _driver = driver;
        _world = world;
        Clock = clock;
        Poses = poses;
    }

    /// <summary>Real time to steps.</summary>
    public FixedStepClock Clock { get; }

    /// <summary>Where things are drawn between the last two steps.</summary>
    public PoseInterpolation Poses { get; }

    /// <summary>
    /// While true, frames run no steps and real time is not owed: resuming starts afresh instead
    /// of catching up. (Pause screens set this; input keeps waiting in the latch.)
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Runs the steps owed after a frame of <paramref name="seconds"/>; returns how many ran.</summary>
    public int Frame(double seconds, InputLatch input, int screenWidth, int screenHeight)
    {
        if (Paused)
        {
            Clock.Reset();
            // What is pressed during a pause belongs to the pause screen; the world, which keeps
            // its own last input, sees only how things stand when it runs again.
            do input.NextStep(); while (input.HasPending);
            return 0;
        }
        int owed = Clock.Advance(seconds);
        int ran = 0;
        for (int i = 0; i < owed && !_driver.Done; i++)
        {
            // Drawing blends from the pose before the frame's last step to the one after it.
            if (i == owed - 1) Poses.Capture(_world);
            _driver.Step(input.NextStep(), screenWidth, screenHeight);
            ran++;
        }
        // After the last step there is nothing newer to blend toward: draw what is.
        Poses.Alpha = _driver.Done ? 1f : Clock.Alpha;
        return ran;
    }
}

/// <summary>Opens a replay for playing.</summary>
public static class ReplayFile
{
    /// <summary>
    /// Reads <paramref name="file"/> and checks it was recorded on content with this fingerprint.
    /// Returns null with a message for the person when it can't be played here.
    /// </summary>
    public static InputRecording? Open(string file, string contentVersion, out string? error)
    {
        InputRecording replay;
        try { replay = InputRecording.Load(file); }
        catch (RecordingFormatException e)
        {
            error = $"can't play the replay: {e.Message}";
            return null;
        }
        if (replay.Header.ContentVersion != contentVersion)
        {
            error = $"{file} was recorded on other game content (content version {replay.Header.ContentVersion}; this game has {contentVersion}). "
                  + "The same input would play a different race here, so it is not replayed; play it with the game it was recorded on.";
            return null;
        }
        error = null;
        return replay;
    }
}
