using System.Reflection;
using Engine;

namespace Tools.ContentCheck;

/// <summary>Checks every file under the content folder and lists each problem with its file and place.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] is "-h" or "--help")
            {
                Console.WriteLine("usage: ContentCheck [--content DIR]   (default: content/ of the repository, else beside the program)");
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
        if (dir == null)
        {
            Console.WriteLine("ContentCheck: no content folder found; nothing to check.");
            return 0;
        }

        // Content names the game's components; make sure their assembly is loaded before types are looked up.
        try { Assembly.Load("Game"); } catch (IOException) { }

        var report = ContentChecker.CheckAll(dir);
        string shown = Path.GetRelativePath(Environment.CurrentDirectory, dir);
        foreach (var p in report.Problems)
            Console.WriteLine($"{Path.Combine(shown, p.File)}: {p.Place}: {p.Problem}");
        Console.WriteLine($"ContentCheck: {report.FilesChecked} files in {shown}, {report.Problems.Count} problem{(report.Problems.Count == 1 ? "" : "s")}.");
        return report.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The repository's content/ (found from the working folder up), else the copy beside the program.</summary>
    static string? FindContentFolder()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "HeelRace.slnx")))
            {
                var c = Path.Combine(d.FullName, "content");
                return Directory.Exists(c) ? c : null;
            }
        }
        return Directory.Exists(ContentLibrary.DefaultRoot) ? ContentLibrary.DefaultRoot : null;
    }
}
