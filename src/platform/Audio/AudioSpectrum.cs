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

        // The frames just heard: the mixer runs ahead of the device by its latency.
        int rate = AudioDevice.OutputRate;
        double lag = rate > 0 ? (double)AudioDevice.LatencyFrames * clip.frequency / rate : 0;
        int end = (int)(source.position - lag);
        int ch = Math.Clamp(channel, 0, clip.channels - 1);
        bool loop = source.loop;

        // The same frames give the same spectrum: a second reader this frame, or a paused game, only copies.
        var cache = source.spectrumCache ??= new Cache();
        if (cache.Holds(clip, end, ch, loop, window, n))
        {
            cache.bins.AsSpan().CopyTo(bins);
            return;
        }

        var st = S;
        int size = 2 * n;
        var w = window == FFTWindow.Rectangular ? null : Window(st, size, window);
        if (!st.buffers.TryGetValue(n, out var buf)) st.buffers[n] = buf = new Complex[n];
        if (!st.twiddles.TryGetValue(n, out var tw)) st.twiddles[n] = tw = Twiddles(n);

        // The window is real, so it goes in as n complex points (even frames real, odd imaginary): an FFT
        // of half the size, unpacked below into the first n bins of the full one.
        int len = clip.samples, first = end - size;
        for (int m = 0; m < n; m++)
        {
            int i = 2 * m;
            double re = Sample(clip, first + i, ch, loop, len), im = Sample(clip, first + i + 1, ch, loop, len);
            if (w != null)
            {
                re *= w[i];
                im *= w[i + 1];
            }
            buf[m] = new Complex(re, im);
        }
        FftSharp.FFT.Forward(buf.AsSpan());

        // Z = FFT(z): the even frames' transform is (Z[k] + conj Z[n-k]) / 2, the odd frames' is
        // (Z[k] - conj Z[n-k]) / 2i, and X[k] = even + e^(-iπk/n) × odd.
        double scale = 2.0 / size;
        var outBins = cache.Store(clip, end, ch, loop, window, n);
        for (int k = 0; k < n; k++)
        {
            var a = buf[k];
            var b = Complex.Conjugate(buf[(n - k) & (n - 1)]);
            var even = (a + b) * 0.5;
            var d = a - b;
            var odd = new Complex(d.Imaginary * 0.5, -d.Real * 0.5);
            outBins[k] = (float)((even + tw[k] * odd).Magnitude * scale);
        }
        outBins.AsSpan().CopyTo(bins);
    }

    private static double Sample(AudioClip clip, int f, int ch, bool loop, int len)
    {
        if (loop && len > 0) f = ((f % len) + len) % len;
        return (uint)f < (uint)len ? clip.data[f * clip.channels + ch] : 0.0;
    }

    private static Complex[] Twiddles(int n)
    {
        var tw = new Complex[n];
        for (int k = 0; k < n; k++) tw[k] = Complex.FromPolarCoordinates(1.0, -Math.PI * k / n);
        return tw;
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

    /// <summary>A source's last spectrum and the frames it came from (clip data never changes).</summary>
    internal sealed class Cache
    {
        public float[] bins = [];
        private AudioClip? _clip;
        private int _end, _channel;
        private bool _loop;
        private FFTWindow _window;

        public bool Holds(AudioClip clip, int end, int channel, bool loop, FFTWindow window, int n) =>
            bins.Length == n && ReferenceEquals(_clip, clip) && _end == end && _channel == channel
            && _loop == loop && _window == window;

        public float[] Store(AudioClip clip, int end, int channel, bool loop, FFTWindow window, int n)
        {
            if (bins.Length != n) bins = new float[n];
            (_clip, _end, _channel, _loop, _window) = (clip, end, channel, loop, window);
            return bins;
        }
    }

    private sealed class WorldState
    {
        public readonly Dictionary<int, Complex[]> buffers = new();
        public readonly Dictionary<int, Complex[]> twiddles = new();
        public readonly Dictionary<(int, FFTWindow), double[]> windows = new();
        public readonly HashSet<int> refused = new();
    }
}
