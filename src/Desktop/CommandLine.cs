using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Korvo.Bootstrap;

namespace Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes (or, headless, until the race ends).</summary>
    public int? Frames { get; init; }
    /// <summary>Seed of the world's random source; null until chosen (see <see cref="CommandLine.ChooseSeed"/>).</summary>
    public int? Seed { get; init; }
    /// <summary>Stored as the saved level before the boot scene runs.</summary>
    public int? Level { get; init; }
    public string? SettingsDir { get; init; }
    /// <summary>The content folder to play; null for the one shipped beside the program.</summary>
    public string? ContentDir { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Who plays the player's character; null for the person at the keyboard or screen.</summary>
    public BotProfile? Bot { get; init; }
    public bool Report { get; init; }
    /// <summary>Draw as fast as the machine can instead of at most 60 frames a second (for measuring).</summary>
    public bool Uncapped { get; init; }
    public bool Help { get; init; }
    /// <summary>Start with the sound off (M turns it back on).</summary>
    public bool Mute { get; init; }
    /// <summary>Also print the developer trace lines (contacts, falls, spawn counts).</summary>
    public bool Verbose { get; init; }
    /// <summary>Write every step's input to this file at the end of the run.</summary>
    public string? Record { get; init; }
    /// <summary>Play the run recorded in this file instead of live input.</summary>
    public string? Replay { get; init; }
    /// <summary>Smooth the scene's edges: null lets the window choose by its OpenGL renderer.</summary>
    public bool? Smoothing { get; init; }

    /// <summary>A bot plays instead of a person.</summary>
    public bool Autoplay => Bot != null;
}

/// <summary>The outcome of parsing: options, or a message saying what is wrong.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error);

/// <summary>
/// The program's options. Parsing is pure: it touches no window, file or console.
/// To add an option, add one line to <see cref="Define"/> and a property to <see cref="HostOptions"/>.
/// </summary>
public static class CommandLine
{
    const string About =
        "Heel Race: pick up the heels of your colour, pass the gates, reach the finish first.\n" +
        "Keys in the window: arrows/WASD or a gamepad's stick steer, P pause, M sound on/off, H screen shake on/off,\n" +
        "F3 debug shapes, F9 save a replay, F12 screenshot, Escape quits.";

    static void Define(OptionTable t)
    {
        t.Flag("--headless", "Run without a window, at a fixed 1/60 s per frame", (o, v) => o with { Headless = v });
        t.Number("--frames", "N", "Quit after N simulation steps of 1/60 s, in the window too (headless without it: until the race ends, at most 18000)", 1, (o, v) => o with { Frames = v });
        t.Number("--seed", "N", "Seed of the world's random source (window: a fresh one each start; headless: 0)", int.MinValue, (o, v) => o with { Seed = v });
        t.Number("--level", "N", "Store N as the saved level before the game boots", 0, (o, v) => o with { Level = v });
        t.Text("--settings", "DIR", "Folder of the save file", (o, v) => o with { SettingsDir = v });
        t.Text("--content", "DIR", "Play the content in DIR instead of the copy beside the program", (o, v) => o with { ContentDir = v });
        t.Text("--screenshot", "FILE", "Save a PNG of the last frame (window only)", (o, v) => o with { Screenshot = v });
        t.Bot("--bot", "Let a bot play: expert, casual or idle (taps through the screens, never steers)", (o, v) => o with { Bot = v });
        t.Flag("--autoplay", "The same as --bot expert", (o, v) => v ? o with { Bot = o.Bot ?? BotProfile.Expert } : o);
        t.Flag("--report", "At exit, print one JSON line with the run's figures", (o, v) => o with { Report = v });
        t.Flag("--uncapped", "Don't hold the window to 60 frames a second (to measure drawing)", (o, v) => o with { Uncapped = v });
        t.Flag("--mute", "Start with the sound off (M in the window turns it on and off)", (o, v) => o with { Mute = v });
        t.Flag("--verbose", "Also print the developer trace lines (contacts, falls, spawn counts)", (o, v) => o with { Verbose = v });
        t.Text("--record", "FILE", "Record the run's input to FILE (a replay file), written when the run ends", (o, v) => o with { Record = v });
        t.Text("--replay", "FILE", "Play a recorded run, in the window or with --headless (its seed and level come from the file)", (o, v) => o with { Replay = v });
        t.OnOff("--smoothing", "Smooth the scene's edges (default: on, except on a software OpenGL renderer, where it costs about half the frame)", (o, v) => o with { Smoothing = v });
    }

    static readonly Lazy<(RootCommand Root, OptionTable Table)> s_command = new(Build);

    static (RootCommand, OptionTable) Build()
    {
        var root = new RootCommand(About);
        // The game has no version to show yet; an unknown --version would otherwise start it.
        foreach (var v in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(v);
        var table = new OptionTable(root);
        Define(table);
        return (root, table);
    }

    /// <summary>The generated help text.</summary>
    public static string Usage
    {
        get
        {
            var output = new StringWriter(CultureInfo.InvariantCulture);
            s_command.Value.Root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = output });
            return output.ToString();
        }
    }

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var (root, table) = s_command.Value;
        var result = root.Parse(args.ToArray());
        if (result.Errors.Count > 0) return new ParseResult(null, result.Errors[0].Message);
        var o = table.Read(result, new HostOptions());
        if (o is { Headless: true, Screenshot: not null })
            return new ParseResult(null, "--screenshot needs the window; it can't be used with --headless");
        if (table.Given(result, "--autoplay") && o.Bot is { } bot && bot != BotProfile.Expert)
            return new ParseResult(null, $"--autoplay means --bot expert; it can't be used with --bot {BotProfiles.Name(bot)}");
        if (o.Replay != null)
        {
            // A replay brings its own seed, level and input; anything else would play another race.
            foreach (var other in new[] { "--seed", "--level", "--bot", "--autoplay", "--record" })
                if (table.Given(result, other))
                    return new ParseResult(null, $"--replay plays the recorded run as it was; it can't be used with {other}");
        }
        if (result.Action is System.CommandLine.Help.HelpAction) o = o with { Help = true };
        return new ParseResult(o, null);
    }

    /// <summary>
    /// The seed to run with: the one given, else 0 headless (so scripts repeat) or a fresh one in the
    /// window (so every start lays out the pieces anew).
    /// </summary>
    public static HostOptions ChooseSeed(HostOptions o, Func<int> fresh)
        => o.Seed != null ? o : o with { Seed = o.Headless ? 0 : fresh() };

    /// <summary>The options and how each one's value lands in <see cref="HostOptions"/>.</summary>
    sealed class OptionTable(RootCommand root)
    {
        readonly List<Func<System.CommandLine.ParseResult, HostOptions, HostOptions>> _readers = new();
        readonly Dictionary<string, Option> _byName = new();

        public bool Given(System.CommandLine.ParseResult r, string name) => r.GetResult(_byName[name]) is { Implicit: false };

        public HostOptions Read(System.CommandLine.ParseResult r, HostOptions o)
        {
            foreach (var read in _readers) o = read(r, o);
            return o;
        }

        public void Flag(string name, string description, Func<HostOptions, bool, HostOptions> apply)
            => Add(new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero }, apply);

        public void Number(string name, string valueName, string description, int min, Func<HostOptions, int?, HostOptions> apply)
            => Add(new Option<int?>(name)
            {
                Description = description,
                HelpName = valueName,
                CustomParser = a => ParseNumber(a, name, min),
            }, apply);

        public void Text(string name, string valueName, string description, Func<HostOptions, string?, HostOptions> apply)
            => Add(new Option<string?>(name)
            {
                Description = description,
                HelpName = valueName,
                CustomParser = a =>
                {
                    string s = a.Tokens.Count > 0 ? a.Tokens[0].Value : "";
                    if (s.Length == 0 || s.StartsWith("--", StringComparison.Ordinal)) { a.AddError($"{name} needs a value"); return null; }
                    return s;
                },
            }, apply);

        public void OnOff(string name, string description, Func<HostOptions, bool?, HostOptions> apply)
            => Add(new Option<string?>(name)
            {
                // A string option: the library reads a bool option as a flag and would refuse "off".
                Description = description,
                HelpName = "on|off",
                CustomParser = a =>
                {
                    string s = a.Tokens.Count > 0 ? a.Tokens[0].Value : "";
                    if (s.Equals("on", StringComparison.OrdinalIgnoreCase) || s.Equals("off", StringComparison.OrdinalIgnoreCase)) return s;
                    a.AddError($"{name} must be on or off, not '{s}'");
                    return null;
                },
            }, (o, v) => apply(o, v == null ? null : v.Equals("on", StringComparison.OrdinalIgnoreCase)));

        public void Bot(string name, string description, Func<HostOptions, BotProfile?, HostOptions> apply)
            => Add(new Option<BotProfile?>(name)
            {
                Description = description,
                HelpName = string.Join('|', BotProfiles.All.Select(BotProfiles.Name)),
                CustomParser = a =>
                {
                    string s = a.Tokens.Count > 0 ? a.Tokens[0].Value : "";
                    if (BotProfiles.TryParse(s, out var p)) return p;
                    a.AddError($"{name} must be one of {string.Join(", ", BotProfiles.All.Select(BotProfiles.Name))}, not '{s}'");
                    return null;
                },
            }, apply);

        void Add<T>(Option<T> option, Func<HostOptions, T, HostOptions> apply)
        {
            root.Options.Add(option);
            _byName[option.Name] = option;
            _readers.Add((r, o) => r.GetResult(option) is { Implicit: false } ? apply(o, r.GetValue(option)!) : o);
        }

        static int? ParseNumber(ArgumentResult a, string name, int min)
        {
            if (a.Tokens.Count == 0) { a.AddError($"{name} needs a number"); return null; }
            string s = a.Tokens[0].Value;
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                a.AddError($"{name} needs a whole number, not '{s}'");
                return null;
            }
            if (value < min) { a.AddError($"{name} must be at least {min}, not {value}"); return null; }
            return value;
        }
    }
}
