using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>Samples the spectrum of an audio source every frame (channel 0, rectangular window).</summary>
public sealed class SpectrumDetector : Component
{
    public AudioSource? audioSource;
    /// <summary>The spectrum has 2^samplesIndex bins.</summary>
    public int samplesIndex = 4;
    [NonSerialized] public float[]? spectrum;

    public int samples => (int)Math.Round(Math.Pow(2, samplesIndex));
    public int spectrumArrayLength => spectrum?.Length ?? -1;
    public string sampleIndexLabel => "Samples:" + samples;

    protected override void Awake()
    {
        if (!IsAlive(audioSource)) audioSource = GetComponent<AudioSource>();
    }

    protected override void Update() => RefreshSpectrum();

    public void RefreshSpectrum()
    {
        int n = samples;
        if (spectrum == null || spectrum.Length != n) spectrum = new float[n];
        if (IsAlive(audioSource)) audioSource.GetSpectrumData(spectrum, 0, FFTWindow.Rectangular);
    }
}
