using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Updraft.Bench.Rendering;

/// <summary>The windowed game without a frame cap (run under Xvfb for the software renderer CI uses), each
/// time with and then without the full-screen passes: the course scene and the playground for 600 frames on
/// one seed, and the real run (the pilot playing the game scene with its UI, particles and looks) for 1,500.
/// The app logs its median and 95th-percentile frame times and what a frame drew; this prints both runs and
/// their difference, which is what the fog pass costs, and reports that difference (ms) as the result.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class WindowedFogBench
{
    [Params("autoplay", "course", "playground")]
    public string Scene = "course";

    private static string AppDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Updraft.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run the benchmarks from inside the repository");
        var dll = Path.Combine(dir.FullName, "src", "app", "bin", "Release", "net10.0", "Updraft.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"build the app first (dotnet build -c Release): {dll}");
        return dll;
    }

    private readonly record struct Run(double median, double p95, string drawn);

    private Run Frames(bool post)
    {
        var data = Path.Combine(Path.GetTempPath(), "updraft-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] what = Scene == "autoplay"
            ? ["--autoplay", "--seed", "1", "--frames", "1500"]
            : ["--scene", Scene, "--map-look", "Neon", "--seed", "1", "--frames", "600"];
        psi.ArgumentList.Add(AppDll());
        foreach (var a in what) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--uncapped", "--data-dir", data }) psi.ArgumentList.Add(a);
        if (!post) psi.ArgumentList.Add("--no-post");
        using var p = Process.Start(psi)!;
        // Both streams at once: a full stderr pipe would stall the app while stdout is read to its end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        var m = Regex.Match(output, @"median ([0-9.]+) ms, 95th percentile ([0-9.]+) ms");
        if (!m.Success) throw new InvalidOperationException("the app logged no frame times (is DISPLAY set?): " + output);
        var drawn = Regex.Match(output, @"Drawn per frame \(mean\): ([^\r\n]*)");
        return new Run(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            drawn.Success ? drawn.Groups[1].Value : "?");
    }

    [Benchmark]
    public double FogPassCost()
    {
        var fog = Frames(post: true);
        var bare = Frames(post: false);
        double cost = fog.median - bare.median;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// {0}: median frame {1:F2} ms (p95 {2:F2}) with the fog pass, {3:F2} ms (p95 {4:F2}) without: the pass costs {5:F2} ms; load {6}; drawn: {7}",
            Scene, fog.median, fog.p95, bare.median, bare.p95, cost, Load(), fog.drawn));
        return cost;
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
