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
        StartupTrace.Mark("main");
        var figures = new RunFigures();
        // Opening the window is the longest part of start-up, so when the command line looks like
        // a window's it opens at once, while another thread reads the command line and loads the
        // game; a command line that turns out not to want it (a mistake in it, --help) closes it.
        bool windowOpen = false;
        var loading = new Thread(static state => ((Loading)state!).Run()) { IsBackground = true, Name = "Loading" };
        var load = new Loading(args, figures);
        loading.Start(load);
        try
        {
            if (WindowLikely(args))
            {
                WindowHost.Open();
                windowOpen = true;
            }
            loading.Join();
            StartupTrace.Mark("loading waited for");
            if (load.Exit is int exit) return exit;
            if (load.Failure is { } e)
            {
                Console.Error.WriteLine($"HeelRace: the game could not start: {e.Message}");
                if (load.Options is { Headless: false } fo)
                {
                    if (!windowOpen) WindowHost.Open();
                    windowOpen = true;
                    var details = new List<string> { e.Message };
                    if (e is ContentException ce) details.Add("File: " + Path.Combine(fo.ContentDir ?? ContentLibrary.DefaultRoot, ce.File));
                    ErrorScreen.Show("The game could not start", details, fo.Frames, fo.Screenshot);
                }
                return 1;
            }
            var o = load.Options!;
            bool window = !o.Headless;
            if (window != windowOpen)
            {
                if (window) WindowHost.Open();
                else WindowHost.Close();
                windowOpen = window;
            }

            var driver = load.Driver!;
            using var bridge = load.Bridge!;
            if (o.Headless && bridge.SaveProblem is { } saveProblem)
            {
                // A run nobody watches must not play on and lose its result.
                Console.Error.WriteLine($"HeelRace: progress can't be saved: {saveProblem}.");
                Console.Error.WriteLine("Give a folder the game can write to with --settings DIR.");
                return 1;
            }

            int status = o.Headless
                ? RunHeadless(bridge, o, driver)
                : WindowHost.Run(bridge, o, figures, driver, SaveFolder.Choose(load.StartFolder!, Environment.GetEnvironmentVariable("XDG_PICTURES_DIR")), () => s_stop);
            if (o.Record != null && !SaveRecording(bridge, driver, o.Record)) status = 1;
            if (window && bridge.Failure is { } failure) status = ErrorScreen.Report(failure, bridge.ContentDir);
            if (o.Report)
                Console.WriteLine(RunFigures.Json(bridge.ReportLine(figures.Frames), figures.SimMsPerFrame,
                    figures.AllocBytesPerFrame, o.Headless ? null : figures.Window));
            return status;
        }
        finally
        {
            // Whatever happened, the loading thread is done with the window's caller before it closes.
            if (loading.IsAlive) loading.Join();
            StartupWarmUp.Abandon();
            if (windowOpen) WindowHost.Close();
        }
    }

    /// <summary>
    /// Reads the command line and loads the game on its own thread: the session, the driver and,
    /// for the window, the boot step that builds the level, so the first frame shows it.
    /// </summary>
    sealed class Loading(string[] args, RunFigures figures)
    {
        /// <summary>The working folder as the program found it (F12 and F9 save here); taken first thing.</summary>
        public string? StartFolder { get; private set; }
        /// <summary>Set when the program ends before playing (help shown, a mistake reported): its exit code.</summary>
        public int? Exit { get; private set; }
        public HostOptions? Options { get; private set; }
        public GameBridge? Bridge { get; private set; }
        public StepDriver? Driver { get; private set; }
        /// <summary>Why the game could not start, when it could not.</summary>
        public Exception? Failure { get; private set; }

        public void Run()
        {
            // Beside the command line's parsing: what the first load starts with and needs no
            // option for, and the thread pool's start, which the loading needs soon after.
            new Thread(static () =>
            {
                ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
                // Anything wrong here goes wrong again in the loading itself, which reports it.
                try { ContentLibrary.Prepare(); }
                catch (Exception) { }
            }) { IsBackground = true, Name = "Content types" }.Start();
            try { Load(); }
            catch (Exception e) { Failure = e; }
        }

        void Load()
        {
            // Read here, not on the window's thread: the first system call through the runtime's
            // native helper library loads it, a few milliseconds the window need not wait for.
            StartFolder = Environment.CurrentDirectory;
            var parsed = CommandLine.Parse(args);
            if (parsed.Options is not { } o)
            {
                Console.Error.WriteLine($"HeelRace: {parsed.Error}");
                Console.Error.WriteLine("Run with --help for the options.");
                Exit = 1;
                return;
            }
            if (o.Help)
            {
                Console.Write(CommandLine.Usage);
                Exit = 0;
                return;
            }
            InputRecording? replay = null;
            if (o.Replay != null)
            {
                if (!TryLoadReplay(o.Replay, o.ContentDir, out replay)) { Exit = 1; return; }
                o = o with { Seed = replay.Header.Seed, Level = replay.Header.Level };
            }
            o = CommandLine.ChooseSeed(o, () => Random.Shared.Next());
            if (!o.Headless && !HasDisplay())
            {
                // Raylib ends the whole process when it can't open a window, so say what to do first.
                Console.Error.WriteLine("HeelRace: no display found (DISPLAY and WAYLAND_DISPLAY are unset).");
                Console.Error.WriteLine("Run without a window:   HeelRace --headless --frames 600 --report");
                Console.Error.WriteLine("or under a virtual one: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project src/Desktop -- --frames 300 --autoplay");
                Exit = 2;
                return;
            }
            Options = o;
            // The font and the sound get ready beside the game's loading, not in the window's first frame.
            if (!o.Headless)
            {
                StartupWarmUp.Begin(Path.GetFullPath(o.ContentDir ?? ContentLibrary.DefaultRoot));
                // Content's setters compile once the first frame is up (StartupWarmUp.FirstFrameShown).
                ContentLibrary.HoldSetterCompiles();
            }

            // Taking Ctrl+C sets up the console and its signals, several milliseconds: done beside the loading.
            var cancelKey = Task.Run(static () => Console.CancelKeyPress += (_, e) =>
            {
                // A second Ctrl+C ends the process at once.
                if (s_stop) return;
                s_stop = true;
                e.Cancel = true;
            });

            // Attached before the session exists: what goes wrong while it starts (a corrupt save, broken
            // content) must reach the console.
            Action<LogLine> sink = line => (line.Level <= LogLevel.Info ? Console.Out : Console.Error).WriteLine(line.Level <= LogLevel.Info ? line.Text : $"[{line.Level}] {line.Text}");
            bool window = !o.Headless;
            // Headless without a limit runs until the race ends (a replay: until its steps run out).
            int? limit = o.Frames ?? (o.Headless && replay == null ? HeadlessFrameLimit : null);
            StartupTrace.Mark("loading starts");
            var b = GameBridge.Create(o, sink);
            StartupTrace.Mark("session created");
            try
            {
                var d = new StepDriver(b, figures, replay, o.Record != null || window ? b.NewRecorder() : null, limit);
                // The boot scene's step, which loads the level, runs here too (fed and recorded as
                // every step is), so the window's first frame already shows the level.
                if (window)
                {
                    d.StepToFirstScene(b.World.Screen.Width, b.World.Screen.Height);
                    StartupTrace.Mark("level built");
                    WindowHost.PrepareScene(b.World);
                    StartupWarmUp.CompileDrawingCode();
                    // Loading leaves the young generation nearly full of the level, so the next
                    // collection came in the window's first frame and cost it 4-8 ms of copying the
                    // level to the older generation. Collected here, it overlaps the window's
                    // opening, which is native code and goes on while the collector runs.
                    GC.Collect();
                }
                StartupTrace.Mark("loading done");
                cancelKey.GetAwaiter().GetResult();
                Driver = d;
                Bridge = b;
            }
            catch
            {
                b.Dispose();
                throw;
            }
        }
    }

    /// <summary>
    /// Whether the window can be opened before the command line is read: there is a display, and
    /// <see cref="NothingTurnsOffTheWindow"/>. Guessing wrong only costs the early start.
    /// </summary>
    static bool WindowLikely(IReadOnlyList<string> args) => HasDisplay() && NothingTurnsOffTheWindow(args);

    /// <summary>
    /// No argument could turn the window off or end the program before it plays: the headless
    /// switch, help, a response file or a directive (read fully, a mistake in the command line
    /// ends it too, but that is not worth guessing).
    /// </summary>
    internal static bool NothingTurnsOffTheWindow(IReadOnlyList<string> args)
    {
        foreach (string a in args)
            if (a.StartsWith("--headless", StringComparison.Ordinal) || a.StartsWith("--help", StringComparison.Ordinal)
                || a is "-h" or "-?" or "/h" or "/?" || a.StartsWith('@') || a.StartsWith('['))
                return false;
        return true;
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

    static bool SaveRecording(GameBridge bridge, StepDriver driver, string file)
    {
        if (driver.Recorder is not { } recorder) return false;
        try
        {
            bridge.CompleteHeader(recorder);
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
