using Desktop;
using Engine;

namespace HostDemo;

/// <summary>
/// Shows the stand-in scene in the game's window, so the host's drawing, input and pacing can be
/// checked whatever state the game is in. Takes the game's options that make sense here
/// (--frames, --seed, --autoplay, --screenshot, --uncapped, --verbose).
/// </summary>
public static class Program
{
    /// <summary>Runs the sample; the exit code is the window host's.</summary>
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } o)
        {
            Console.Error.WriteLine($"HostDemo: {parsed.Error}");
            return 1;
        }
        if (o.Help || o.Headless)
        {
            Console.WriteLine("HostDemo [--frames N] [--seed N] [--autoplay] [--screenshot FILE] [--uncapped] [--verbose]");
            return o.Help ? 0 : 1;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The window library ends the process when it finds no display, so say so first.
            Console.Error.WriteLine("HostDemo: no display found; run it under xvfb-run -a.");
            return 2;
        }

        var world = DemoScene.CreateWorld(o.Seed ?? 0);
        var bot = o.Autoplay ? new DemoAutoplay() : null;
        using var bridge = GameBridge.ForWorld(o, world, bot == null ? null : bot.Next, line => Console.WriteLine(line.Text));
        WindowHost.Open();
        try
        {
            var figures = new RunFigures();
            // Nothing to record: no replay can rebuild a scene made in code.
            var driver = new StepDriver(bridge, figures, null, null, o.Frames);
            return WindowHost.Run(bridge, o, figures, driver, Environment.CurrentDirectory);
        }
        finally { WindowHost.Close(); }
    }
}
