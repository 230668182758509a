/*
 * Plays many seeded games as child processes and turns what they print into statistics. Run reads
 * the options, has BuildApp compile the game once, then calls PlayOne for the seeds in parallel.
 * PlayOne reads its child's output line by line and packs heights, deaths or a failure into a
 * RunResult. Print, and PrintRuns when the list is asked for, work on the finished array. The
 * regular expressions must match the wording of the app's log, since that text is the only channel
 * for results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Updraft.Bench.Pilot;

/// <summary>`dotnet run -c Release --project bench -- pilot [--runs N] [--seed S] [--jobs J]`: plays N seeded
/// one-run courses with the built-in pilot, each in its own headless game, and prints the share of runs that
/// climbed past 1,000 units, the median best height and what the deaths were.</summary>
public static partial class PilotReport
{
    private const float Goal = 1000f;

    /// <summary>
    /// Returns 2 for a bad option, 1 when the app cannot be built and 0 once the report is printed,
    /// even if single runs failed.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 100, seed = 1, jobs = Math.Max(1, Environment.ProcessorCount - 1);
        bool list = args.Contains("--list");
        // The flag takes no value, so it is removed before the loop below, which reads the
        // arguments as name and value pairs.
        args = args.Where(a => a != "--list").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v <= 0)
            {
                Console.Error.WriteLine($"pilot: {args[i]} needs a positive number");
                return 2;
            }
            switch (args[i])
            {
                case "--runs": runs = v; break;
                case "--seed": seed = v; break;
                case "--jobs": jobs = v; break;
                default: Console.Error.WriteLine($"pilot: unknown option {args[i]}"); return 2;
            }
        }
        var app = BuildApp();
        if (app == null) return 1;
        // The process id keeps reports running at the same time out of each other's data.
        var scratch = Path.Combine(Path.GetTempPath(), "updraft-pilot-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var results = new RunResult[runs];
        var watch = Stopwatch.StartNew();
        // Each run writes only its own slot, so no lock is needed and the results stay in seed
        // order whichever run ends first. With seed 5 and 3 runs, slots 0 to 2 hold seeds 5, 6 and
        // 7.
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => results[i] = PlayOne(app, seed + i, Path.Combine(scratch, (seed + i).ToString(CultureInfo.InvariantCulture))));
        try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Print(results, watch.Elapsed);
        if (list) PrintRuns(results);
        return 0;
    }

    /// <summary>
    /// Deaths holds bare causes, for grouping; Where holds the same events with their heights, for
    /// the list. A non-null Failure keeps the run out of the statistics, and its Best is then 0.
    /// </summary>
    private sealed record RunResult(int Seed, float Best, List<string> Deaths, List<string> Where, string? Failure);

    /// <summary>Builds the game once and returns its entry assembly.</summary>
    private static string? BuildApp()
    {
        // Climbs from the benchmark's own folder to the one holding the solution file;
        // GetDirectoryName gives null above the root, which ends the loop.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Updraft.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null)
        {
            Console.Error.WriteLine("pilot: the repository (Updraft.slnx) was not found above " + AppContext.BaseDirectory);
            return null;
        }
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "app"), "-c", "Release", "-v", "q", "-nologo"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // The output is discarded but must be read before waiting: a full pipe would block the
        // build and the wait would never end.
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        var dll = Path.Combine(root, "src", "app", "bin", "Release", "net10.0", "Updraft.dll");
        if (build.ExitCode != 0 || !File.Exists(dll))
        {
            Console.Error.WriteLine("pilot: building src/app failed");
            return null;
        }
        return dll;
    }

    /// <summary>
    /// Group 1 is the height and group 2 the cause. The greedy match runs to the last closing
    /// bracket, so a cause that itself contains brackets stays whole.
    /// </summary>
    [GeneratedRegex(@"Pilot: died at height (-?[0-9.]+) \((.*)\)")]
    private static partial Regex DiedLine();

    [GeneratedRegex(@"Pilot: run over, best height (-?[0-9.]+)")]
    private static partial Regex OverLine();

    [GeneratedRegex(@"Pilot: run given up at height (-?[0-9.]+)")]
    private static partial Regex GivenUpLine();

    private static RunResult PlayOne(string app, int seed, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var p = Process.Start(new ProcessStartInfo("dotnet", [app, "--headless", "--autoplay", "--runs", "1", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Standard error is drained in the background, or a child filling that pipe would stall
        // while the loop below waits for its next line.
        var errors = p.StandardError.ReadToEndAsync();
        var deaths = new List<string>();
        var where = new List<string>();
        float? best = null;
        string? failure = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var died = DiedLine().Match(line);
            if (died.Success)
            {
                deaths.Add(died.Groups[2].Value);
                where.Add(died.Groups[2].Value + " at " + died.Groups[1].Value);
            }
            var over = OverLine().Match(line);
            if (over.Success) best = float.Parse(over.Groups[1].Value, CultureInfo.InvariantCulture);
            var given = GivenUpLine().Match(line);
            if (given.Success)
            {
                // A run that stopped climbing ends the report's run there.
                best = float.Parse(given.Groups[1].Value, CultureInfo.InvariantCulture);
                deaths.Add("stuck, given up");
                where.Add("stuck at " + given.Groups[1].Value);
                // Nothing after this line is needed, so the whole process tree is ended. The exit
                // code of the kill does no harm, because best is already set and only a missing
                // best counts as a failure.
                try { p.Kill(true); } catch (InvalidOperationException) { }
                break;
            }
        }
        p.WaitForExit();
        // The app stops a run after ten minutes of play. A run still going then climbed at least as high as
        // where it last died: count it with that height rather than drop it.
        if (best == null && where.Count > 0 && errors.Result.Contains("runs finished", StringComparison.Ordinal))
        {
            // At this point every entry ends in " at " and a height, as the other forms are added
            // only with best set or just below. The last " at " is taken because a cause may
            // contain one too: "hit at edge at 812.5" gives 812.5.
            best = where.Select(w => float.Parse(w[(w.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..], CultureInfo.InvariantCulture)).Max();
            deaths.Add("out of play time");
            where.Add("still playing after ten minutes");
        }
        if (best == null) failure = $"exit code {p.ExitCode}, no result";
        return new RunResult(seed, best ?? 0f, deaths, where, failure);
    }

    /// <summary>One line per run, lowest first: where to look when a figure moves.</summary>
    private static void PrintRuns(RunResult[] results)
    {
        var inv = CultureInfo.InvariantCulture;
        // Failed runs sort as height 0.
        foreach (var r in results.OrderBy(r => r.Best))
            Console.WriteLine(string.Create(inv, $"  seed {r.Seed,4}: best {r.Best,7:0.0}  {string.Join("; ", r.Where)}"));
    }

    private static void Print(RunResult[] results, TimeSpan took)
    {
        var ok = results.Where(r => r.Failure == null).ToList();
        var heights = ok.Select(r => r.Best).Order().ToList();
        // An odd count takes the middle value and an even one the mean of the middle two: 800,
        // 1000, 1200 and 1400 give 1100. With no usable run the median is 0.
        float median = heights.Count == 0 ? 0f : heights.Count % 2 == 1
            ? heights[heights.Count / 2] : (heights[heights.Count / 2 - 1] + heights[heights.Count / 2]) * 0.5f;
        // A run of exactly 1000 counts. The share is taken of the runs with a result, not of all
        // that were started.
        int past = ok.Count(r => r.Best >= Goal);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"pilot: {results.Length} seeded one-run courses ({results[0].Seed}..{results[^1].Seed}) in {took.TotalSeconds:0} s"));
        Console.WriteLine(string.Create(inv, $"  past {Goal:0} units: {past} of {ok.Count} ({(ok.Count == 0 ? 0 : 100.0 * past / ok.Count):0.#} %)"));
        Console.WriteLine(string.Create(inv, $"  median best height: {median:0.0}  (lowest {heights.FirstOrDefault():0.0}, highest {heights.LastOrDefault():0.0})"));
        Console.WriteLine("  deaths by cause (the revive included):");
        // One run can add several deaths, so these counts may sum to more than the number of runs.
        foreach (var g in ok.SelectMany(r => r.Deaths).GroupBy(d => d).OrderByDescending(g => g.Count()))
            Console.WriteLine(string.Create(inv, $"    {g.Count(),4}  {g.Key}"));
        foreach (var r in results.Where(r => r.Failure != null))
            Console.WriteLine($"  seed {r.Seed}: {r.Failure}");
    }
}
