/*
 * Checks that AudioClip.Decode turns file bytes into float samples, and refuses what it can't read
 * with an error that names the file. Ordinary 16-bit input comes from WavFile.Write16, the build's
 * own writer; the Wav helper assembles headers by hand for other formats and for layouts that
 * writer isn't asked for. The last test goes through AssetDecoder instead, to cover the choice of
 * decoder and the clip's name.
 */
using System.Buffers.Binary;
using Updraft.Platform.Assets;
using Updraft.Platform.Audio;

namespace Updraft.Platform.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>A WAV file of the given format with the given raw sample bytes.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 because the total isn't known yet; it is patched once the
        // data is in.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        var b = ms.ToArray();
        // The RIFF size leaves out the 4-byte tag and the 4-byte size field itself, hence the
        // length minus 8, stored at offset 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    [Fact]
    public void Sixteen_bit_files_written_by_the_build_read_back_to_the_same_samples()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        var clip = AudioClip.Decode("t", WavFile.Write16(samples, 1, 22050));
        Assert.Equal((1, 22050, 6), (clip.channels, clip.frequency, clip.samples));
        // Compared to three places because 16-bit storage rounds the values.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Sample(i, 0), 3);
        Assert.Equal(6f / 22050, clip.length, 6);
    }

    /// <summary>
    /// Integer samples are divided by half their range. 8-bit is unsigned around 128, so 255 gives
    /// 127 / 128 and 0 gives -1; 24-bit 0x400000 / 0x800000 is 0.5, and 0xC00000 is negative, -0.5.
    /// Format 3 holds IEEE floats: 0x3F400000 is 0.75.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> Formats => new()
    {
        // format, bits, raw little-endian bytes, expected samples
        { 1, 8, [128, 255, 0], [0f, 127f / 128, -1f] },
        { 1, 24, [0, 0, 0x40, 0, 0, 0xC0], [0.5f, -0.5f] },
        { 1, 32, [0, 0, 0, 0x40, 0, 0, 0, 0xC0], [0.5f, -0.5f] },
        { 3, 32, [0, 0, 0x40, 0x3F, 0, 0, 0x80, 0xBE], [0.75f, -0.25f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Other_sample_formats_decode_to_floats(int format, int bits, byte[] data, float[] expected)
    {
        // The extra chunk comes before "fmt ", so the decoder must step over an unknown chunk and
        // its padding byte to find the format.
        var clip = AudioClip.Decode("t", Wav(format, 1, 8000, bits, data, extraChunk: true));
        Assert.Equal(expected.Length, clip.samples);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Sample(i, 0), 4);
    }

    [Fact]
    public void Stereo_keeps_its_channels_apart()
    {
        // The four values are two frames of interleaved left and right, so frame 1 holds 0.25 and
        // -0.25.
        var clip = AudioClip.Decode("t", WavFile.Write16([0.5f, -0.5f, 0.25f, -0.25f], 2, 44100));
        Assert.Equal((2, 2), (clip.channels, clip.samples));
        Assert.Equal(0.25f, clip.Sample(1, 0), 3);
        Assert.Equal(-0.25f, clip.Sample(1, 1), 3);
        Assert.Equal(0f, clip.Sample(2, 0)); // past the end reads silence
    }

    /// <summary>
    /// The second case has a valid RIFF and WAVE start but no usable chunks, and the third starts
    /// with the Ogg page tag, so a correct signature alone isn't enough.
    /// </summary>
    [Theory]
    [InlineData("not audio at all")]
    [InlineData("RIFF\0\0\0\0WAVEjunk")]
    [InlineData("OggS broken page")]
    public void Unreadable_files_are_refused_with_a_clear_error(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("broken.wav", System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Contains("broken.wav", e.Message);
    }

    [Fact]
    public void An_unsupported_encoding_is_named_in_the_error()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("adpcm.wav", Wav(2, 1, 8000, 4, [1, 2, 3, 4])));
        Assert.Contains("format 2", e.Message);
    }

    [Fact]
    public void The_asset_decoder_turns_wav_files_into_clips_named_after_the_file()
    {
        var decoded = AssetDecoder.Decode("Assets/BundleAssets/Audio/Sfx/Bounce.wav", WavFile.Write16([0.1f, 0.2f], 1, 22050), null);
        var clip = Assert.IsType<AudioClip>(decoded);
        // The name is the last path segment without its extension.
        Assert.Equal("Bounce", clip.name);
    }
}
