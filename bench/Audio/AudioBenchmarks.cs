using BenchmarkDotNet.Attributes;
using Updraft.Platform.Audio;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;

namespace Updraft.Bench.Audio;

/// <summary>The audio work of one frame: mixing the music and a full effect pool into one device chunk
/// (2048 frames, what the window backend asks for at most twice a frame), and the music's spectrum (figures
/// in bench/README.md, "The audio spectrum").</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private sealed class ChunkOutput : IAudioOutput
    {
        private bool _due;
        public int SampleRate => 44100;
        public int LatencyFrames => 2048;
        public int FramesWanted() => (_due = !_due) ? 2048 : 0;
        public void Submit(float[] mono, int frames) { }
    }

    private HeadlessHost _host = null!;
    private AudioSource _music = null!;
    private readonly float[] _bins = new float[512];

    private static AudioClip Tone(float seconds, float hz)
    {
        var data = new float[(int)(seconds * 22050)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.3f * MathF.Sin(2 * MathF.PI * hz * i / 22050);
        return new AudioClip("tone", data, 1, 22050);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AudioDevice.Output = new ChunkOutput();
        _music = new GameObject("Music").AddComponent<AudioSource>();
        _music.clip = Tone(60f, 110f);
        _music.loop = true;
        _music.Play();
        for (int i = 0; i < 16; i++)
        {
            var s = new GameObject("Sfx" + i).AddComponent<AudioSource>();
            s.clip = Tone(60f, 440f + 20 * i);
            s.loop = true;
            s.pitch = 1f + i * 0.05f;
            s.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AudioDevice.Output = null;
        Engine.Reset();
    }

    /// <summary>A frame whose only work is mixing seventeen voices into one chunk.</summary>
    [Benchmark]
    public void MixSeventeenVoices() => _host.Step();

    /// <summary>The rhythm detector's call a frame later: 512 bins from 1024 samples, the music a frame on
    /// (1/60 s) since the last call.</summary>
    [Benchmark]
    public void MusicSpectrum512()
    {
        _music.timeSamples = (_music.timeSamples + 367) % (_music.clip!.samples - 1);
        _music.GetSpectrumData(_bins, 0, FFTWindow.Rectangular);
    }

    /// <summary>A second read in the same frame (or a paused game): the music has not moved.</summary>
    [Benchmark]
    public void MusicSpectrum512SamePosition() => _music.GetSpectrumData(_bins, 0, FFTWindow.Rectangular);
}
