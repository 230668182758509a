/*
 * Walks the bytes of an Ogg file page by page and throws InvalidDataException at the first fault;
 * a normal return is the only sign of success. Check finds each page's end from its own header and
 * table, then has Checksum recompute the CRC over exactly that slice. The table Checksum uses is
 * built once, when the type is initialised. Packet contents are not decoded.
 */
using System.Buffers.Binary;

namespace Updraft.Platform.Audio;

/// <summary>Checks the page layer of an Ogg file: every page whole, in place and with its checksum right,
/// one logical stream, and the last page marked as the end of the stream (so a cut-off file shows).</summary>
internal static class OggPages
{
    private const int HeaderBytes = 27;
    private const byte EndOfStream = 0x04;
    private static readonly uint[] Crc = MakeCrcTable();

    public static void Check(string name, ReadOnlySpan<byte> b)
    {
        int p = 0, page = 0;
        uint serial = 0;
        bool ended = false;
        while (p < b.Length)
        {
            if (ended) throw new InvalidDataException($"{name}: data after the end of the Ogg stream (byte {p})");
            if (b.Length - p < HeaderBytes || !b.Slice(p, 4).SequenceEqual("OggS"u8))
                throw new InvalidDataException($"{name}: Ogg page {page} at byte {p} is {(b.Length - p < HeaderBytes ? "cut off" : "damaged")}");
            if (b[p + 4] != 0) throw new InvalidDataException($"{name}: Ogg page {page} has unknown version {b[p + 4]}");
            int segments = b[p + 26];
            int bodyAt = p + HeaderBytes + segments;
            // The segment table must lie inside the buffer before the loop below reads it.
            if (bodyAt > b.Length) throw new InvalidDataException($"{name}: Ogg page {page} at byte {p} is cut off");
            int body = 0;
            // Each table entry is a length of 0 to 255 bytes: two entries of 255 and 10 give a
            // body of 265, so the page ends at p + 27 + 2 + 265.
            for (int i = 0; i < segments; i++) body += b[p + HeaderBytes + i];
            int end = bodyAt + body;
            if (end > b.Length) throw new InvalidDataException($"{name}: Ogg page {page} at byte {p} is cut off");
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 14)..]);
            if (page == 0) serial = pageSerial;
            else if (pageSerial != serial) throw new InvalidDataException($"{name}: Ogg page {page} belongs to another stream");
            if (Checksum(b[p..end]) != BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 22)..]))
                throw new InvalidDataException($"{name}: Ogg page {page} at byte {p} is damaged (checksum mismatch)");
            // Only remembered here: the next turn of the loop rejects further data, and the check
            // after the loop rejects a missing mark.
            ended = (b[p + 5] & EndOfStream) != 0;
            p = end;
            page++;
        }
        if (page == 0) throw new InvalidDataException($"{name}: empty Ogg file");
        if (!ended) throw new InvalidDataException($"{name}: Ogg stream is cut off after page {page - 1} (no end-of-stream page)");
    }

    /// <summary>The page checksum: CRC-32 with polynomial 0x04C11DB7, unreflected, over the page with its
    /// checksum field taken as zero.</summary>
    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte v = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Crc[(crc >> 24) ^ v];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Entry i is the register after byte i has been shifted through all eight bits. For i
            // = 1 the set bit reaches the top after seven shifts, so the eighth leaves 0x04C11DB7.
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
