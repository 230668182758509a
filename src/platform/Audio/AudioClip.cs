namespace Updraft.Platform.Audio;

/// <summary>Decoded sound: interleaved float samples in -1..1, decoded once when the asset is loaded.
/// Every playback and every spectrum reads these samples, so a clip sounds and analyses the same with
/// or without a sound device.</summary>
public sealed class AudioClip
{
    public string name { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    internal readonly float[] data;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        data = interleaved;
        samples = interleaved.Length / channels;
    }

    /// <summary>Sample of <paramref name="channel"/> at frame <paramref name="frame"/>; 0 outside the clip.</summary>
    public float Sample(int frame, int channel)
        => (uint)frame < (uint)samples ? data[frame * channels + Math.Min(channel, channels - 1)] : 0f;

    /// <summary>Copies interleaved samples from <paramref name="offsetFrames"/> on into <paramref name="target"/>.</summary>
    public void GetData(float[] target, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(target.Length, data.Length - start);
        Array.Copy(data, start, target, 0, n);
        if (n < target.Length) Array.Clear(target, n, target.Length - n);
    }

    /// <summary>Decodes a WAV (PCM 8/16/24/32-bit or 32-bit float) or an Ogg Vorbis file.</summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (WavFile.IsWav(bytes)) return WavFile.Read(name, bytes);
        if (bytes.Length >= 4 && bytes[0] == (byte)'O' && bytes[1] == (byte)'g' && bytes[2] == (byte)'g' && bytes[3] == (byte)'S')
            return DecodeOgg(name, bytes);
        throw new InvalidDataException($"{name}: neither a WAV nor an Ogg Vorbis file");
    }

    private static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        // The decoder skips pages it cannot read and stops quietly at a cut-off end, which would play a
        // damaged track with holes or short; the pages are checked first so such a file is refused instead.
        OggPages.Check(name, bytes);
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
            int ch = reader.Channels;
            long total = reader.TotalSamples * ch;
            if (ch < 1 || total <= 0 || total > int.MaxValue)
                throw new InvalidDataException($"{name}: Ogg Vorbis file with {ch} channels and {reader.TotalSamples} samples");
            var data = new float[total];
            int at = 0, got;
            while (at < data.Length && (got = reader.ReadSamples(data, at, Math.Min(data.Length - at, 1 << 16))) > 0) at += got;
            if (at < data.Length)
                throw new InvalidDataException($"{name}: Ogg Vorbis file ends after {at / ch} of its {reader.TotalSamples} samples");
            return new AudioClip(name, data, ch, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"{name}: not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
