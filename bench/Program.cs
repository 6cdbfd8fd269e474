using System.Diagnostics;
using System.Reflection;

namespace Bench;

/// <summary>One benchmark: a name and a run that prints its own figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    /// <summary>Runs the benchmark; <paramref name="quick"/> asks for a run of a few seconds.</summary>
    string Run(bool quick);
}

public static class Program
{
    /// <summary>
    /// Usage: dotnet run -c Release --project bench [-- --quick] [name filter...]
    /// Prints one line per benchmark with its figures.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Contains(RaceBench.ChildFlag)) return RaceBench.RunChildRaces();
        bool quick = args.Contains("--quick");
        var filters = args.Where(a => !a.StartsWith("--")).ToArray();
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Where(b => filters.Length == 0 || filters.Any(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var b in benches)
        {
            var sw = Stopwatch.StartNew();
            string line = b.Run(quick);
            Console.WriteLine($"{b.Name}: {line} ({sw.Elapsed.TotalSeconds:0.0} s)");
        }
        return 0;
    }

    /// <summary>Managed bytes allocated on this thread while <paramref name="body"/> runs.</summary>
    public static long AllocatedBy(Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
