using System.Globalization;

namespace Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes (or, headless, until the race ends).</summary>
    public int? Frames { get; init; }
    public int Seed { get; init; }
    /// <summary>Stored as the saved level before the boot scene runs.</summary>
    public int? Level { get; init; }
    public string? SettingsDir { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool Report { get; init; }
    /// <summary>Draw as fast as the machine can instead of at most 60 frames a second (for measuring).</summary>
    public bool Uncapped { get; init; }
    public bool Help { get; init; }
    /// <summary>Run the host's stand-in scene instead of the game.</summary>
    public bool Demo { get; init; }
}

/// <summary>The outcome of parsing: options, or a message saying what is wrong.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error);

/// <summary>Parses the program's arguments. Pure: it touches no window, file or console.</summary>
public static class CommandLine
{
    public const string Usage =
        "Usage: HeelRace [options]\n" +
        "  --headless        run without a window, at a fixed 1/60 s per frame\n" +
        "  --frames N        quit after N frames (headless without it: until the race ends, at most 18000)\n" +
        "  --seed N          seed of the world's random source (default 0)\n" +
        "  --level N         store N as the saved level before the game boots\n" +
        "  --settings DIR    folder of the save file\n" +
        "  --screenshot FILE save a PNG of the last frame (window only)\n" +
        "  --autoplay        tap through the screens and let a bot steer the player\n" +
        "  --report          at exit, print one JSON line with the run's figures\n" +
        "  --uncapped        don't hold the window to 60 frames a second (to measure drawing)\n" +
        "  --demo            show the host's own stand-in scene instead of the game\n" +
        "  --help            show this text\n" +
        "Keys in the window: arrows/WASD steer, F3 debug shapes, F12 screenshot, Escape quits.";

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--report": o = o with { Report = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--help": case "-h": case "-?": o = o with { Help = true }; break;
                case "--frames":
                    if (!Int(args, ref i, a, 1, out int frames, out var e1)) return Fail(e1);
                    o = o with { Frames = frames }; break;
                case "--seed":
                    if (!Int(args, ref i, a, int.MinValue, out int seed, out var e2)) return Fail(e2);
                    o = o with { Seed = seed }; break;
                case "--level":
                    if (!Int(args, ref i, a, 0, out int level, out var e3)) return Fail(e3);
                    o = o with { Level = level }; break;
                case "--settings":
                    if (!Text(args, ref i, a, out var dir, out var e4)) return Fail(e4);
                    o = o with { SettingsDir = dir }; break;
                case "--screenshot":
                    if (!Text(args, ref i, a, out var file, out var e5)) return Fail(e5);
                    o = o with { Screenshot = file }; break;
                default:
                    return Fail($"unknown argument '{a}'");
            }
        }
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs the window; it can't be used with --headless");
        return new ParseResult(o, null);
    }

    static ParseResult Fail(string? message) => new(null, message);

    static bool Int(IReadOnlyList<string> args, ref int i, string name, int min, out int value, out string? error)
    {
        value = 0;
        if (i + 1 >= args.Count) { error = $"{name} needs a number"; return false; }
        string s = args[++i];
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = $"{name} needs a whole number, not '{s}'";
            return false;
        }
        if (value < min) { error = $"{name} must be at least {min}, not {value}"; return false; }
        error = null;
        return true;
    }

    static bool Text(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        value = "";
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
