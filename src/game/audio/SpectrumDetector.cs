using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>The spectrum of an audio source (channel 0, rectangular window), fresh each frame. It is taken
/// when first read in a frame, so a frame nobody reads it in costs nothing.</summary>
public sealed class SpectrumDetector : Component
{
    public AudioSource? audioSource;
    /// <summary>The spectrum has 2^samplesIndex bins.</summary>
    public int samplesIndex = 4;

    private float[]? _spectrum;
    private bool _due;

    /// <summary>The spectrum this frame; null before the detector's first update. A spectrum set from
    /// outside stands until the next update.</summary>
    public float[]? spectrum
    {
        get
        {
            if (_due) RefreshSpectrum();
            return _spectrum;
        }
        set
        {
            _spectrum = value;
            _due = false;
        }
    }

    public int samples => (int)Math.Round(Math.Pow(2, samplesIndex));
    public int spectrumArrayLength => spectrum?.Length ?? -1;
    public string sampleIndexLabel => "Samples:" + samples;

    protected override void Awake()
    {
        if (!IsAlive(audioSource)) audioSource = GetComponent<AudioSource>();
    }

    protected override void Update() => _due = true;

    public void RefreshSpectrum()
    {
        _due = false;
        int n = samples;
        if (_spectrum == null || _spectrum.Length != n) _spectrum = new float[n];
        if (IsAlive(audioSource)) audioSource.GetSpectrumData(_spectrum, 0, FFTWindow.Rectangular);
    }
}
