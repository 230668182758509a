/*
 * Checks the beat value and what follows it without playing music: a test fills a spectrum by hand
 * or sets the static RythmVisualizer.value, runs frames and reads the result. A watched bin above
 * the threshold raises the value to 1, and every live visualizer lowers it again over time. Object
 * scale and the shader value are derived from it. The value is shared, so one visualizer's beat or
 * decay shows in the others.
 */
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Game.Core;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Tests.Audio;

public sealed class RhythmTests : CoreTest
{
    public RhythmTests() => AudioDevice.Output = null;

    /// <summary>A visualizer whose detector holds <paramref name="bins"/> (the detector itself is switched off).</summary>
    private static RythmVisualizer Visualizer(float[]? bins, int[] watched, float threshold = 0.7f)
    {
        var go = new GameObject("Rhythm");
        var detector = go.AddComponent<SpectrumDetector>();
        // A running detector could write its own spectrum over these bins. The visualizer reads
        // the array it is given, so a test can change a bin later and have it noticed.
        detector.enabled = false;
        detector.spectrum = bins;
        var v = go.AddComponent<RythmVisualizer>();
        v.watchingSampleIndexes = watched;
        v.threshold = threshold;
        return v;
    }

    /// <summary>
    /// Each row holds the bins, the watched indexes and whether a beat is expected, all at the
    /// default threshold of 0.7.
    /// </summary>
    public static TheoryData<float[]?, int[], bool> Beats => new()
    {
        { [0.71f, 0f], [0], true },
        { [0.7f, 0f], [0], false },        // exactly at the threshold is not a beat
        { [0.2f, 0.9f], [0], false },
        { [0.2f, 0.9f], [5, -1, 1], true }, // out-of-range indexes are skipped, the next one counts
        { [0.2f, 0.9f], [2, 1], true },     // one past the end is out of range too
        { [0.9f], [3, -2], false },
        { null, [0], false },              // no spectrum yet
    };

    [Theory]
    [MemberData(nameof(Beats))]
    public void A_watched_bin_above_the_threshold_is_a_beat(float[]? bins, int[] watched, bool beat)
    {
        // The value is static, so it is cleared first; a 1 after the frame can then only come from
        // these bins.
        RythmVisualizer.value = 0f;
        Visualizer(bins, watched);
        using var log = new LogCapture();
        Frames(1);
        Assert.Equal(beat ? 1f : 0f, RythmVisualizer.value);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_beat_falls_linearly_on_real_time_also_while_paused_and_two_visualizers_fall_twice_as_fast()
    {
        var bins = new float[] { 0.9f };
        var one = Visualizer(bins, [0]);
        Frames(1);
        bins[0] = 0f;
        TimeManager.Inst.Pause();
        // 15 frames of 0.02 s are 0.3 s; falling by 1 a second, the value goes from 1 to 0.7.
        Frames(15, 0.02f);
        Assert.Equal(0.7f, RythmVisualizer.value, 4);
        Assert.Equal(0.7f, one.staticValueWatch, 4);

        var bins2 = new float[] { 0f };
        // This one watches a silent bin, so all it adds is a second decay: 5 * 0.02 s * 2 = 0.2
        // below.
        Visualizer(bins2, [0]);
        Frames(1); // the new one starts this frame
        float before = RythmVisualizer.value;
        Frames(5, 0.02f);
        Assert.Equal(before - 0.2f, RythmVisualizer.value, 4);
        // Two decays over 0.4 s could take off 0.8, more than is left, so the value has to stop at
        // 0 and not go negative.
        Frames(20, 0.02f);
        Assert.Equal(0f, RythmVisualizer.value);

        bins2[0] = 1f; // either can raise it
        Frames(1);
        Assert.Equal(1f, RythmVisualizer.value);
    }

    [Theory]
    [InlineData(4, 16)]
    [InlineData(10, 1024)]
    public void The_detector_keeps_a_spectrum_of_two_to_the_samples_index_bins_of_its_own_source(int index, int bins)
    {
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        var detector = go.AddComponent<SpectrumDetector>();
        detector.samplesIndex = index;
        Assert.Same(source, detector.audioSource);
        // -1 stands until the first frame has made a spectrum, while the source is found without
        // one.
        Assert.Equal(-1, detector.spectrumArrayLength);
        Frames(1);
        Assert.Equal(bins, detector.spectrumArrayLength);
        Assert.Equal($"Samples:{bins}", detector.sampleIndexLabel);
        var array = detector.spectrum;
        Frames(1);
        // The same array is filled again each frame; a new length comes only with a new index, and
        // one step up doubles it.
        Assert.Same(array, detector.spectrum);
        detector.samplesIndex = index + 1;
        Frames(1);
        Assert.Equal(bins * 2, detector.spectrumArrayLength);
    }

    /// <summary>
    /// The scale runs linearly from 0.9 to 1.1, so a beat of 0.5 gives 0.9 + 0.5 * 0.2 = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1.1f)]
    public void An_object_breathes_with_the_beat_between_its_two_scale_factors(float beat, float scale)
    {
        var s = new GameObject("Pulse").AddComponent<ScaleWithRythm>();
        Frames(1);
        RythmVisualizer.value = beat;
        // With no time passing, the scale has to follow the beat directly and cannot be easing
        // towards it.
        Frames(1, 0f);
        Assert.Equal(new Vector3(scale), s.transform.localScale);
    }

    [Fact]
    public void The_shader_value_takes_the_peak_at_once_and_never_falls_faster_than_its_speed()
    {
        var setter = new GameObject("Shader").AddComponent<RythemShaderSetter>();
        Frames(1);
        RythmVisualizer.value = 1f;
        Frames(1, 0.02f);
        Assert.Equal(1f, Shader.GetGlobalFloat("RythemValue"));
        float last = 1f;
        RythmVisualizer.value = 0f; // the beat drops at once; the shader value does not
        for (int i = 0; i < 20; i++)
        {
            Frames(1, 0.02f);
            float now = Shader.GetGlobalFloat("RythemValue");
            // The limit is 3 a second, or 0.06 a frame, with a little room for float rounding. At
            // that speed 1 reaches 0 in 17 frames, within the 20 run here.
            Assert.True(last - now <= 3f * 0.02f + 1e-5f, $"fell {last - now} in one frame");
            last = now;
        }
        Assert.Equal(0f, last);

        // It never reads below the beat value, and it freezes while the game is paused.
        RythmVisualizer.value = 0.5f;
        Frames(1, 0.02f);
        Assert.Equal(0.5f, Shader.GetGlobalFloat("RythemValue"));
        RythmVisualizer.value = 0f;
        TimeManager.Inst.Pause();
        Frames(10, 0.02f);
        Assert.Equal(setter.rythemValue, Shader.GetGlobalFloat("RythemValue"));
        // Ten frames have run but only one step of 0.06 is gone, 0.5 to 0.44; the pause held back
        // the rest.
        Assert.Equal(0.5f - 3f * 0.02f, setter.rythemValue, 4);
    }
}
