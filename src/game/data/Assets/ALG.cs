using System.Text;

namespace Updraft.Game.Data.Assets;

/// <summary>Checksums used by the bundle index.</summary>
public static class ALG
{
    /// <summary>CRC-32/MPEG-2: polynomial 0x04C11DB7, most significant bit first, start 0xFFFFFFFF,
    /// no reflection and no final XOR. The bundler stores the same value for every indexed path.</summary>
    public static class CRC32
    {
        private const uint Polynomial = 0x04C11DB7;
        private static readonly UTF8Encoding Utf8 = new(false);

        internal static readonly uint[] crcTable = BuildTable();

        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint r = i << 24;
                for (int bit = 0; bit < 8; bit++)
                    r = (r & 0x80000000u) != 0 ? (r << 1) ^ Polynomial : r << 1;
                table[i] = r;
            }
            return table;
        }

        public static uint GetCRC32(string text)
        {
            // Asset paths are short: encode on the stack so a lookup allocates nothing.
            if (text.Length <= 256)
            {
                Span<byte> buffer = stackalloc byte[256 * 3];
                return GetCRC32(buffer[..Utf8.GetBytes(text, buffer)]);
            }
            return GetCRC32(Utf8.GetBytes(text));
        }

        public static uint GetCRC32(byte[] bytes) => GetCRC32((ReadOnlySpan<byte>)bytes);

        public static uint GetCRC32(ReadOnlySpan<byte> bytes)
        {
            uint crc = 0xFFFFFFFF;
            foreach (var b in bytes)
                crc = crcTable[(crc >> 24) ^ b] ^ (crc << 8);
            return crc;
        }
    }
}
