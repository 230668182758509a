using System.Globalization;

namespace Updraft.Platform.Raylib;

/// <summary>Wall times of the window loop's frames, each split into the game's update (input, logic,
/// physics), its drawing (the render step: scene, passes, UI) and the present (the picture to the window and
/// the buffer swap), with the CPU time all threads spent in it and what it drew. Room for the expected frames is taken up front, so adding a
/// frame allocates nothing.</summary>
public sealed class FrameTimeLog
{
    /// <summary>One frame's times in milliseconds; <paramref name="cpu"/> is the CPU time of all the process's
    /// threads in the frame (the software renderer's threads included), which a loaded machine inflates less
    /// than the wall times.</summary>
    public readonly record struct Sample(double total, double update, double draw, double swap, double cpu, RenderStats drawn);

    private readonly List<Sample> _samples;

    public FrameTimeLog(int expectedFrames) => _samples = new List<Sample>(Math.Max(16, expectedFrames));

    public int Count => _samples.Count;

    public void Add(in Sample s) => _samples.Add(s);

    /// <summary>The value below which <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>Median, 95th percentile and worst of one column of the samples.</summary>
    public (double median, double p95, double worst, double mean) Summary(Func<Sample, double> column)
    {
        if (_samples.Count == 0) return (0, 0, 0, 0);
        var v = new double[_samples.Count];
        for (int i = 0; i < v.Length; i++) v[i] = column(_samples[i]);
        Array.Sort(v);
        return (Quantile(v, 0.5), Quantile(v, 0.95), v[^1], v.Average());
    }

    /// <summary>The lines logged at exit: the frame time, its split and the mean of what a frame drew (into
    /// the last frame's picture size).</summary>
    public IReadOnlyList<string> Report()
    {
        if (_samples.Count == 0) return ["Frame time: no frame was measured"];
        var ci = CultureInfo.InvariantCulture;
        var total = Summary(s => s.total);
        var update = Summary(s => s.update);
        var draw = Summary(s => s.draw);
        var swap = Summary(s => s.swap);
        var cpu = Summary(s => s.cpu);
        double Mean(Func<RenderStats, double> f) => _samples.Average(s => f(s.drawn));
        return
        [
            string.Format(ci, "Frame time over {0} frames: mean {1:F2} ms, median {2:F2} ms, 95th percentile {3:F2} ms, worst {4:F2} ms",
                _samples.Count, total.mean, total.median, total.p95, total.worst),
            string.Format(ci, "Frame split (median / 95th percentile / worst): update {0:F2} / {1:F2} / {2:F2} ms, draw {3:F2} / {4:F2} / {5:F2} ms, present {6:F2} / {7:F2} / {8:F2} ms",
                update.median, update.p95, update.worst, draw.median, draw.p95, draw.worst, swap.median, swap.p95, swap.worst),
            string.Format(ci, "CPU per frame, all threads: mean {0:F2} ms, median {1:F2} ms", cpu.mean, cpu.median),
            string.Format(ci, "Drawn per frame (mean): {0:F0} meshes ({1:F0} out of view skipped), {2:F0} triangles, {3:F0} particles, {4:F0} UI quads and glyphs, into a {5}x{6} picture",
                Mean(s => s.meshDraws), Mean(s => s.meshesCulled), Mean(s => s.triangles), Mean(s => s.particles),
                Mean(s => s.uiQuads), _samples[^1].drawn.pictureWidth, _samples[^1].drawn.pictureHeight),
        ];
    }
}
