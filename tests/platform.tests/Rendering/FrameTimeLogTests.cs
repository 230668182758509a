/*
 * Feeds FrameTimeLog known frame times and compares its quantiles and the exact report text with
 * values worked out by hand. Samples go in through Add, and Report then turns them into lines,
 * with a single line when there are none.
 */
using Updraft.Platform.Raylib;

namespace Updraft.Platform.Tests.Rendering;

public sealed class FrameTimeLogTests
{
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.95, 95)]
    [InlineData(0.0, 1)]
    [InlineData(1.0, 100)]
    public void Quantiles_are_the_nearest_rank_of_the_sorted_values(double q, double expected)
    {
        var sorted = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        // The rank is q times the count, and never below 1: 0.95 of 100 picks the 95th value, and
        // q = 0 picks the first.
        Assert.Equal(expected, FrameTimeLog.Quantile(sorted, q));
    }

    [Fact]
    public void The_report_gives_each_column_its_own_median_p95_and_worst_whatever_the_order_of_the_frames()
    {
        var log = new FrameTimeLog(0);
        // Frame k (1..100, in a scrambled order) took k ms: 0.5k updating, 0.3k drawing, 0.2k presenting, 2k of CPU.
        for (int i = 0; i < 100; i++)
        {
            // 37 and 100 share no factor, so k takes each value from 1 to 100 once: 1, 38, 75, 12
            // and so on.
            int k = (i * 37) % 100 + 1;
            log.Add(new FrameTimeLog.Sample(k, 0.5 * k, 0.3 * k, 0.2 * k, 2.0 * k, new RenderStats { meshDraws = k % 2 == 0 ? 10 : 20, uiQuads = 4, pictureWidth = 450, pictureHeight = 800 }));
        }
        var lines = log.Report();
        // The mean is 5050 / 100 = 50.50, while the median is the 50th value itself, not the
        // midpoint between the 50th and 51st.
        Assert.Equal("Frame time over 100 frames: mean 50.50 ms, median 50.00 ms, 95th percentile 95.00 ms, worst 100.00 ms", lines[0]);
        Assert.Equal("Frame split (median / 95th percentile / worst): update 25.00 / 47.50 / 50.00 ms, draw 15.00 / 28.50 / 30.00 ms, present 10.00 / 19.00 / 20.00 ms", lines[1]);
        Assert.Equal("CPU per frame, all threads: mean 101.00 ms, median 100.00 ms", lines[2]);
        // Half the frames have an even k, so the mesh mean is (10 + 20) / 2 = 15.
        Assert.Equal("Drawn per frame (mean): 15 meshes (0 out of view skipped), 0 triangles, 0 particles, 4 UI quads and glyphs, into a 450x800 picture", lines[3]);
    }

    [Fact]
    public void An_empty_log_says_nothing_was_measured() =>
        Assert.Equal(["Frame time: no frame was measured"], new FrameTimeLog(10).Report());
}
