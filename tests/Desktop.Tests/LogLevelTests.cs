/*
 * Tests the log filter at two depths: one test gives GameBridge a list as its sink and writes a
 * single probe line, the other runs the whole program headless and searches what it printed. The
 * second swaps the process-wide console streams, so the class belongs to a named collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using Engine;

namespace Desktop.Tests;

/// <summary>What of the game's log reaches the console: developer traces only with --verbose, warnings and errors always.</summary>
[Collection("Program")]
public sealed class LogLevelTests : IDisposable
{
    // The developer trace lines the game writes (contacts, falls, spawn counts).
    static readonly string[] DeveloperLines = ["Player Çarptı / Çarpıldı", "FALLL", "HERE", "WillTryCast", "SpawnPositions.Length = ", "spawnPositions.Length = "];

    /// <summary>
    /// xUnit makes a new instance for each row, so each run gets its own settings folder and starts
    /// without settings saved by another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "heelrace-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that was never created throws a kind of IOException; failed cleanup of
        // that sort must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, LogLevel.Debug, false)]
    [InlineData(false, LogLevel.Info, true)]
    [InlineData(false, LogLevel.Warning, true)]
    [InlineData(false, LogLevel.Error, true)]
    [InlineData(true, LogLevel.Debug, true)]
    [InlineData(true, LogLevel.Warning, true)]
    public void A_line_reaches_the_console_sink_by_its_level_and_verbose(bool verbose, LogLevel level, bool shown)
    {
        var seen = new List<LogLine>();
        using var bridge = GameBridge.Create(new HostOptions { Headless = true, Verbose = verbose, SettingsDir = _dir }, seen.Add);
        seen.Clear();
        var log = bridge.World.Log;
        Action<string> write = level switch
        {
            LogLevel.Debug => log.Debug,
            LogLevel.Info => log.Info,
            LogLevel.Warning => log.Warning,
            _ => log.Error,
        };
        write("probe line");
        // Text and level must both match, so a probe passed on under another level does not count
        // as shown.
        Assert.Equal(shown, seen.Exists(l => l.Text == "probe line" && l.Level == level));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_traces_of_a_race_print_only_with_verbose(bool verbose)
    {
        var args = new List<string> { "--headless", "--frames", "240", "--seed", "2", "--settings", _dir };
        if (verbose) args.Add("--verbose");
        var (savedOut, savedErr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        // Both streams go to one writer, so a trace is found whichever it was printed to.
        Console.SetOut(output);
        Console.SetError(output);
        int code;
        try { code = Program.Main([.. args]); }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedErr);
        }

        // Checked before the output, because a run that stopped early would print no traces and
        // look right in the row without --verbose.
        Assert.Equal(0, code);
        string printed = output.ToString();
        // The runners jostle at the start line in the first seconds, so a verbose run has traces to show.
        Assert.Equal(verbose, DeveloperLines.Any(printed.Contains));
    }
}
