/*
 * Converts between WAV bytes and float samples. Read walks the RIFF chunks, remembers the format
 * fields and the place of the data, and decodes only after the walk, so the two chunks may come in
 * either order. Write16 lays out a fixed 44-byte header followed by the samples. Samples stay
 * interleaved by channel in both directions.
 */
using System.Buffers.Binary;

namespace Updraft.Platform.Audio;

/// <summary>RIFF WAVE reading (PCM 8/16/24/32-bit integer, 32-bit float, WAVE_FORMAT_EXTENSIBLE of those)
/// and 16-bit PCM writing.</summary>
public static class WavFile
{
    public static bool IsWav(byte[] b)
        => b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E';

    public static AudioClip Read(string name, byte[] b)
    {
        if (!IsWav(b)) throw new InvalidDataException($"{name}: not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        int p = 12;
        while (p + 8 <= b.Length)
        {
            // Read big-endian so that the constant spells the four letters in file order.
            uint id = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(p));
            // The declared size is cut to the bytes that remain, so a data chunk claiming too much
            // is read as far as it goes.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p + 4)), (uint)(b.Length - p - 8));
            int body = p + 8;
            if (id == 0x666D7420 && size >= 16) // "fmt "
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // The extensible form keeps the real format code in the first two bytes of its
                // sub-format field, at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id == 0x64617461) // "data"
            {
                dataStart = body;
                dataLength = size;
            }
            // Chunks are padded to an even length: a size of 5 advances by 6.
            p = body + size + (size & 1);
        }
        if (channels < 1 || rate < 1 || dataStart < 0)
            throw new InvalidDataException($"{name}: WAV file without a usable format or data chunk");
        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32)))
            throw new InvalidDataException($"{name}: WAV format {format} with {bits} bits is not supported (PCM or 32-bit float)");
        int bytesPer = bits / 8;
        // Integer division drops a partial last frame: 11 bytes of 16-bit stereo give 5 samples,
        // then 2 frames, so 4 samples.
        int count = dataLength / bytesPer / channels * channels;
        var data = new float[count];
        var s = b.AsSpan(dataStart);
        for (int i = 0; i < count; i++)
        {
            int o = i * bytesPer;
            // Eight-bit samples are unsigned around 128, the wider integers signed. The 24-bit
            // case shifts up and back down by 8 to copy the sign bit: FF FF FF becomes -1.
            data[i] = bits switch
            {
                8 => (s[o] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s[o..]) / 32768f,
                24 => ((s[o] | (s[o + 1] << 8) | (s[o + 2] << 16)) << 8 >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s[o..]) : BinaryPrimitives.ReadInt32LittleEndian(s[o..]) / 2147483648f,
            };
        }
        return new AudioClip(name, data, channels, rate);
    }

    /// <summary>16-bit PCM WAV bytes of interleaved samples (clipped to -1..1).</summary>
    public static byte[] Write16(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }
}
