using Updraft.Platform.Assets;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Synth;

namespace Updraft.Platform.Tests.Audio;

/// <summary>Ogg Vorbis clips made by the build's encoder, read back through the asset loader that the
/// window and the headless game share.</summary>
public sealed class OggClipTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("updraft-ogg-").FullName;

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>Interleaved test signal: channel 0 a 220 Hz tone with a low thump every half second,
    /// channel 1 (if any) a quieter 660 Hz tone.</summary>
    private static float[] Signal(int channels, int rate, float seconds)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / rate, sinceBeat = t % 0.5;
            double thump = 0.4 * Math.Exp(-sinceBeat * 20) * Math.Sin(2 * Math.PI * 60 * sinceBeat);
            s[i * channels] = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * t) + thump);
            if (channels > 1) s[i * channels + 1] = (float)(0.2 * Math.Sin(2 * Math.PI * 660 * t));
        }
        return s;
    }

    /// <summary>Ratio of the signal's energy to that of the difference, in dB, over one channel.</summary>
    private static double SignalToErrorDb(float[] source, AudioClip clip, int channel, int channels)
    {
        double signal = 0, error = 0;
        for (int i = 0; i < clip.samples; i++)
        {
            double x = source[i * channels + channel];
            signal += x * x;
            error += (x - clip.Sample(i, channel)) * (x - clip.Sample(i, channel));
        }
        return 10 * Math.Log10(signal / error);
    }

    private static AudioClip Load(string path, byte[] bytes) => Assert.IsType<AudioClip>(AssetDecoder.Decode(path, bytes, null));

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void An_encoded_clip_decodes_to_its_length_rate_channels_and_samples(int channels, int rate)
    {
        var source = Signal(channels, rate, 1.5f);
        var clip = Load("Assets/BundleAssets/Audio/Music/Tone.ogg", OggVorbis.Encode(source, channels, rate, OggVorbis.MusicQuality));

        Assert.Equal(("Tone", channels, rate, source.Length / channels), (clip.name, clip.channels, clip.frequency, clip.samples));
        Assert.Equal(1.5f, clip.length, 4);
        // Lossy, but in time with the source and on the right channel: a shift by one sample or
        // swapped channels would bring the ratio down to a few dB.
        for (int c = 0; c < channels; c++)
            Assert.True(SignalToErrorDb(source, clip, c, channels) > 20, $"channel {c}: {SignalToErrorDb(source, clip, c, channels):F1} dB");
        // The low thump (what the rhythm detector watches) keeps its level on the beat.
        Assert.InRange(Peak(clip, 0, 0.0, 0.05) / Peak(source, channels, rate, 0.0, 0.05), 0.9, 1.1);
    }

    private static double Peak(AudioClip clip, int channel, double from, double to)
    {
        double m = 0;
        for (int i = (int)(from * clip.frequency); i < (int)(to * clip.frequency); i++) m = Math.Max(m, Math.Abs(clip.Sample(i, channel)));
        return m;
    }

    private static double Peak(float[] s, int channels, int rate, double from, double to)
    {
        double m = 0;
        for (int i = (int)(from * rate); i < (int)(to * rate); i++) m = Math.Max(m, Math.Abs(s[i * channels]));
        return m;
    }

    [Fact]
    public void The_same_samples_encode_to_the_same_bytes()
    {
        var source = Signal(1, 22050, 1f);
        Assert.Equal(OggVorbis.Encode(source, 1, 22050, 0.4f), OggVorbis.Encode(source, 1, 22050, 0.4f));
    }

    /// <summary>Ways a stored file goes bad, and a word the refusal must say.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut in the middle of a page", "cut off" },
        { "cut after a whole page", "no end-of-stream page" },
        { "a flipped bit in the audio", "checksum mismatch" },
        { "bytes after the end", "after the end" },
        { "only part of the first page header", "cut off" },
    };

    private static byte[] Damaged(byte[] good, string how)
    {
        // Page starts, to cut or damage at a known place.
        var pages = new List<int>();
        for (int p = 0; p < good.Length; p += 27 + good[p + 26] + Enumerable.Range(0, good[p + 26]).Sum(i => good[p + 27 + i])) pages.Add(p);
        Assert.True(pages.Count > 4, "the fixture should span several pages");
        int middle = pages[pages.Count / 2];
        switch (how)
        {
            case "cut in the middle of a page": return good[..(middle + 100)];
            case "cut after a whole page": return good[..middle];
            case "a flipped bit in the audio":
                var b = (byte[])good.Clone();
                b[middle + 200] ^= 0x10;
                return b;
            case "bytes after the end": return [.. good, .. "junk"u8];
            default: return good[..20];
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_one_error_naming_it_and_the_game_goes_on(string how, string said)
    {
        var good = OggVorbis.Encode(Signal(1, 22050, 3f), 1, 22050, OggVorbis.MusicQuality);
        var bad = Damaged(good, how);
        var file = Path.Combine(_dir, "music");
        BundleWriter.Write(file, [("Assets/BundleAssets/Audio/Music/Broken.ogg", bad), ("Assets/BundleAssets/Audio/Music/Good.ogg", good)]);
        var bundle = AssetBundle.LoadFromFile(file)!;

        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<AudioClip>("Broken.ogg"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("Broken", error);
        Assert.Contains(said, error);
        Assert.NotNull(bundle.LoadAsset<AudioClip>("Good.ogg"));
        Frames(2);
    }
}
