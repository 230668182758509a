using OggVorbisEncoder;

namespace Updraft.Synth;

/// <summary>Ogg Vorbis encoding of rendered tracks. The same samples give the same bytes: the stream's
/// serial number is fixed and the encoder draws on no clock or random source.</summary>
public static class OggVorbis
{
    /// <summary>Variable-bit-rate quality of the music (-0.1 .. 1): about 45 kbit/s for mono at 22.05 kHz,
    /// where the kick's low body and the lead come through unchanged to the ear.</summary>
    public const float MusicQuality = 0.4f;

    private const int Serial = 0x55504446; // "UPDF"
    private const int Chunk = 1024;

    /// <summary>Encodes interleaved samples (clipped to -1..1) of <paramref name="channels"/> channels.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int rate, float quality)
    {
        var info = VorbisInfo.InitVariableBitRate(channels, rate, quality);
        var ogg = new OggStream(Serial);
        var output = new MemoryStream();
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        // Audio starts on a page of its own, as decoders expect.
        while (ogg.PageOut(out var page, true)) Write(output, page);

        var state = ProcessingState.Create(info);
        // This encoder's stream plays from the middle of its first long block: half a block of silence in
        // front puts the first sample decoded on the first sample given, and the end on the last.
        int lead = info.CodecSetup.BlockSizes[1] / 2;
        var buffer = new float[channels][];
        for (int c = 0; c < channels; c++) buffer[c] = new float[Math.Max(Chunk, lead)];
        state.WriteData(buffer, lead, 0);
        int frames = interleaved.Length / channels;
        for (int at = 0; at < frames; at += Chunk)
        {
            int n = Math.Min(Chunk, frames - at);
            for (int c = 0; c < channels; c++)
                for (int i = 0; i < n; i++) buffer[c][i] = Math.Clamp(interleaved[(at + i) * channels + c], -1f, 1f);
            state.WriteData(buffer, n, 0);
            Drain(state, ogg, output);
        }
        state.WriteEndOfStream();
        Drain(state, ogg, output);
        // The last page holds less than a full page and goes out only when asked.
        while (ogg.PageOut(out var last, true)) Write(output, last);
        return output.ToArray();
    }

    private static void Drain(ProcessingState state, OggStream ogg, MemoryStream output)
    {
        while (!ogg.Finished && state.PacketOut(out var packet))
        {
            ogg.PacketIn(packet);
            while (ogg.PageOut(out var page, false)) Write(output, page);
        }
    }

    private static void Write(MemoryStream output, OggPage page)
    {
        output.Write(page.Header);
        output.Write(page.Body);
    }
}
