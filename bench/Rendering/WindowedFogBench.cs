using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Updraft.Bench.Rendering;

/// <summary>The course scene (and the playground) in the real window without a frame cap (run under Xvfb
/// for the software renderer CI uses), with and without the fog pass: each invocation runs the built app
/// for 600 frames on one seed and the app logs its median frame time and what a frame drew, which this
/// reports as well. The difference of the two is what the pass costs on the GPU.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class WindowedFogBench
{
    [Params(true, false)]
    public bool Fog;

    [Params("course", "playground")]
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

    [Benchmark]
    public double CourseFrames()
    {
        var data = Path.Combine(Path.GetTempPath(), "updraft-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppDll(), "--scene", Scene, "--map-look", "Neon", "--seed", "1", "--frames", "600", "--uncapped", "--data-dir", data })
            psi.ArgumentList.Add(a);
        if (!Fog) psi.ArgumentList.Add("--no-post");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        var m = Regex.Match(output, @"median ([0-9.]+) ms");
        if (!m.Success) throw new InvalidOperationException("the app logged no frame times (is DISPLAY set?): " + output);
        double median = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var drawn = Regex.Match(output, @"Drawn per frame \(mean\): ([^\r\n]*)");
        Console.WriteLine($"// {Scene} Fog={Fog}: median frame {median:F2} ms; drawn: {(drawn.Success ? drawn.Groups[1].Value : "?")}");
        return median;
    }
}
