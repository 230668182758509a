namespace Updraft.Platform.Audio;

/// <summary>A sound device as the mixer sees it: it takes mono float chunks at its own sample rate.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }
    /// <summary>Frames the device wants now (one chunk), or 0 while its buffers are full.</summary>
    int FramesWanted();
    /// <summary>Hands over exactly the frames last asked for.</summary>
    void Submit(float[] mono, int frames);
    /// <summary>Frames queued ahead of what is heard; the spectrum looks back by this much.</summary>
    int LatencyFrames { get; }
}
