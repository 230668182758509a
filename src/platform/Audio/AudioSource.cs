using Updraft.Platform.Core;

namespace Updraft.Platform.Audio;

/// <summary>Plays one clip at a time through the mixer. Playback time advances in real time whether or
/// not a sound device is open, and a clip that does not loop stops at its end. Assigning another clip,
/// or disabling the source or its object, stops it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool mute;
    /// <summary>0 is the most important, 256 the least; when more sources play than the mixer mixes,
    /// the least important ones go on silently.</summary>
    public int priority = 128;
    public bool loop;
    public float pitch = 1f;
    public bool playOnAwake;

    [NonSerialized] internal double position;
    [NonSerialized] internal AudioClip? playingClip;
    [NonSerialized] internal int mixerIndex = -1;
    [NonSerialized] internal AudioSpectrum.Cache? spectrumCache;

    /// <summary>True from <see cref="Play"/> until the clip ends (unless it loops) or the source stops.</summary>
    public bool isPlaying
    {
        get
        {
            if (playingClip != null && !ReferenceEquals(playingClip, clip)) Stop();
            return playingClip != null;
        }
    }

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => clip != null ? (float)(position / clip.frequency) : 0f;
        set => position = clip != null ? Math.Clamp(value, 0f, clip.length) * (double)clip.frequency : 0;
    }

    /// <summary>Play position in sample frames.</summary>
    public int timeSamples
    {
        get => (int)position;
        set => position = clip != null ? Math.Clamp(value, 0, clip.samples) : 0;
    }

    /// <summary>Starts the clip from the beginning; without a clip, or on an inactive object, nothing plays.</summary>
    public void Play()
    {
        position = 0;
        if (clip == null || clip.samples == 0 || IsDestroyed || !isActiveAndEnabled)
        {
            Stop();
            return;
        }
        playingClip = clip;
        AudioDevice.Add(this);
    }

    public void Stop()
    {
        if (playingClip != null || mixerIndex >= 0) AudioDevice.Remove(this);
        playingClip = null;
        position = 0;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Fills <paramref name="samples"/> (a power of two from 16 to 8192 bins, low to high frequency)
    /// with the magnitude spectrum of what this source plays now: the last 2 × samples.Length frames of the
    /// clip's <paramref name="channel"/> before the heard position, whatever the volume. Zeros when
    /// nothing plays.</summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
        => AudioSpectrum.Compute(this, samples, channel, window);
}
