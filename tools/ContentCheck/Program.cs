/*
 * Command-line front end for two jobs on a content folder: a read-only check that prints each
 * problem, and, once --cases is given, a run of deliberately broken copies. Main parses the
 * arguments, settles the folder and then goes one way or the other, so a fuzz run does not include
 * the plain check of the folder itself. Exit codes are shared: 0 for a good result, 1 for problems
 * or faults found, 2 for bad arguments or a named folder that does not exist.
 */
using System.Reflection;
using Engine;

namespace Tools.ContentCheck;

/// <summary>Checks every file under the content folder and lists each problem with its file and place.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? dir = null;
        // Stays null unless --cases is given, and that alone selects the fuzz run; --seed and
        // --frames are parsed but have no effect without it.
        int? cases = null;
        int seed = 1, frames = 40;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that comes last, with no value after it, fails the length test here and
            // below and ends up reported as an unknown argument.
            if (args[i] == "--content" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] is "--cases" or "--seed" or "--frames" && i + 1 < args.Length)
            {
                string name = args[i], text = args[++i];
                bool positive = name != "--seed";
                // Parsed the same under every system culture: "+5" and "-5" are read, "1,000" and
                // "1.5" are refused. A negative or zero seed is fine, but 0 cases or 0 frames is
                // an error.
                if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n) || (positive && n < 1))
                {
                    Console.Error.WriteLine($"ContentCheck: {name} needs a whole number{(positive ? " from 1 up" : "")}, not '{text}'");
                    return 2;
                }
                if (name == "--cases") cases = n; else if (name == "--frames") frames = n; else seed = n;
            }
            else if (args[i] is "-h" or "--help")
            {
                Console.WriteLine("usage: ContentCheck [--content DIR]   (default: content/ of the repository, else beside the program)");
                Console.WriteLine("       ContentCheck --cases N [--seed S] [--frames F] [--content DIR]");
                Console.WriteLine("           break the content N times on purpose (seeded), boot and play each broken copy F frames (40);");
                Console.WriteLine("           any failure but a content error, or a case that hangs, is reported and exits 1");
                return 0;
            }
            else
            {
                Console.Error.WriteLine($"ContentCheck: unknown argument '{args[i]}'");
                return 2;
            }
        }

        if (dir != null && !Directory.Exists(dir))
        {
            Console.Error.WriteLine($"ContentCheck: no content folder at {dir}");
            return 2;
        }
        dir ??= FindContentFolder();
        // Finding no folder by search counts as success, unlike a --content folder that is
        // missing, which returns 2 above.
        if (dir == null)
        {
            Console.WriteLine("ContentCheck: no content folder found; nothing to check.");
            return 0;
        }

        // Content names the game's components; make sure their assembly is loaded before types are looked up.
        try { Assembly.Load("Game"); } catch (IOException) { }

        if (cases is int count) return Fuzz(dir, count, seed, frames);

        var report = ContentChecker.CheckAll(dir);
        string shown = Path.GetRelativePath(Environment.CurrentDirectory, dir);
        foreach (var p in report.Problems)
            Console.WriteLine($"{Path.Combine(shown, p.File)}: {p.Place}: {p.Problem}");
        Console.WriteLine($"ContentCheck: {report.FilesChecked} files in {shown}, {report.Problems.Count} problem{(report.Problems.Count == 1 ? "" : "s")}.");
        return report.Problems.Count == 0 ? 0 : 1;
    }

    static int Fuzz(string dir, int cases, int seed, int frames)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Ordinal order keeps the summary line in the same order from run to run, with capitalised
        // exception names before "content error" and "ok".
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int faults = 0;
        // A long case plays far into the race: give it time in proportion.
        using var fuzz = new ContentFuzz(dir) { Frames = frames, TimeLimit = TimeSpan.FromSeconds(20 + frames / 20.0) };
        // Run calls this on its own thread after each case, so the counters need no lock.
        var results = fuzz.Run(seed, cases, c =>
        {
            outcomes[c.Outcome] = outcomes.GetValueOrDefault(c.Outcome) + 1;
            // A case can end "ok" and still fail through a logged exception, so the summary may
            // read "10 ok; 1 fault".
            if (c.Failed) { faults++; Console.WriteLine("FAULT " + c); }
            foreach (var l in c.Logged) Console.WriteLine($"  logged in #{c.Index} {c.File} ({c.Mutation}): {l}");
            if ((c.Index + 1) % 100 == 0) Console.WriteLine($"ContentCheck: {c.Index + 1} cases, {faults} faults, {started.Elapsed.TotalSeconds:0} s");
        });
        Console.WriteLine($"ContentCheck: {results.Count} fuzz cases from seed {seed} in {started.Elapsed.TotalSeconds:0.0} s: "
            + string.Join(", ", outcomes.Select(kv => $"{kv.Value} {kv.Key}")) + $"; {faults} fault{(faults == 1 ? "" : "s")}.");
        // Run returns fewer results than asked for only when it breaks off at a hang.
        if (results.Count < cases) Console.WriteLine("ContentCheck: stopped after a hang; the stuck case still holds the game's state.");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>The repository's content/ (found from the working folder up), else the copy beside the program.</summary>
    static string? FindContentFolder()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            // The nearest folder upwards that holds this file settles the answer: if it has no
            // content folder, the result is null and the copy beside the program is not tried.
            if (File.Exists(Path.Combine(d.FullName, "HeelRace.slnx")))
            {
                var c = Path.Combine(d.FullName, "content");
                return Directory.Exists(c) ? c : null;
            }
        }
        return Directory.Exists(ContentLibrary.DefaultRoot) ? ContentLibrary.DefaultRoot : null;
    }
}
