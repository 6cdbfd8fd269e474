/*
 * Turns the command line into a list of races, runs them in parallel and reports on the outcome.
 * The root action checks the options, expands bots, levels and seeds into RacePlan values, and has
 * RaceRunner turn each into a RaceResult. LevelRow.From then condenses the results of one bot and
 * level with the help of Stats, and Output writes the table, the JSON and the chart. A race that
 * fails travels as a result with Error set, so the summary can leave it out of the averages and
 * still count it.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Balance;
using Korvo.Bootstrap;
using Spectre.Console;

// Plays many headless races per level with the chosen bot profiles and sums them up: a table,
// balance.json and a chart balance.png. Each race is one child process of the built host,
// because the game keeps its state in statics that live per process.

var levelsOption = new Option<string>("--levels")
{
    Description = "Levels to play: a number, a range (0-14) or a comma list of both",
    DefaultValueFactory = _ => "0-14",
};
var racesOption = new Option<int>("--races")
{
    Description = "Races per level and bot; seeds 1..races",
    DefaultValueFactory = _ => 50,
};
var botOption = new Option<string>("--bot")
{
    Description = "Bot profiles, comma separated: expert, casual, idle",
    DefaultValueFactory = _ => "casual",
};
var jobsOption = new Option<int>("--jobs")
{
    Description = "Races run at once (default: one per core)",
    DefaultValueFactory = _ => Environment.ProcessorCount,
};
var outOption = new Option<string>("--out")
{
    Description = "Folder for balance.json and balance.png",
    DefaultValueFactory = _ => ".",
};
var hostOption = new Option<string?>("--host") { Description = "The host program to race (default: HeelRace.dll beside this tool)" };

var root = new RootCommand("Plays headless races per level and bot profile and reports win rates, race times and how the opponents did.")
{
    levelsOption, racesOption, botOption, jobsOption, outOption, hostOption,
};
// ToList takes a copy first, because removing from Options while enumerating it would throw.
foreach (var v in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(v);

// The returned number becomes the exit code: 0 when each race reported, 1 when some failed, 2 when
// an option was refused.
root.SetAction(async (parse, cancel) =>
{
    if (!LevelList.TryParse(parse.GetValue(levelsOption)!, out var levels, out string? levelError)) return Fail(levelError!);
    int races = parse.GetValue(racesOption);
    if (races < 1) return Fail("--races must be at least 1");
    int jobs = parse.GetValue(jobsOption);
    if (jobs < 1) return Fail("--jobs must be at least 1");
    var bots = new List<BotProfile>();
    foreach (var name in parse.GetValue(botOption)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
    {
        if (!BotProfiles.TryParse(name, out var bot)) return Fail($"--bot: unknown profile '{name}' (expert, casual or idle)");
        // Repeats are dropped because the rows select results by bot and level: "casual,casual"
        // would run each seed twice and count both runs in two identical rows.
        if (!bots.Contains(bot)) bots.Add(bot);
    }
    if (bots.Count == 0) return Fail("--bot needs at least one profile");
    string host = Path.GetFullPath(parse.GetValue(hostOption) ?? Path.Combine(AppContext.BaseDirectory, "HeelRace.dll"));
    if (!File.Exists(host)) return Fail($"no host program at {host}");
    string outDir = Path.GetFullPath(parse.GetValue(outOption)!);
    // Created before the races, so a folder that can't be made shows up at once and not after a
    // long run.
    Directory.CreateDirectory(outDir);

    // The position in this list is also the race's index in the results. Two bots, three levels
    // and 50 seeds make 300 entries, ordered by bot, level and seed.
    var plan = new List<RacePlan>();
    foreach (var bot in bots)
        foreach (int level in levels)
            for (int seed = 1; seed <= races; seed++)
                plan.Add(new RacePlan(bot, level, seed));

    // Each task writes only the slot of its own index, so no lock is needed and balance.json keeps
    // the plan's order whichever race ends first.
    var results = new RaceResult[plan.Count];
    var clock = Stopwatch.StartNew();
    await AnsiConsole.Progress()
        .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
        .StartAsync(async ctx =>
        {
            var task = ctx.AddTask($"{plan.Count} races on {jobs} cores", maxValue: plan.Count);
            using var gate = new SemaphoreSlim(jobs);
            // ToList starts all the tasks at once; the semaphore then lets through as many as
            // --jobs allows.
            var running = plan.Select(async (race, i) =>
            {
                // Waits outside the try: a wait that is cancelled has taken no slot, so the
                // finally block must not release one.
                await gate.WaitAsync(cancel);
                try { results[i] = await RaceRunner.RunAsync(host, race, cancel); }
                finally { gate.Release(); task.Increment(1); }
            }).ToList();
            await Task.WhenAll(running);
        });

    // Reached only when each task has completed without throwing, so no slot in results is null
    // here.
    var rows = new List<LevelRow>();
    foreach (var bot in bots)
        foreach (int level in levels)
            rows.Add(LevelRow.From(bot, level, results.Where(r => r.Race.Bot == bot && r.Race.Level == level).ToList()));

    Output.Table(rows);
    string json = Path.Combine(outDir, "balance.json");
    string png = Path.Combine(outDir, "balance.png");
    await File.WriteAllTextAsync(json, JsonSerializer.Serialize(new BalanceFile(races, rows, results), Output.JsonOptions), cancel);
    Output.Chart(rows, png);
    AnsiConsole.MarkupLineInterpolated($"{plan.Count} races in {clock.Elapsed.TotalSeconds:0} s; wrote {json} and {png}");
    // Failures are counted after the files are written, so a partly failed run still leaves its
    // output behind.
    int failed = results.Count(r => r.Error != null);
    if (failed > 0)
    {
        // The interpolated form escapes the inserted values, so square brackets in an error
        // message are not read as markup.
        AnsiConsole.MarkupLineInterpolated($"[red]{failed} races failed[/], for example: {results.First(r => r.Error != null).Error}");
        return 1;
    }
    return 0;
});

return await root.Parse(args).InvokeAsync();

// Writes to standard error, which keeps the message out of piped output, and returns the exit code
// for refused options.
static int Fail(string message)
{
    Console.Error.WriteLine($"Balance: {message}");
    return 2;
}

namespace Balance
{
    /// <summary>One race to run: who plays, which level, which seed.</summary>
    public readonly record struct RacePlan(BotProfile Bot, int Level, int Seed);

    /// <summary>What one race's report line said; <see cref="Error"/> is set when the race gave no report.</summary>
    public sealed record RaceResult(
        [property: JsonIgnore] RacePlan Race,
        string? Arena, string? Outcome, double? RaceSeconds, int? PlayerPlace, int PlayerStage, bool PlayerFell,
        int FinishStage, IReadOnlyList<OpponentLine> Opponents, string? Error)
    {
        /// <summary>
        /// Race is left out of the JSON, so these computed properties are what puts the bot, level
        /// and seed into each entry of balance.json.
        /// </summary>
        public string Bot => BotProfiles.Name(Race.Bot);
        public int Level => Race.Level;
        public int Seed => Race.Seed;
        public bool Won => Outcome == "won";
    }

    /// <summary>One opponent in a report line.</summary>
    public sealed record OpponentLine(int Stage, int? Place, bool Finished, bool Fell);

    /// <summary>The levels option: "3", "0-14", "0-4,10,20-24".</summary>
    public static class LevelList
    {
        /// <summary>
        /// Levels keep the order in which they are first named, without repeats: "5,0-2,1" gives 5,
        /// 0, 1, 2. On failure the list may hold the parts read so far, so callers should use it
        /// only when this returns true.
        /// </summary>
        public static bool TryParse(string text, out List<int> levels, out string? error)
        {
            levels = new List<int>();
            error = null;
            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Splits at the first dash only. "0-4" gives two ends, "-3" an empty first end and
                // "1-2-3" the ends "1" and "2-3"; the last two are then refused because an end is
                // not a number.
                var ends = part.Split('-', 2);
                if (!int.TryParse(ends[0], out int from) || from < 0 || (ends.Length == 2 && (!int.TryParse(ends[1], out _) || int.Parse(ends[1]) < from)))
                {
                    error = $"--levels: '{part}' is not a level or a range like 0-14";
                    return false;
                }
                int to = ends.Length == 2 ? int.Parse(ends[1]) : from;
                for (int l = from; l <= to; l++) if (!levels.Contains(l)) levels.Add(l);
            }
            // Text with nothing between its commas, such as ",", skips the loop and is refused
            // here.
            if (levels.Count == 0) error = "--levels names no level";
            return levels.Count > 0;
        }
    }

    /// <summary>Runs one race as a child process of the host and reads its report line.</summary>
    public static class RaceRunner
    {
        /// <summary>A race that takes longer than this on the wall clock is stopped and counted as failed.</summary>
        static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(5);

        /// <summary>
        /// Expected trouble, such as a crash, a timeout or a malformed report, comes back as a
        /// failed result and not as an exception, because an exception from one race would make the
        /// whole batch fail at WhenAll.
        /// </summary>
        public static async Task<RaceResult> RunAsync(string host, RacePlan race, CancellationToken cancel)
        {
            // Every race gets its own save and data folders: a won race saves the next level, and
            // parallel races must neither share that nor write into the player's own save.
            string scratch = Path.Combine(Path.GetTempPath(), $"heelrace-balance-{Environment.ProcessId}-{race.Bot}-{race.Level}-{race.Seed}");
            Directory.CreateDirectory(scratch);
            try
            {
                var start = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                // ArgumentList passes each entry as one argument, so paths with spaces need no
                // quoting. The host path comes first because dotnet is the program being started.
                foreach (var a in new[] { host, "--headless", "--report", "--bot", BotProfiles.Name(race.Bot),
                             "--level", race.Level.ToString(), "--seed", race.Seed.ToString(), "--settings", scratch })
                    start.ArgumentList.Add(a);
                start.Environment["XDG_DATA_HOME"] = scratch;

                using var process = Process.Start(start) ?? throw new InvalidOperationException("the host did not start");
                // Both pipes are drained while the child runs. If reading began only after the
                // exit, a child that filled a pipe would block on its write and never end.
                var stdout = process.StandardOutput.ReadToEndAsync(cancel);
                var stderr = process.StandardError.ReadToEndAsync(cancel);
                // Fires on the caller's cancellation or on the time limit, whichever comes first.
                // The catch block looks at the caller's own token to tell the two apart.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                timeout.CancelAfter(s_timeout);
                try { await process.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException)
                {
                    // Takes the child's own descendants along, as dotnet may have started further
                    // processes.
                    process.Kill(entireProcessTree: true);
                    return Failed(race, cancel.IsCancellationRequested ? "cancelled" : $"no end after {s_timeout.TotalMinutes} minutes");
                }
                string output = await stdout;
                string errors = await stderr;
                if (process.ExitCode != 0) return Failed(race, $"exit code {process.ExitCode}: {LastLine(errors)}");
                // Takes the last line that opens with a brace, so log lines before the report
                // don't matter. Trim also removes the carriage return of Windows line ends.
                string? line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
                return line == null ? Failed(race, "no report line") : Parse(race, line);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or JsonException or KeyNotFoundException)
            {
                // Covers a process that won't start, broken JSON, a missing property and a
                // property of the wrong kind.
                return Failed(race, e.Message);
            }
            finally
            {
                // Cleaning up is best effort: a folder that is still locked must not replace the
                // result of the race.
                try { Directory.Delete(scratch, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }

        static string LastLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";

        /// <summary>
        /// The stages are -1 and the opponents an empty list, so code that reads them needs no null
        /// checks. Error is what marks the entry as failed.
        /// </summary>
        static RaceResult Failed(RacePlan race, string error)
            => new(race, null, null, null, null, -1, false, -1, Array.Empty<OpponentLine>(), error);

        static RaceResult Parse(RacePlan race, string line)
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            // These two turn a JSON null, or a value of another kind, into a C# null. A property
            // that is absent altogether still throws in GetProperty.
            static string? Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            static int? Int(JsonElement e) => e.ValueKind == JsonValueKind.Number ? e.GetInt32() : null;
            var opponents = r.GetProperty("opponents").EnumerateArray()
                .Select(o => new OpponentLine(o.GetProperty("stage").GetInt32(), Int(o.GetProperty("place")), o.GetProperty("finished").GetBoolean(), o.GetProperty("fell").GetBoolean()))
                .ToList();
            // A report without an outcome keeps its other values but also gets an Error, so it
            // counts as failed and stays out of the averages.
            string? outcome = Text(r.GetProperty("outcome"));
            return new RaceResult(race, Text(r.GetProperty("arena")), outcome,
                r.GetProperty("raceSeconds").ValueKind == JsonValueKind.Number ? r.GetProperty("raceSeconds").GetDouble() : null,
                Int(r.GetProperty("playerPlace")), r.GetProperty("playerStage").GetInt32(), r.GetProperty("playerFell").GetBoolean(),
                r.GetProperty("finishStage").GetInt32(), opponents, outcome == null ? "the race did not end" : null);
        }
    }

    /// <summary>One level's races for one bot profile, summed up.</summary>
    public sealed record LevelRow(
        string Bot, int Level, string Arena, int Races, int Failed, double WinPercent, double FirstGatePercent,
        double? MedianSeconds, double? P10Seconds, double? P90Seconds, double? MedianWinSeconds, int PlayerFalls,
        double OpponentFinishedPercent, double OpponentLastStagePercent, IReadOnlyList<double?> OpponentMedianStages)
    {
        /// <summary>
        /// Condenses the races of one bot and level. Failed races only enter the two counts, and
        /// the other figures come from those that reported.
        /// </summary>
        public static LevelRow From(BotProfile bot, int level, IReadOnlyList<RaceResult> races)
        {
            var ok = races.Where(r => r.Error == null).ToList();
            // The share is taken of the races that reported: with 50 races, 5 failed and 9 won, it
            // is 9 of 45, or 20 percent. With no reports it is 0.
            double Percent(Func<RaceResult, bool> test) => ok.Count == 0 ? 0 : Math.Round(100.0 * ok.Count(test) / ok.Count, 1);
            // Quantile expects ascending input, hence the Order call here and on the lists below.
            var seconds = ok.Where(r => r.RaceSeconds != null).Select(r => r.RaceSeconds!.Value).Order().ToList();
            var winSeconds = ok.Where(r => r.Won && r.RaceSeconds != null).Select(r => r.RaceSeconds!.Value).Order().ToList();
            // Races may report different numbers of opponents. The longest list sets how many
            // medians there are, and each median uses only the races that have an opponent at that
            // index.
            int opponents = ok.Count == 0 ? 0 : ok.Max(r => r.Opponents.Count);
            var medians = Enumerable.Range(0, opponents)
                .Select(i => Stats.Quantile(ok.Where(r => r.Opponents.Count > i).Select(r => (double)r.Opponents[i].Stage).Order().ToList(), 0.5))
                .ToList();
            // The arena is the first one reported, or "?" when there is none. For the last-stage
            // share with a finish stage of 5, an opponent on stage 4 counts; with a finish stage
            // of 0 only those who finished do.
            return new LevelRow(BotProfiles.Name(bot), level, ok.Select(r => r.Arena).FirstOrDefault(a => a != null) ?? "?",
                races.Count, races.Count - ok.Count,
                Percent(r => r.Won), Percent(r => r.PlayerStage >= 1),
                Stats.Quantile(seconds, 0.5), Stats.Quantile(seconds, 0.1), Stats.Quantile(seconds, 0.9), Stats.Quantile(winSeconds, 0.5),
                ok.Count(r => r.PlayerFell),
                Percent(r => r.Opponents.Any(o => o.Finished)),
                // In the last stretch: on the stage before the line, or over it.
                Percent(r => r.Opponents.Any(o => o.Finished || (r.FinishStage > 0 && o.Stage >= r.FinishStage - 1))),
                medians);
        }
    }

    public static class Stats
    {
        /// <summary>The q-quantile of sorted values by linear interpolation; null for none.</summary>
        public static double? Quantile(IReadOnlyList<double> sorted, double q)
        {
            if (sorted.Count == 0) return null;
            // The rank may fall between two values. For 10, 20, 40 and q 0.9 it is 1.8, so the
            // result lies 0.8 of the way from 20 to 40, which is 36.
            double at = q * (sorted.Count - 1);
            // Capping hi at the last index covers a single value and q = 1, where there is no next
            // value to blend with.
            int lo = (int)Math.Floor(at), hi = Math.Min(lo + 1, sorted.Count - 1);
            return Math.Round(sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo), 2);
        }
    }

    /// <summary>What balance.json holds: the summary rows and every race.</summary>
    public sealed record BalanceFile(int RacesPerLevel, IReadOnlyList<LevelRow> Levels, IReadOnlyList<RaceResult> Races);

    public static class Output
    {
        public static readonly JsonSerializerOptions JsonOptions = new()
        {
            WriteIndented = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        };

        public static void Table(IReadOnlyList<LevelRow> rows)
        {
            var table = new Spectre.Console.Table().Border(TableBorder.Rounded)
                .AddColumns("Bot", "Level", "Arena", "Races", "Win %", "Gate 1 %", "Med s", "P10 s", "P90 s", "Win med s",
                    "Falls", "Opp fin %", "Opp last %", "Opp stages");
            foreach (var r in rows)
            {
                // Table cells are read as markup, which is what colours the failed count red.
                table.AddRow(r.Bot, r.Level.ToString(), r.Arena, r.Failed > 0 ? $"{r.Races} ([red]{r.Failed} failed[/])" : r.Races.ToString(),
                    r.WinPercent.ToString("0.#"), r.FirstGatePercent.ToString("0.#"), Num(r.MedianSeconds), Num(r.P10Seconds), Num(r.P90Seconds),
                    Num(r.MedianWinSeconds), r.PlayerFalls.ToString(), r.OpponentFinishedPercent.ToString("0.#"),
                    r.OpponentLastStagePercent.ToString("0.#"), string.Join(" ", r.OpponentMedianStages.Select(Num)));
            }
            // Piped into a file or a log the console has no width of its own; keep the table on one line a row.
            if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = Math.Max(AnsiConsole.Profile.Width, 160);
            AnsiConsole.Write(table);
        }

        /// <summary>
        /// A missing figure shows as a dash, so it can't be mistaken for a measured 0.
        /// </summary>
        static string Num(double? v) => v is double d ? d.ToString("0.#") : "-";

        /// <summary>Win % (solid, left axis) and median race seconds (dashed, right axis) by level, one colour per bot.</summary>
        public static void Chart(IReadOnlyList<LevelRow> rows, string path)
        {
            var plot = new ScottPlot.Plot();
            var palette = new ScottPlot.Palettes.Category10();
            int k = 0;
            foreach (var group in rows.GroupBy(r => r.Bot))
            {
                // The index moves on once per bot, so the win line and the time line of one bot
                // share a colour.
                var colour = palette.GetColor(k++);
                var levels = group.Select(r => (double)r.Level).ToArray();
                var win = plot.Add.Scatter(levels, group.Select(r => r.WinPercent).ToArray());
                win.LegendText = $"{group.Key}: win %";
                win.Color = colour;
                win.LineWidth = 2;
                // Levels without a median are dropped, not drawn as 0, so the dashed line joins
                // the neighbouring levels directly.
                var timed = group.Where(r => r.MedianSeconds != null).ToList();
                // The win line is already in the plot at this point, so a bot without times still
                // appears.
                if (timed.Count == 0) continue;
                var time = plot.Add.Scatter(timed.Select(r => (double)r.Level).ToArray(), timed.Select(r => r.MedianSeconds!.Value).ToArray());
                time.LegendText = $"{group.Key}: median race s";
                time.Color = colour;
                time.LinePattern = ScottPlot.LinePattern.Dashed;
                // Without this the seconds would be drawn against the percentage scale on the
                // left.
                time.Axes.YAxis = plot.Axes.Right;
            }
            plot.Title("Heel Race balance");
            plot.XLabel("Level");
            plot.YLabel("Player win %");
            plot.Axes.Right.Label.Text = "Median race seconds";
            plot.Axes.SetLimitsY(0, 100, plot.Axes.Left);
            // Max needs at least one row, which holds because empty lists of bots and levels are
            // refused before any race runs.
            double longest = rows.Max(r => r.MedianSeconds ?? 0);
            // Leaves 15 percent of room above the longest median: 80 s gives an upper limit of 92.
            // The floor of 10 keeps the axis from collapsing to zero height when there are no
            // times.
            plot.Axes.SetLimitsY(0, Math.Max(10, longest * 1.15), plot.Axes.Right);
            // One tick per whole number, since there are no levels in between.
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
            // Beside the plot, not over the lines.
            plot.ShowLegend(ScottPlot.Edge.Right);
            plot.SavePng(path, 1100, 600);
        }
    }
}
