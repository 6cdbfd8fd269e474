using Engine;

namespace Desktop;

public static class Program
{
    /// <summary>Frames a headless run without --frames may take before it gives up on the race ending.</summary>
    const int HeadlessFrameLimit = 18000;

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

        // The game loads on another thread while the window opens: each takes about a tenth of a second.
        var loading = Task.Run(() => GameBridge.Create(o, sink));
        string? window = o.Headless ? null : WindowHost.Open();
        try
        {
            GameBridge bridge;
            try { bridge = loading.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"HeelRace: the game could not start: {e.Message}");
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

                var figures = new RunFigures();
                int status = o.Headless ? RunHeadless(bridge, o, figures) : WindowHost.Run(bridge, o, figures);
                if (o.Report)
                    Console.WriteLine(RunFigures.Json(bridge.ReportLine(figures.Frames), figures.SimMsPerFrame,
                        figures.AllocBytesPerFrame, o.Headless ? null : figures.Window));
                return status;
            }
        }
        finally
        {
            if (window != null) WindowHost.Close(window);
        }
    }

    static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    static int RunHeadless(GameBridge bridge, HostOptions o, RunFigures figures)
    {
        var host = new HeadlessHost(bridge.World);
        int limit = o.Frames ?? HeadlessFrameLimit;
        for (int i = 0; i < limit; i++)
        {
            // The bot's frame is queued outside the measured step: the figures are the game's own.
            if (o.Autoplay) host.Queue(bridge.NextAutoplay());
            figures.BeginStep();
            host.Step();
            figures.EndStep();
            if (o.Frames == null && bridge.Outcome != null) break;
        }
        return 0;
    }
}
