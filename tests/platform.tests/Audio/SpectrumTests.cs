using System.Numerics;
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

    /// <summary>The plain transform: the 2n frames before <paramref name="end"/> (wrapping round a looped
    /// clip), windowed, through FftSharp at full size, magnitudes scaled by 2 / 2n.</summary>
    private static float[] Reference(float[] data, int end, int n, FFTWindow window, bool loop)
    {
        int size = 2 * n;
        double[] w = window switch
        {
            FFTWindow.Rectangular => Enumerable.Repeat(1.0, size).ToArray(),
            FFTWindow.Hanning => new FftSharp.Windows.Hanning().Create(size),
            _ => new FftSharp.Windows.Blackman().Create(size),
        };
        var buf = new Complex[size];
        for (int i = 0; i < size; i++)
        {
            int f = end - size + i;
            if (loop) f = ((f % data.Length) + data.Length) % data.Length;
            buf[i] = new Complex(f >= 0 && f < data.Length ? data[f] * w[i] : 0, 0);
        }
        FftSharp.FFT.Forward(buf);
        return buf.Take(n).Select(c => (float)(c.Magnitude * 2 / size)).ToArray();
    }

    public static TheoryData<int, FFTWindow, bool, int, int> Windows => new()
    {
        { 16, FFTWindow.Rectangular, false, 3, 6000 },
        { 512, FFTWindow.Rectangular, false, 40, 6000 },   // the game's size
        { 256, FFTWindow.Hanning, false, 40, 6000 },
        { 64, FFTWindow.Blackman, true, 7, 300 },          // a short looped clip: windows wrap round its start
        { 1024, FFTWindow.Rectangular, false, 2, 6000 },   // windows that reach back before the clip starts
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_spectrum_equals_a_full_size_transform_of_the_same_frames_as_the_play_position_moves(
        int n, FFTWindow window, bool loop, int frames, int length)
    {
        var rng = new Random(n);
        var data = new float[length];
        for (int i = 0; i < data.Length; i++)
            data[i] = (float)(rng.NextDouble() - 0.5) + 0.4f * MathF.Sin(2 * MathF.PI * 3 * i / 64f);
        var s = Source(new AudioClip("noise", data, 1, Rate));
        s.loop = loop;
        var bins = new float[n];
        s.Play();
        int last = -1;
        for (int step = 0; step < 4; step++)
        {
            Frames(frames, 0.02f);
            Assert.NotEqual(last, s.timeSamples);
            last = s.timeSamples;
            // Read twice: the second read of a frame comes from the source's last result.
            for (int read = 0; read < 2; read++)
            {
                Array.Fill(bins, -1f);
                s.GetSpectrumData(bins, 0, window);
                var expected = Reference(data, s.timeSamples, n, window, loop);
                for (int k = 0; k < n; k++)
                    Assert.True(Math.Abs(expected[k] - bins[k]) <= 1e-5f * Math.Max(1f, expected[k]),
                        $"bin {k} at {s.timeSamples}: {bins[k]}, a plain transform gives {expected[k]}");
            }
        }
    }
}
