using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Audio;

public sealed class SpectrumTests : AudioTest
{
    /// <summary>Half a second of silence, then a full-scale sine on bin 5 of a 64-bin spectrum.</summary>
    private static AudioClip SilenceThenTone() =>
        Clip(1f, i => i < Rate / 2 ? 0f : MathF.Sin(2 * MathF.PI * 5 * i / 128f));

    [Fact]
    public void The_spectrum_is_of_the_frames_just_played_whether_or_not_a_device_is_open()
    {
        var s = Source(SilenceThenTone());
        var bins = new float[64];
        s.Play();
        Frames(20, 0.02f); // 0.4 s: still in the silence
        s.GetSpectrumData(bins, 0, FFTWindow.Rectangular);
        Assert.All(bins, b => Assert.Equal(0f, b, 5));

        Frames(15, 0.02f); // 0.7 s: the tone
        s.GetSpectrumData(bins, 0, FFTWindow.Rectangular);
        Assert.Equal(1f, bins[5], 3);
        Assert.All(bins.Where((_, k) => k != 5), b => Assert.True(b < 1e-3f, $"leak {b}"));
    }

    [Fact]
    public void The_device_latency_is_taken_off_so_the_spectrum_follows_what_is_heard()
    {
        // The mixer runs 300 frames ahead of the ear: at a mix position of 0.6 s the ear is at 0.3 s.
        AudioDevice.Output = new RecordingOutput(Rate, 600, latency: 300);
        var s = Source(SilenceThenTone());
        var bins = new float[64];
        s.Play();
        Frames(1);
        Assert.Equal(600, s.timeSamples);
        s.GetSpectrumData(bins, 0, FFTWindow.Rectangular);
        Assert.All(bins, b => Assert.Equal(0f, b, 5));
    }

    [Fact]
    public void A_stopped_source_reads_silence_and_a_size_the_analysis_cannot_take_is_refused_once()
    {
        var s = Source(SilenceThenTone());
        var bins = Enumerable.Repeat(9f, 64).ToArray();
        s.GetSpectrumData(bins, 0, FFTWindow.Rectangular);
        Assert.All(bins, b => Assert.Equal(0f, b));

        using var log = new LogCapture();
        var odd = new float[100];
        s.Play();
        for (int i = 0; i < 3; i++) s.GetSpectrumData(odd, 0, FFTWindow.Rectangular);
        Assert.Single(log.Errors, e => e.Contains("100"));
        Assert.All(odd, b => Assert.Equal(0f, b));
    }
}
