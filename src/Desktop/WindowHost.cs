using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window: steps the world with the real, clamped frame time, feeds it mouse, touch and keys,
/// and draws the scene, then the UI on top. Haptic feedback shows as a brief camera shake.
/// </summary>
static class WindowHost
{
    static readonly (Key key, KeyboardKey raylib)[] s_keys = BuildKeyMap();

    /// <summary>
    /// Opens the window; the game may still be loading on another thread meanwhile. Returns the
    /// scratch folder to hand to <see cref="Close"/>.
    /// </summary>
    public static string Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: a software rasteriser pays several milliseconds a frame for it, and
        // the scene's edges are smoothed after drawing instead (EdgeSmoothing).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // Raylib saves its own untimestamped copy on F12 into the folder current when the window
        // opens, overwriting earlier ones; open it from a scratch folder so that copy lands there.
        string cwd = Environment.CurrentDirectory;
        string scratch = Path.Combine(Path.GetTempPath(), $"heelrace-{Environment.ProcessId}");
        Directory.CreateDirectory(scratch);
        Environment.CurrentDirectory = scratch;
        try { Raylib.InitWindow(540, 960, "Heel Race"); }
        finally { Environment.CurrentDirectory = cwd; }
        Raylib.SetWindowMinSize(270, 480);
        // The host paces frames itself, after the swap, so the drawing can be timed without the wait.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Escape);
        return scratch;
    }

    public static void Close(string scratch)
    {
        Raylib.CloseWindow();
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs the game in the open window until it closes or the frame limit is reached.</summary>
    public static int Run(GameBridge bridge, HostOptions o, RunFigures figures)
    {
        var world = bridge.World;
        long frameTicks = Stopwatch.Frequency / 60;
        long deadline = Stopwatch.GetTimestamp() + frameTicks;

        var scene = new SceneRenderer();
        var smoothing = new EdgeSmoothing();
        // UI, sound, shake and pause: see Presentation.
        using var presentation = new Presentation(world, o.Mute, botDriven: o.Autoplay);

        var heldBuffers = new Key[s_keys.Length + 1][];
        for (int i = 0; i < heldBuffers.Length; i++) heldBuffers[i] = new Key[i];
        var held = new Key[s_keys.Length];
        bool gizmos = false;
        int status = 0;

        try
        {
            while (!Raylib.WindowShouldClose())
            {
                world.Screen.Width = Raylib.GetScreenWidth();
                world.Screen.Height = Raylib.GetScreenHeight();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) gizmos = !gizmos;
                world.Debug.Enabled = gizmos;

                InputFrame frame;
                if (o.Autoplay && bridge.HasAutoplay) frame = bridge.NextAutoplay();
                else frame = ReadPointer();
                int n = 0;
                foreach (var (key, rk) in s_keys) if (Raylib.IsKeyDown(rk)) held[n++] = key;
                var keys = heldBuffers[n];
                Array.Copy(held, keys, n);
                frame.KeysHeld = keys;
                bool step = presentation.BeforeStep();
                if (step) world.Input.Feed(frame);

                figures.BeginStep();
                if (step) world.Step(Raylib.GetFrameTime());
                figures.EndStep();
                presentation.AfterStep();
                if (gizmos) world.DrawGizmos();

                float dt = Raylib.GetFrameTime();
                Vector3 shake = presentation.Shake(dt);

                figures.BeginDraw();
                Raylib.BeginDrawing();
                var cam = world.MainCamera;
                smoothing.Begin(world.Screen.Width, world.Screen.Height);
                SceneRenderer.DrawSky(cam?.Background ?? new Rgba(0.53f, 0.78f, 0.95f), world.Screen.Width, world.Screen.Height);
                scene.Draw(world, shake, gizmos);
                smoothing.End();
                presentation.DrawUi(dt);
                if (gizmos) Raylib.DrawFPS(8, 8);

                bool last = o.Frames is int limit && figures.Frames >= limit;
                if (Raylib.IsKeyPressed(KeyboardKey.F12))
                    SaveScreen(Path.Combine(Environment.CurrentDirectory, $"heelrace-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                if (last && o.Screenshot != null && !SaveScreen(o.Screenshot)) status = 1;
                Raylib.EndDrawing();
                figures.EndDraw(scene.DrawCalls, scene.Triangles);
                world.Debug.Expire();
                if (!o.Uncapped)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (now < deadline) Raylib.WaitTime((deadline - now) / (double)Stopwatch.Frequency);
                    // A frame a little late is made up by the next wait; one a whole frame late starts the beat afresh.
                    deadline += frameTicks;
                    now = Stopwatch.GetTimestamp();
                    if (now > deadline) deadline = now + frameTicks;
                }
                figures.EndFrame();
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

    /// <summary>Saves what has been drawn this frame; call before the buffers swap.</summary>
    static bool SaveScreen(string file)
    {
        string full = Path.GetFullPath(file);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // 2D drawing is batched until the frame ends; flush it so the picture has the UI.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"Screenshot saved: {full}");
        else Console.Error.WriteLine($"HeelRace: could not save the screenshot to {full}");
        return ok;
    }

    static InputFrame ReadPointer()
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            var t = Raylib.GetTouchPosition(0);
            return InputFrame.PointerAt(t.X, t.Y, true);
        }
        var m = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        return InputFrame.PointerAt(m.X, m.Y, down);
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (Key k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.F12, KeyboardKey.F12));
        return list.ToArray();
    }
}
