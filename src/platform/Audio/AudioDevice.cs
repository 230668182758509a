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

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>Scales everything heard (not the spectrum).</summary>
    public static float masterVolume { get => S.masterVolume; set => S.masterVolume = value; }

    /// <summary>The open device, or none (headless, or no device could be opened).</summary>
    public static IAudioOutput? Output { get => S.output; set => S.output = value; }

    public static bool HasDevice => S.output != null;

    /// <summary>Sources playing now.</summary>
    public static int PlayingCount => S.playing.Count;

    /// <summary>Frames between the mix position and what is heard.</summary>
    internal static int LatencyFrames => S.output?.LatencyFrames ?? 0;
    internal static int OutputRate => S.output?.SampleRate ?? 0;

    internal static void Add(AudioSource s)
    {
        if (s.mixerIndex >= 0) return;
        var playing = S.playing;
        s.mixerIndex = playing.Count;
        playing.Add(s);
    }

    internal static void Remove(AudioSource s)
    {
        int i = s.mixerIndex;
        if (i < 0) return;
        s.mixerIndex = -1;
        var playing = S.playing;
        int last = playing.Count - 1;
        if (i < last)
        {
            playing[i] = playing[last];
            playing[i].mixerIndex = i;
        }
        playing.RemoveAt(last);
    }

    /// <summary>The frame's audio step (after the tweens): feeds the device or moves the play positions on.</summary>
    internal static void Step()
    {
        var st = S;
        var playing = st.playing;
        if (playing.Count == 0 && st.output == null) return;
        // A source whose clip was swapped without Play stops, as it would on any engine.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!ReferenceEquals(s.playingClip, s.clip) || s.IsDestroyed) s.Stop();
        }
        var output = st.output;
        if (output == null)
        {
            Advance(Time.unscaledDeltaTime);
            return;
        }
        for (int chunk = 0; chunk < MaxChunksPerFrame; chunk++)
        {
            int frames = output.FramesWanted();
            if (frames <= 0) break;
            if (st.mix.Length < frames) st.mix = new float[frames];
            Mix(st, frames, output.SampleRate);
            output.Submit(st.mix, frames);
        }
    }

    /// <summary>Moves every playing source on by <paramref name="seconds"/> of real time, silently.</summary>
    internal static void Advance(float seconds)
    {
        var playing = S.playing;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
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

    private static void Mix(WorldState st, int frames, int rate)
    {
        Array.Clear(st.mix, 0, frames);
        int n = st.playing.Count;
        if (st.order.Length < n) st.order = new AudioSource[Math.Max(n, st.order.Length * 2)];
        var order = st.order;
        st.playing.CopyTo(order);
        if (n > MaxVoices) SortByPriority(order, n);
        float masterVolume = st.masterVolume;
        for (int v = 0; v < n; v++)
        {
            var s = order[v];
            order[v] = null!;
            var clip = s.playingClip;
            if (clip == null) continue;
            double step = (double)clip.frequency / rate * Math.Max(0f, s.pitch);
            float gain = v < MaxVoices && !s.mute ? Math.Clamp(s.volume, 0f, 1f) * masterVolume : 0f;
            if (gain > 0f) MixVoice(st.mix, s, clip, frames, step, gain);
            s.position += step * frames;
            Wrap(s, clip);
        }
    }

    private static void MixVoice(float[] mix, AudioSource s, AudioClip clip, int frames, double step, float gain)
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
            mix[i] += x / ch * gain;
        }
    }

    private static void SortByPriority(AudioSource[] order, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].priority > x.priority) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
    }

    /// <summary>The mixer of one world: its playing sources, its buffers and its device.</summary>
    private sealed class WorldState
    {
        public readonly List<AudioSource> playing = new();
        public AudioSource[] order = new AudioSource[64];
        public float[] mix = new float[4096];
        public IAudioOutput? output;
        public float masterVolume = 1f;
    }
}
