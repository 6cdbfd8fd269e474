using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window: runs the world at a fixed 1/60 s step from an accumulator of real time (the same
/// steps a headless run takes, whatever the frame rate), feeds each step the input latched since
/// the last one, and draws the latest state blended between the last two steps, then the UI on
/// top (with sound, shake and pause: see Presentation).
/// </summary>
static class WindowHost
{
    /// <summary>Recording bytes kept free between races: about half an hour of steps at a few bytes each.</summary>
    const int RecordingRoomPerRace = 1 << 20;

    /// <summary>Opens the window; the game may still be loading on another thread meanwhile.</summary>
    public static void Open()
    {
        // The scene renderer's shapes and lists need no OpenGL: made beside the window's opening.
        var making = Task.Run(static () => new SceneRenderer());
        Volatile.Write(ref s_making, making);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: a software rasteriser pays several milliseconds a frame for it, and
        // the scene's edges are smoothed after drawing instead (EdgeSmoothing).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        StartupTrace.Mark("window opening");
        Raylib.InitWindow(540, 960, "Heel Race");
        StartupTrace.Mark("window open");
        StartupWarmUp.BeginClicks();
        Raylib.SetWindowMinSize(270, 480);
        // The host paces frames itself, after the swap, so the drawing can be timed without the wait.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Escape);
        // The scene's shaders compile now, while the game may still load, not in the first frame
        // (done there, they cost the first frame more than this does, even with the game loaded).
        s_scene = making.GetAwaiter().GetResult();
        s_scene.LoadShaders();
        s_scene.WarmUp();
        StartupTrace.Mark("shaders warmed up");
    }

    /// <summary>The renderer made and warmed up with the window, until <see cref="Run"/> takes it.</summary>
    static SceneRenderer? s_scene;
    static Task<SceneRenderer>? s_making;

    /// <summary>
    /// Readies the window's scene renderer for the level just loaded (call on the loading thread,
    /// which owns the world until the window takes it); does nothing when no window is opening.
    /// </summary>
    public static void PrepareScene(World world)
    {
        if (Volatile.Read(ref s_making) is { } making) making.GetAwaiter().GetResult().Prepare(world);
    }

    public static void Close()
    {
        Volatile.Write(ref s_making, null);
        s_scene?.Dispose();
        s_scene = null;
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Runs the game in the open window until it closes, the driver is done with a step limit, or
    /// <paramref name="stop"/> says so (Ctrl+C in the terminal).
    /// </summary>
    public static int Run(GameBridge bridge, HostOptions o, RunFigures figures, StepDriver driver, string saveFolder, Func<bool>? stop = null)
    {
        var world = bridge.World;
        long frameTicks = Stopwatch.Frequency / 60;

        var scene = s_scene ?? new SceneRenderer();
        s_scene = null;
        scene.LoadShaders();
        var smoothing = new EdgeSmoothing(o.Smoothing);
        figures.Smoothing = smoothing.Enabled;
        // UI, sound, shake and pause: see Presentation.
        // Nobody plays a replay, so like a bot's run it doesn't pause when the window loses focus.
        using var presentation = new Presentation(world, o.Mute, botDriven: o.Autoplay || driver.Replaying);
        StartupTrace.Mark("font ready");
        var latch = new InputLatch();
        using var devices = new DeviceInput(latch);
        // Made once: a method group passed on every frame would be a new delegate every frame.
        Func<KeyboardKey, bool> wentDown = devices.WentDown;
        var pacer = new SimulationPacer(driver, world, new FixedStepClock(), new PoseInterpolation());
        presentation.Ui.Hud.Poses = pacer.Poses;

        bool gizmos = false, toldReplayEnded = false, traced = false;
        var frameRate = new FrameRateMeter();
        int status = 0;

        // The clock starts with the first frame: the set-up above (fonts, sound) is not owed as steps.
        StartupTrace.Mark("window set up");
        long lastFrame = Stopwatch.GetTimestamp();
        long deadline = lastFrame + frameTicks;
        try
        {
            while (!Raylib.WindowShouldClose() && stop?.Invoke() != true)
            {
                long now = Stopwatch.GetTimestamp();
                double seconds = (now - lastFrame) / (double)Stopwatch.Frequency;
                lastFrame = now;
                frameRate.Frame(seconds);
                bool racing = bridge.Racing;
                // Between races the recording makes room for a whole race, which then records without growing it.
                if (!racing) driver.Recorder?.Reserve(RecordingRoomPerRace);

                // What the devices did since the last frame (polled after the last swap).
                devices.Read(world);
                if (devices.F3) gizmos = !gizmos;
                world.Debug.Enabled = gizmos;
                if (devices.F9 && driver.Recorder is { } recorder) SaveReplay(bridge, recorder, saveFolder);

                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                pacer.Paused = !presentation.BeforeStep(wentDown, devices.PointerWentDown);
                int stepped = pacer.Frame(seconds, latch, w, h);
                presentation.AfterStep();
                bridge.DeliverSaveWarnings();
                if (driver.Replaying && (world.Screen.Width != w || world.Screen.Height != h))
                {
                    // A replay runs at the size it was recorded at: the layout it tapped on depends on it.
                    Raylib.SetWindowSize(world.Screen.Width, world.Screen.Height);
                }
                if (driver.Replaying && driver.Done && !toldReplayEnded)
                {
                    toldReplayEnded = true;
                    Console.WriteLine($"The replay has ended after {driver.Steps} steps; close the window to quit.");
                }
                if (gizmos && stepped > 0) world.DrawGizmos();

                Vector3 shake = presentation.Shake((float)seconds);

                figures.BeginDraw();
                Raylib.BeginDrawing();
                var cam = world.MainCamera;
                smoothing.Begin(w, h);
                SceneRenderer.DrawSky(cam?.Background ?? new Rgba(0.53f, 0.78f, 0.95f), w, h);
                scene.Draw(world, shake, gizmos, pacer.Poses);
                smoothing.End();
                presentation.DrawUi((float)seconds);
                ErrorScreen.DrawOver(bridge, w, h, (float)seconds);
                if (gizmos) DrawFrameRate(frameRate, w, h);

                bool last = o.Frames != null && driver.Done;
                // The frame ends by hand (not EndDrawing), so the window library takes no
                // screenshot of its own on F12 and input is polled where the host wants it.
                Rlgl.DrawRenderBatchActive();
                if (devices.F12) SaveScreen(SaveFolder.NewFile(saveFolder, DateTime.Now, ".png"));
                if (last && o.Screenshot != null && !SaveScreen(o.Screenshot)) status = 1;
                Raylib.SwapScreenBuffer();
                figures.EndDraw(scene.DrawCalls, scene.Triangles, scene.Vertices);
                if (stepped > 0) world.Debug.Expire();
                if (!o.Uncapped)
                {
                    now = Stopwatch.GetTimestamp();
                    if (now < deadline) Raylib.WaitTime((deadline - now) / (double)Stopwatch.Frequency);
                    // A frame a little late is made up by the next wait; one a whole frame late starts the beat afresh.
                    deadline += frameTicks;
                    now = Stopwatch.GetTimestamp();
                    if (now > deadline) deadline = now + frameTicks;
                }
                Raylib.PollInputEvents();
                figures.EndFrame(racing);
                if (!traced && figures.Window.StartupMs != null)
                {
                    traced = true;
                    StartupWarmUp.FirstFrameShown();
                    bridge.BeginContentVersion();
                    StartupTrace.Mark("first frame shown");
                    StartupTrace.PrintIfAsked();
                }
                if (last) break;
            }
        }
        finally
        {
            scene.Dispose();
            smoothing.Dispose();
        }
        return status;
    }

    /// <summary>
    /// The debug overlay's frame rate, at the bottom left where the race bar and the signs never
    /// are, on a dark plate so it reads over any scene.
    /// </summary>
    static void DrawFrameRate(FrameRateMeter meter, int w, int h)
    {
        int size = Math.Max(14, (int)(20 * HudDrawer.UnitOf(w, h)));
        string text = meter.FramesPerSecond > 0
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{meter.FramesPerSecond} FPS  {meter.FrameMs:0.0} ms")
            : "-- FPS";
        int tw = Raylib.MeasureText(text, size), pad = size / 3;
        int x = pad * 2, y = h - size - pad * 4;
        Raylib.DrawRectangle(x - pad, y - pad, tw + pad * 2, size + pad * 2, new Color(20, 16, 48, 190));
        var colour = meter.FramesPerSecond >= 55 ? new Color(120, 230, 140, 255) : meter.FramesPerSecond >= 30 ? new Color(250, 210, 90, 255) : new Color(255, 120, 110, 255);
        Raylib.DrawText(text, x, y, size, meter.FramesPerSecond > 0 ? colour : Color.White);
    }

    static void SaveReplay(GameBridge bridge, InputRecorder recorder, string folder)
    {
        string path = SaveFolder.NewFile(folder, DateTime.Now, ReplayFormat.Extension);
        try
        {
            bridge.CompleteHeader(recorder);
            recorder.Save(path);
            Console.WriteLine($"Replay saved: {path} ({recorder.Count} steps); play it with --replay \"{path}\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"HeelRace: could not save the replay to {path}: {e.Message}");
        }
    }

    /// <summary>Saves what has been drawn this frame, saying where or why not; call before the buffers swap.</summary>
    internal static bool SaveScreen(string file)
    {
        string full = Path.GetFullPath(file);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"HeelRace: could not save the screenshot to {full}: {e.Message}");
            return false;
        }
        // 2D drawing is batched until the frame ends; flush it so the picture has the UI.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"Screenshot saved: {full}");
        else Console.Error.WriteLine($"HeelRace: could not save the screenshot to {full}");
        return ok;
    }
}
