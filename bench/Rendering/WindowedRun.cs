using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Updraft.Bench.Rendering;

/// <summary>`dotnet run -c Release --project bench -- frames [--repeat N] [--frames F] [--seed S] [--pilot] [--fog-only]`:
/// the real run in the window without a frame cap. It records one run of the built-in pilot headless (seed S),
/// then plays that replay back in the window N times, each time with and then without the full-screen passes
/// (the fog), and prints for every play the frame time (median, 95th percentile, worst), its split into the
/// game's update, its drawing and the present, and what a frame drew; then the medians over the plays. A
/// replay is the same course, input and frame times every time and runs none of the pilot's planning, so
/// only the frames' own cost varies. `--pilot` plays with the pilot live instead (its planning counts in the
/// update); `--fog-only` skips the plays without the passes. Without DISPLAY it starts its own Xvfb.</summary>
public static partial class WindowedRun
{
    private sealed class Options
    {
        public int Repeat = 3;
        public int Frames = 3000;
        public int Seed = 1;
        public bool Pilot;
        public bool FogOnly;
    }

    private sealed record Play(double Median, double P95, double Worst, double[] Split, double Cpu, string Drawn, int Count);

    public static int Run(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--pilot") { o.Pilot = true; continue; }
            if (args[i] == "--fog-only") { o.FogOnly = true; continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v <= 0)
            {
                Console.Error.WriteLine($"frames: {args[i]} needs a positive number");
                return 2;
            }
            switch (args[i])
            {
                case "--repeat": o.Repeat = v; break;
                case "--frames": o.Frames = v; break;
                case "--seed": o.Seed = v; break;
                default: Console.Error.WriteLine($"frames: unknown option {args[i]}"); return 2;
            }
            i++;
        }
        var app = AppDll();
        if (app == null) return 1;
        var scratch = Path.Combine(Path.GetTempPath(), "updraft-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] what;
            if (o.Pilot) what = ["--autoplay", "--seed", o.Seed.ToString(CultureInfo.InvariantCulture)];
            else
            {
                var replay = Record(app, o.Seed, Path.Combine(scratch, "record"));
                if (replay == null) return 1;
                what = ["--replay", replay];
            }
            Console.WriteLine($"// {(o.Pilot ? "the pilot playing" : "a replay of the pilot's run")}, seed {o.Seed}, {o.Frames} frames a play, load {Load()}");
            var fog = new List<Play>();
            var bare = new List<Play>();
            for (int r = 0; r < o.Repeat; r++)
            {
                foreach (bool post in o.FogOnly ? [true] : new[] { true, false })
                {
                    var play = PlayOnce(app, what, o.Frames, post, Path.Combine(scratch, $"play{r}{post}"));
                    if (play == null) return 1;
                    (post ? fog : bare).Add(play);
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "{0,-8} play {1}: {2} frames, median {3:F2} ms, p95 {4:F2} ms, worst {5:F2} ms; update {6:F2}, draw {7:F2}, present {8:F2} ms (medians); CPU {9:F1} ms a frame; load {10}",
                        post ? "fog" : "no fog", r + 1, play.Count, play.Median, play.P95, play.Worst, play.Split[0], play.Split[1], play.Split[2], play.Cpu, Load()));
                }
            }
            Console.WriteLine("drawn per frame (mean, last play with fog): " + fog[^1].Drawn);
            Summarise("with the passes", fog);
            if (bare.Count > 0)
            {
                Summarise("without them", bare);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "the passes cost {0:F2} ms a frame (difference of the medians)",
                    MedianOf(fog, p => p.Median) - MedianOf(bare, p => p.Median)));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Summarise(string what, List<Play> plays) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: median {1:F2} ms, p95 {2:F2} ms, worst {3:F2} ms; update {4:F2}, draw {5:F2}, present {6:F2} ms; CPU {7:F1} ms a frame (medians over {8} plays)",
            what, MedianOf(plays, p => p.Median), MedianOf(plays, p => p.P95), MedianOf(plays, p => p.Worst),
            MedianOf(plays, p => p.Split[0]), MedianOf(plays, p => p.Split[1]), MedianOf(plays, p => p.Split[2]), MedianOf(plays, p => p.Cpu), plays.Count));

    private static double MedianOf(List<Play> plays, Func<Play, double> f)
    {
        var v = plays.Select(f).Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The built app; run `dotnet build -c Release` first.</summary>
    private static string? AppDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Updraft.slnx"))) dir = dir.Parent;
        if (dir == null)
        {
            Console.Error.WriteLine("frames: run the benchmarks from inside the repository");
            return null;
        }
        var dll = Path.Combine(dir.FullName, "src", "app", "bin", "Release", "net10.0", "Updraft.dll");
        if (File.Exists(dll)) return dll;
        Console.Error.WriteLine($"frames: build the app first (dotnet build Updraft.slnx -c Release): {dll}");
        return null;
    }

    /// <summary>One headless run of the pilot on <paramref name="seed"/>; the path of its replay.</summary>
    private static string? Record(string app, int seed, string data)
    {
        var (code, output) = Start(app, ["--headless", "--autoplay", "--runs", "1", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data], window: false);
        var replay = Path.Combine(data, "Replays", "best.replay");
        if (code == 0 && File.Exists(replay)) return replay;
        Console.Error.WriteLine($"frames: recording the pilot's run failed (exit {code}):\n{output}");
        return null;
    }

    private static Play? PlayOnce(string app, string[] what, int frames, bool post, string data)
    {
        var args = new List<string>(what) { "--uncapped", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        if (!post) args.Add("--no-post");
        var (_, output) = Start(app, args, window: true);
        var total = TotalLine().Match(output);
        var split = SplitLine().Match(output);
        if (!total.Success || !split.Success)
        {
            Console.Error.WriteLine("frames: the app logged no frame times:\n" + output);
            return null;
        }
        double D(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var drawn = DrawnLine().Match(output);
        var cpu = CpuLine().Match(output);
        return new Play(D(total, 3), D(total, 4), D(total, 5), [D(split, 1), D(split, 4), D(split, 7)], cpu.Success ? D(cpu, 1) : double.NaN,
            drawn.Success ? drawn.Groups[1].Value : "?", int.Parse(total.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    private static (int code, string output) Start(string app, IEnumerable<string> args, bool window)
    {
        bool xvfb = window && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(xvfb ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (xvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams at once: a full stderr pipe would stall the app while stdout is read to its end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    [GeneratedRegex(@"Frame time over ([0-9]+) frames: mean ([0-9.]+) ms, median ([0-9.]+) ms, 95th percentile ([0-9.]+) ms, worst ([0-9.]+) ms")]
    private static partial Regex TotalLine();

    [GeneratedRegex(@"update ([0-9.]+) / ([0-9.]+) / ([0-9.]+) ms, draw ([0-9.]+) / ([0-9.]+) / ([0-9.]+) ms, present ([0-9.]+) / ([0-9.]+) / ([0-9.]+) ms")]
    private static partial Regex SplitLine();

    [GeneratedRegex(@"CPU per frame, all threads: mean ([0-9.]+) ms")]
    private static partial Regex CpuLine();

    [GeneratedRegex(@"Drawn per frame \(mean\): ([^\r\n]*)")]
    private static partial Regex DrawnLine();
}
