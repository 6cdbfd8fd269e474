using Engine;

namespace Desktop;

public static class Program
{
    /// <summary>Frames a headless run without --frames may take before it gives up on the race ending.</summary>
    const int HeadlessFrameLimit = 18000;

    /// <summary>Set by the first Ctrl+C: the run ends as if it were over, so its recording and report are still written.</summary>
    static volatile bool s_stop;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } o)
        {
            Console.Error.WriteLine($"HeelRace: {parsed.Error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return 1;
        }
        if (o.Help)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        // Taken before anything can change it: F12 and F9 save here.
        string startFolder = Environment.CurrentDirectory;
        InputRecording? replay = null;
        if (o.Replay != null)
        {
            if (!TryLoadReplay(o.Replay, o.ContentDir, out replay)) return 1;
            o = o with { Seed = replay.Header.Seed, Level = replay.Header.Level };
        }
        o = CommandLine.ChooseSeed(o, () => Random.Shared.Next());
        if (!o.Headless && !HasDisplay())
        {
            // Raylib ends the whole process when it can't open a window, so say what to do first.
            Console.Error.WriteLine("HeelRace: no display found (DISPLAY and WAYLAND_DISPLAY are unset).");
            Console.Error.WriteLine("Run without a window:   HeelRace --headless --frames 600 --report");
            Console.Error.WriteLine("or under a virtual one: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project src/Desktop -- --frames 300 --autoplay");
            return 2;
        }

        // Attached before the session exists: what goes wrong while it starts (a corrupt save, broken
        // content) must reach the console.
        Action<LogLine> sink = line => (line.Level <= LogLevel.Info ? Console.Out : Console.Error).WriteLine(line.Level <= LogLevel.Info ? line.Text : $"[{line.Level}] {line.Text}");

        Console.CancelKeyPress += (_, e) =>
        {
            // A second Ctrl+C ends the process at once.
            if (s_stop) return;
            s_stop = true;
            e.Cancel = true;
        };

        // The game loads on another thread while the window opens: each takes about a tenth of a second.
        bool window = !o.Headless;
        var figures = new RunFigures();
        // Headless without a limit runs until the race ends (a replay: until its steps run out).
        int? limit = o.Frames ?? (o.Headless && replay == null ? HeadlessFrameLimit : null);
        var loading = Task.Run(() =>
        {
            var b = GameBridge.Create(o, sink);
            var d = new StepDriver(b, figures, replay, o.Record != null || window ? b.NewRecorder() : null, limit);
            try
            {
                // The boot scene's step, which loads the level, runs here too (fed and recorded as
                // every step is), so the window's first frame already shows the level.
                if (window) d.StepToFirstScene(b.World.Screen.Width, b.World.Screen.Height);
            }
            catch
            {
                b.Dispose();
                throw;
            }
            return (b, d);
        });
        if (window) WindowHost.Open();
        try
        {
            GameBridge bridge;
            StepDriver driver;
            try { (bridge, driver) = loading.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"HeelRace: the game could not start: {e.Message}");
                if (window)
                {
                    var details = new List<string> { e.Message };
                    if (e is ContentException ce) details.Add("File: " + Path.Combine(o.ContentDir ?? ContentLibrary.DefaultRoot, ce.File));
                    ErrorScreen.Show("The game could not start", details, o.Frames, o.Screenshot);
                }
                return 1;
            }

            using (bridge)
            {
                if (o.Headless && bridge.SaveProblem is { } saveProblem)
                {
                    // A run nobody watches must not play on and lose its result.
                    Console.Error.WriteLine($"HeelRace: progress can't be saved: {saveProblem}.");
                    Console.Error.WriteLine("Give a folder the game can write to with --settings DIR.");
                    return 1;
                }

                int status = o.Headless
                    ? RunHeadless(bridge, o, driver)
                    : WindowHost.Run(bridge, o, figures, driver, SaveFolder.Choose(startFolder, Environment.GetEnvironmentVariable("XDG_PICTURES_DIR")), () => s_stop);
                if (o.Record != null && !SaveRecording(driver, o.Record)) status = 1;
                if (window && bridge.Failure is { } failure) status = ErrorScreen.Report(failure, bridge.ContentDir);
                if (o.Report)
                    Console.WriteLine(RunFigures.Json(bridge.ReportLine(figures.Frames), figures.SimMsPerFrame,
                        figures.AllocBytesPerFrame, o.Headless ? null : figures.Window));
                return status;
            }
        }
        finally
        {
            if (window) WindowHost.Close();
        }
    }

    static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    static int RunHeadless(GameBridge bridge, HostOptions o, StepDriver driver)
    {
        var screen = bridge.World.Screen;
        while (!driver.Done && !s_stop)
        {
            // Content that failed to load stops the run: an empty level played to the end would pass for a good run.
            if (bridge.Failure is { } failure) return ErrorScreen.Report(failure, bridge.ContentDir);
            driver.Step(InputFrame.None, screen.Width, screen.Height);
            if (o.Frames == null && !driver.Replaying && bridge.Outcome != null) break;
        }
        return bridge.Failure is { } last ? ErrorScreen.Report(last, bridge.ContentDir) : 0;
    }

    static bool TryLoadReplay(string file, string? contentDir, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InputRecording? replay)
    {
        string version;
        try { version = ContentVersion.Of(contentDir ?? Korvo.Bootstrap.GameSession.DefaultContentDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"HeelRace: the game's content can't be read: {e.Message}");
            replay = null;
            return false;
        }
        replay = ReplayFile.Open(file, version, out string? error);
        if (replay == null) Console.Error.WriteLine($"HeelRace: {error}");
        return replay != null;
    }

    static bool SaveRecording(StepDriver driver, string file)
    {
        if (driver.Recorder is not { } recorder) return false;
        try
        {
            recorder.Save(file);
            Console.Error.WriteLine($"Replay saved: {Path.GetFullPath(file)} ({recorder.Count} steps)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"HeelRace: could not save the replay to {file}: {e.Message}");
            return false;
        }
    }
}
