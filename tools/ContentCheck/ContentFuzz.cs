using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Korvo.Bootstrap;

namespace Tools.ContentCheck;

/// <summary>What one fuzz case did to the content, and what came of it.</summary>
/// <param name="Index">The case's number in its run.</param>
/// <param name="File">The file that was changed, relative to the content folder.</param>
/// <param name="Mutation">What was done to it, in words.</param>
/// <param name="Outcome">"ok", "content error" (allowed), or what went wrong: an exception's type, or "hang".</param>
/// <param name="Detail">The message that came with the outcome, if any.</param>
public sealed record FuzzCase(int Index, string File, string Mutation, string Outcome, string? Detail)
{
    /// <summary>Exceptions a component raised that the engine caught and logged (the game went on), by type name.</summary>
    public IReadOnlyList<string> Logged { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Whether the case ended in something other than a good run or a content error, or a
    /// component raised another exception that the engine caught and logged on the way.
    /// </summary>
    public bool Failed => Outcome is not ("ok" or "content error") || Logged.Count > 0;

    /// <summary>One line for a report.</summary>
    public override string ToString() => $"#{Index} {File} ({Mutation}): {Outcome}{(Detail == null ? "" : ": " + Detail)}";
}

/// <summary>
/// Breaks the game's content on purpose, one file at a time, and plays it: a seeded mutator
/// (bit flips, truncations, deleted and duplicated lines, swapped values, extreme numbers)
/// changes one content file, then the game boots on it, builds the level and plays a few frames
/// with the bot, and the content checker reads it. The only failure allowed is a
/// <see cref="ContentException"/> (or a scene load failure, which is one); any other exception,
/// escaping or caught and logged by the engine, or a case that outlives its time limit, is a fault;
/// the game's own fixed-text reports of a broken set-up ("Height is null" and the like) count as
/// content errors.
/// </summary>
public sealed class ContentFuzz : IDisposable
{
    readonly string _work = Path.Combine(Path.GetTempPath(), $"heelrace-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}");
    readonly string _content;
    readonly string _data;
    readonly List<string> _files = new();
    readonly Dictionary<string, byte[]> _originals = new(StringComparer.Ordinal);

    /// <summary>Frames each case plays after the boot.</summary>
    public int Frames { get; init; } = 40;

    /// <summary>How long one case may take before it counts as a hang.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Run the content checker over every n-th broken copy too (1: every one; 0: none).</summary>
    public int CheckEvery { get; init; } = 1;

    /// <summary>Copies <paramref name="contentDir"/> into a scratch folder that the cases break and mend.</summary>
    public ContentFuzz(string contentDir)
    {
        _content = Path.Combine(_work, "content");
        _data = Path.Combine(_work, "data");
        Directory.CreateDirectory(_data);
        foreach (var f in Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(contentDir, f).Replace(Path.DirectorySeparatorChar, '/');
            string to = Path.Combine(_content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
            if (!rel.EndsWith(".json", StringComparison.Ordinal)) continue;
            _files.Add(rel);
            _originals[rel] = File.ReadAllBytes(f);
        }
        _files.Sort(StringComparer.Ordinal);
        if (_files.Count == 0) throw new ArgumentException($"no content files under {contentDir}", nameof(contentDir));
    }

    /// <summary>Runs <paramref name="cases"/> cases from <paramref name="seed"/>; stops early after a hang (the stuck case still holds the game's statics).</summary>
    public List<FuzzCase> Run(int seed, int cases, Action<FuzzCase>? each = null)
    {
        var results = new List<FuzzCase>(cases);
        for (int i = 0; i < cases; i++)
        {
            var c = RunCase(seed, i);
            results.Add(c);
            each?.Invoke(c);
            if (c.Outcome == "hang") break;
        }
        return results;
    }

    /// <summary>Case <paramref name="index"/> of the run seeded with <paramref name="seed"/>: the same pair always breaks the same file the same way.</summary>
    public FuzzCase RunCase(int seed, int index)
    {
        var random = new Random(CaseSeed(seed, index));
        string file = _files[random.Next(_files.Count)];
        byte[] original = _originals[file];
        var (mutated, mutation) = Mutator.Mutate(original, random);
        string full = Path.Combine(_content, file);
        File.WriteAllBytes(full, mutated);
        try
        {
            bool check = CheckEvery > 0 && index % CheckEvery == 0;
            var (outcome, detail, logged) = Play(CaseSeed(seed, index), check);
            return new FuzzCase(index, file, mutation, outcome, detail) { Logged = logged };
        }
        finally
        {
            // A hung case may still be reading; the next case's file is another write anyway.
            try { File.WriteAllBytes(full, original); } catch (IOException) { }
        }
    }

    /// <summary>The seed of one case: fixed for a run's seed and the case's number, in every process.</summary>
    public static int CaseSeed(int seed, int index) => unchecked(seed * 1_000_003 + index * 7919);

    (string Outcome, string? Detail, List<string> Logged) Play(int seed, bool check)
    {
        (string, string?) result = ("hang", null);
        var logged = new List<string>();
        var thread = new Thread(() => result = PlayOnce(seed, check, logged)) { IsBackground = true, Name = "fuzz case" };
        thread.Start();
        if (!thread.Join(TimeLimit)) return ("hang", $"still running after {TimeLimit.TotalSeconds:0} s", new List<string>());
        return (result.Item1, result.Item2, logged);
    }

    // The game's own reports of a broken scene set-up, raised on purpose with these fixed texts;
    // they say what is wrong with the content, as a content error does.
    static readonly string[] s_setUpErrors = { "Height is null", "ActiveWallProblem", " Arena's spawn Positions less then index " };

    static bool IsSetUpError(string text)
    {
        foreach (var m in s_setUpErrors) if (text.Contains(m, StringComparison.Ordinal)) return true;
        return false;
    }

    static readonly Regex s_loggedType = new(@"^(?:[^:\n]*: )?(\w+Exception): ", RegexOptions.Compiled);

    (string, string?) PlayOnce(int seed, bool check, List<string> logged)
    {
        try
        {
            var world = GameSession.Create(new GameOptions { Seed = seed, ContentDir = _content, DataDir = _data, InMemorySettings = true });
            var bot = new Autoplay(BotProfile.Expert, seed) { StartDelayFrames = 2 };
            var host = new HeadlessHost(world);
            for (int f = 0; f < Frames && world.Scenes.Failure == null; f++)
            {
                host.Queue(bot.Next(world));
                host.Step();
            }
            string outcome = world.Scenes.Failure is { } failure ? "content error" : "ok";
            foreach (var line in world.Log.Lines)
                if (line.Level == LogLevel.Error && s_loggedType.Match(line.Text) is { Success: true } m && m.Groups[1].Value != nameof(ContentException) && !IsSetUpError(line.Text)) logged.Add(m.Groups[1].Value + ": " + line.Text.Split('\n')[0]);
            if (check) ContentChecker.CheckAll(_content);
            return (outcome, world.Scenes.Failure?.Message);
        }
        catch (ContentException e) { return ("content error", e.Message); }
        catch (Exception e) { return (e.GetType().Name, e.Message + "\n" + e.StackTrace); }
    }

    /// <summary>Removes the scratch folder.</summary>
    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The seeded changes a fuzz case makes to a file's bytes.</summary>
public static class Mutator
{
    static readonly Regex s_scalar = new(@"""(?:[^""\\\n]|\\.)*""|-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?|\btrue\b|\bfalse\b|\bnull\b", RegexOptions.Compiled);
    static readonly Regex s_number = new(@"-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?", RegexOptions.Compiled);
    static readonly string[] s_extremes = { "0", "-1", "1e9", "-1e9", "2147483648", "1e-30", "-0.0", "1e400", "99999" };

    /// <summary>One or two changes to <paramref name="bytes"/>, and what they were.</summary>
    public static (byte[] Bytes, string What) Mutate(byte[] bytes, Random random)
    {
        var what = new List<string>();
        int count = random.Next(4) == 0 ? 2 : 1;
        for (int i = 0; i < count; i++)
        {
            (bytes, string w) = random.Next(6) switch
            {
                0 => FlipBit(bytes, random),
                1 => Truncate(bytes, random),
                2 => DeleteLine(bytes, random),
                3 => DuplicateLine(bytes, random),
                4 => SwapValues(bytes, random),
                _ => ExtremeNumber(bytes, random),
            };
            what.Add(w);
        }
        return (bytes, string.Join(", then ", what));
    }

    static (byte[], string) FlipBit(byte[] b, Random r)
    {
        if (b.Length == 0) return (b, "nothing to flip");
        var c = (byte[])b.Clone();
        int at = r.Next(c.Length), bit = r.Next(8);
        c[at] ^= (byte)(1 << bit);
        return (c, $"bit {bit} of byte {at} flipped");
    }

    static (byte[], string) Truncate(byte[] b, Random r)
    {
        int at = r.Next(b.Length + 1);
        return (b[..at], $"cut at byte {at} of {b.Length}");
    }

    static (List<string> Lines, string Text) Lines(byte[] b)
    {
        string text = Encoding.UTF8.GetString(b);
        return (new List<string>(text.Split('\n')), text);
    }

    static byte[] Join(List<string> lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));

    static (byte[], string) DeleteLine(byte[] b, Random r)
    {
        var (lines, _) = Lines(b);
        int at = r.Next(lines.Count);
        lines.RemoveAt(at);
        return (Join(lines), $"line {at + 1} deleted");
    }

    static (byte[], string) DuplicateLine(byte[] b, Random r)
    {
        var (lines, _) = Lines(b);
        int at = r.Next(lines.Count);
        lines.Insert(at, lines[at]);
        return (Join(lines), $"line {at + 1} doubled");
    }

    static (byte[], string) SwapValues(byte[] b, Random r)
    {
        var (_, text) = Lines(b);
        var found = s_scalar.Matches(text);
        if (found.Count < 2) return (b, "no values to swap");
        var x = found[r.Next(found.Count)];
        var y = found[r.Next(found.Count)];
        if (x.Index == y.Index) return (b, "a value swapped with itself");
        if (x.Index > y.Index) (x, y) = (y, x);
        string swapped = text[..x.Index] + y.Value + text[(x.Index + x.Length)..y.Index] + x.Value + text[(y.Index + y.Length)..];
        return (Encoding.UTF8.GetBytes(swapped), $"{Clip(x.Value)} and {Clip(y.Value)} swapped");
    }

    static (byte[], string) ExtremeNumber(byte[] b, Random r)
    {
        var (_, text) = Lines(b);
        var found = s_number.Matches(text);
        if (found.Count == 0) return (b, "no number to change");
        var m = found[r.Next(found.Count)];
        string with = s_extremes[r.Next(s_extremes.Length)];
        return (Encoding.UTF8.GetBytes(text[..m.Index] + with + text[(m.Index + m.Length)..]), $"{Clip(m.Value)} made {with}");
    }

    static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";
}
