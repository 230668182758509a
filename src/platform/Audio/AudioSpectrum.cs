using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Audio;

/// <summary>Magnitude spectra of what sources play, taken from the clips' decoded samples. A spectrum of n
/// bins comes from an FFT of the last 2n frames before the heard position; bin k covers k × rate / 2n Hz.
/// Magnitudes are scaled so a full-scale sine centred on a bin reads 1. Buffers are kept per size.</summary>
internal static class AudioSpectrum
{
    public const int MinBins = 16, MaxBins = 8192;

    // Scratch buffers and windows are each world's own: worlds may compute spectra at the same time.
    private static WorldState S => World.Current.Local<WorldState>();

    public static void Compute(AudioSource source, float[] bins, int channel, FFTWindow window)
    {
        int n = bins.Length;
        if (n < MinBins || n > MaxBins || (n & (n - 1)) != 0)
        {
            if (S.refused.Add(n)) Log.Error($"Spectrum size {n} is not a power of two from {MinBins} to {MaxBins}");
            return;
        }
        var clip = source.playingClip;
        if (clip == null || !source.isPlaying)
        {
            Array.Clear(bins);
            return;
        }
        int size = 2 * n;
        var st = S;
        if (!st.buffers.TryGetValue(size, out var buf)) st.buffers[size] = buf = new Complex[size];
        var w = window == FFTWindow.Rectangular ? null : Window(st, size, window);

        // The frames just heard: the mixer runs ahead of the device by its latency.
        int rate = AudioDevice.OutputRate;
        double lag = rate > 0 ? (double)AudioDevice.LatencyFrames * clip.frequency / rate : 0;
        int end = (int)(source.position - lag);
        int ch = Math.Clamp(channel, 0, clip.channels - 1);
        bool loop = source.loop;
        int len = clip.samples;
        for (int i = 0; i < size; i++)
        {
            int f = end - size + i;
            if (loop && len > 0) f = ((f % len) + len) % len;
            double x = (uint)f < (uint)len ? clip.data[f * clip.channels + ch] : 0.0;
            buf[i] = new Complex(w != null ? x * w[i] : x, 0);
        }
        FftSharp.FFT.Forward(buf.AsSpan());
        double scale = 2.0 / size;
        for (int k = 0; k < n; k++) bins[k] = (float)(buf[k].Magnitude * scale);
    }

    private static double[] Window(WorldState st, int size, FFTWindow kind)
    {
        if (st.windows.TryGetValue((size, kind), out var w)) return w;
        FftSharp.IWindow win = kind switch
        {
            FFTWindow.Hamming => new FftSharp.Windows.Hamming(),
            FFTWindow.Hanning => new FftSharp.Windows.Hanning(),
            _ => new FftSharp.Windows.Blackman(),
        };
        w = win.Create(size);
        st.windows[(size, kind)] = w;
        return w;
    }

    private sealed class WorldState
    {
        public readonly Dictionary<int, Complex[]> buffers = new();
        public readonly Dictionary<(int, FFTWindow), double[]> windows = new();
        public readonly HashSet<int> refused = new();
    }
}
