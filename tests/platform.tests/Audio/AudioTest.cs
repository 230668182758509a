using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Audio;

/// <summary>Clean engine, no sound device unless a test plugs in a recording one; helpers for clips and sources.</summary>
public abstract class AudioTest : EngineTest
{
    protected const int Rate = 1000;

    protected AudioTest() => AudioDevice.Output = null;

    public override void Dispose()
    {
        AudioDevice.Output = null;
        base.Dispose();
    }

    /// <summary>A mono clip of <paramref name="seconds"/> at <see cref="Rate"/> frames a second, sample i = f(i).</summary>
    protected static AudioClip Clip(float seconds, Func<int, float>? f = null, int rate = Rate, string name = "clip")
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = f?.Invoke(i) ?? 0.5f;
        return new AudioClip(name, data, 1, rate);
    }

    protected static AudioSource Source(AudioClip? clip = null, string name = "source")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>A device that asks for a fixed chunk each frame and keeps everything it was given.</summary>
    protected sealed class RecordingOutput(int rate, int chunk, int latency = 0) : IAudioOutput
    {
        public readonly List<float> Heard = new();
        public int SampleRate => rate;
        public int LatencyFrames => latency;
        private bool _wanted;

        /// <summary>One chunk per frame, like a device draining in real time.</summary>
        public int FramesWanted()
        {
            _wanted = !_wanted;
            return _wanted ? chunk : 0;
        }

        public void Submit(float[] mono, int frames)
        {
            for (int i = 0; i < frames; i++) Heard.Add(mono[i]);
        }
    }
}
