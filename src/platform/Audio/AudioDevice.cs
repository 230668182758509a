using Updraft.Platform.Core;

namespace Updraft.Platform.Audio;

/// <summary>The mixer and the sound device behind it. Each frame (after tweens) it advances every playing
/// source: with a device it mixes what the device asks for; without one it only moves the play positions
/// on by the frame's real time, so playback still ends when the clip does.</summary>
public static class AudioDevice
{
    /// <summary>Most sources mixed at once; the rest play on silently, least important first.</summary>
    public const int MaxVoices = 32;
    private const int MaxChunksPerFrame = 8;

    private static readonly List<AudioSource> _playing = new();
    private static AudioSource[] _order = new AudioSource[64];
    private static float[] _mix = new float[4096];
    private static IAudioOutput? _output;
    private static bool _hooked;
    private static readonly Action s_step = Step;

    /// <summary>Scales everything heard (not the spectrum).</summary>
    public static float masterVolume = 1f;

    /// <summary>The open device, or none (headless, or no device could be opened).</summary>
    public static IAudioOutput? Output
    {
        get => _output;
        set { _output = value; EnsureHooked(); }
    }

    public static bool HasDevice => _output != null;

    /// <summary>Sources playing now.</summary>
    public static int PlayingCount => _playing.Count;

    /// <summary>Frames between the mix position and what is heard.</summary>
    internal static int LatencyFrames => _output?.LatencyFrames ?? 0;
    internal static int OutputRate => _output?.SampleRate ?? 0;

    static AudioDevice() => Engine.Resetting += () =>
    {
        foreach (var s in _playing) { s.playingClip = null; s.mixerIndex = -1; }
        _playing.Clear();
        _hooked = false;
    };

    internal static void Add(AudioSource s)
    {
        EnsureHooked();
        if (s.mixerIndex >= 0) return;
        s.mixerIndex = _playing.Count;
        _playing.Add(s);
    }

    internal static void Remove(AudioSource s)
    {
        int i = s.mixerIndex;
        if (i < 0) return;
        s.mixerIndex = -1;
        int last = _playing.Count - 1;
        if (i < last)
        {
            _playing[i] = _playing[last];
            _playing[i].mixerIndex = i;
        }
        _playing.RemoveAt(last);
    }

    private static void EnsureHooked()
    {
        if (_hooked) return;
        Engine.AudioStep += s_step;
        _hooked = true;
    }

    private static void Step()
    {
        // A source whose clip was swapped without Play stops, as it would on any engine.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!ReferenceEquals(s.playingClip, s.clip) || s.IsDestroyed) s.Stop();
        }
        var output = _output;
        if (output == null)
        {
            Advance(Time.unscaledDeltaTime);
            return;
        }
        for (int chunk = 0; chunk < MaxChunksPerFrame; chunk++)
        {
            int frames = output.FramesWanted();
            if (frames <= 0) break;
            if (_mix.Length < frames) _mix = new float[frames];
            Mix(frames, output.SampleRate);
            output.Submit(_mix, frames);
        }
    }

    /// <summary>Moves every playing source on by <paramref name="seconds"/> of real time, silently.</summary>
    internal static void Advance(float seconds)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            var clip = s.playingClip!;
            s.position += seconds * clip.frequency * Math.Max(0f, s.pitch);
            Wrap(s, clip);
        }
    }

    private static void Wrap(AudioSource s, AudioClip clip)
    {
        if (s.position < clip.samples) return;
        if (s.loop) s.position %= clip.samples;
        else s.Stop();
    }

    private static void Mix(int frames, int rate)
    {
        Array.Clear(_mix, 0, frames);
        int n = _playing.Count;
        if (_order.Length < n) _order = new AudioSource[Math.Max(n, _order.Length * 2)];
        _playing.CopyTo(_order);
        if (n > MaxVoices) SortByPriority(n);
        for (int v = 0; v < n; v++)
        {
            var s = _order[v];
            _order[v] = null!;
            var clip = s.playingClip;
            if (clip == null) continue;
            double step = (double)clip.frequency / rate * Math.Max(0f, s.pitch);
            float gain = v < MaxVoices && !s.mute ? Math.Clamp(s.volume, 0f, 1f) * masterVolume : 0f;
            if (gain > 0f) MixVoice(s, clip, frames, step, gain);
            s.position += step * frames;
            Wrap(s, clip);
        }
    }

    private static void MixVoice(AudioSource s, AudioClip clip, int frames, double step, float gain)
    {
        var data = clip.data;
        int ch = clip.channels, len = clip.samples;
        double pos = s.position;
        for (int i = 0; i < frames; i++, pos += step)
        {
            if (pos >= len)
            {
                if (!s.loop) break;
                pos %= len;
            }
            int a = (int)pos;
            float t = (float)(pos - a);
            int b = a + 1 < len ? a + 1 : (s.loop ? 0 : a);
            float x = 0f;
            for (int c = 0; c < ch; c++) x += data[a * ch + c] + (data[b * ch + c] - data[a * ch + c]) * t;
            _mix[i] += x / ch * gain;
        }
    }

    private static void SortByPriority(int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].priority > x.priority) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = x;
        }
    }
}
