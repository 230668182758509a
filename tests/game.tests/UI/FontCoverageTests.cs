/*
 * Reads the shipped font's character map straight from its bytes and looks up each character of
 * the language table in it. CharMap locates the Unicode subtables once in its constructor, and its
 * lookups then search the raw bytes on every call. The test gathers missing characters before
 * failing, so one run reports them together.
 */
using System.Buffers.Binary;
using System.Text;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Game.UI;

namespace Updraft.Game.Tests.UI;

/// <summary>The shipped font must hold a glyph for every character of the language table, or labels show
/// boxes. Read from the font's character map, without a window.</summary>
public class FontCoverageTests
{
    private static string AssetFile(string assetPath) => Path.Combine(ResourcesManager.Source.Root, assetPath);

    /// <summary>Which code points a TrueType font maps to a real glyph (cmap formats 4 and 12).</summary>
    private sealed class CharMap
    {
        private readonly byte[] _ttf;
        /// <summary>
        /// Positions from the start of the file; -1 means that the font lacks this subtable.
        /// </summary>
        private readonly int _format4 = -1, _format12 = -1;

        public CharMap(byte[] ttf)
        {
            _ttf = ttf;
            int numTables = U16(4);
            int cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                // The table directory follows a 12-byte header in records of 16 bytes, with the
                // tag first and the table's offset 8 bytes in. Record 2 starts at 44, so its
                // offset is read at 52.
                int rec = 12 + 16 * i;
                if (Encoding.ASCII.GetString(ttf, rec, 4) == "cmap") cmap = (int)U32(rec + 8);
            }
            Assert.True(cmap >= 0, "the font has no character map");
            int subtables = U16(cmap + 2);
            for (int i = 0; i < subtables; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                // Subtable offsets count from the start of the cmap table, not of the file.
                int offset = cmap + (int)U32(rec + 4);
                // Platform 0 is Unicode; on platform 3, encoding 1 covers the basic plane and 10
                // the full range. Other encodings do not use Unicode code points as keys.
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                switch (U16(offset))
                {
                    case 4: _format4 = offset; break;
                    case 12: _format12 = offset; break;
                }
            }
            Assert.True(_format4 >= 0 || _format12 >= 0, "the font has no Unicode character map");
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_ttf.AsSpan(at));
        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(at));

        /// <summary>
        /// Format 12 is preferred because format 4 cannot express code points above U+FFFF.
        /// </summary>
        public bool Has(int c) => _format12 >= 0 ? Has12(c) : Has4(c);

        /// <summary>Whether the two subtables agree on a character of the basic plane (when both exist).</summary>
        public bool Agree(int c) => _format4 < 0 || _format12 < 0 || c > 0xFFFF || Has4(c) == Has12(c);

        private bool Has12(int c)
        {
            uint groups = U32(_format12 + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = _format12 + 16 + (int)(12 * g);
                uint start = U32(rec), end = U32(rec + 4), glyph = U32(rec + 8);
                // Glyph numbers run on through a group: with start 0x4E00 and first glyph 100,
                // U+4E02 gets 102. Glyph 0 is the missing-character box.
                if (c >= start && c <= end) return glyph + (uint)(c - start) != 0;
            }
            return false;
        }

        private bool Has4(int c)
        {
            if (c > 0xFFFF) return false;
            int segCount = U16(_format4 + 6) / 2;
            // Four parallel arrays follow a 14-byte header, with 2 bytes of padding after the
            // first. With 3 segments they begin at 14, 22, 28 and 34.
            int ends = _format4 + 14, starts = ends + 2 * segCount + 2;
            int deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
            for (int i = 0; i < segCount; i++)
            {
                // Segments are sorted by end, so the first one ending at or after c is the only
                // candidate; if it starts later, c lies in a gap.
                if (c > U16(ends + 2 * i)) continue;
                int start = U16(starts + 2 * i);
                if (c < start) return false;
                int delta = (short)U16(deltas + 2 * i);
                int rangeAt = ranges + 2 * i;
                int range = U16(rangeAt);
                // A nonzero range is a byte distance from its own position in the table. With
                // range 4 and c two past start, the glyph is read at rangeAt + 8.
                int glyph = range == 0 ? c : U16(rangeAt + range + 2 * (c - start));
                // Must come before the delta is added, or a missing glyph would turn into a
                // nonzero number.
                if (range != 0 && glyph == 0) return false;
                return ((glyph + delta) & 0xFFFF) != 0;
            }
            return false;
        }
    }

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_character_of_every_language()
    {
        var font = new CharMap(File.ReadAllBytes(AssetFile(UIManager.FontPath)));
        var table = File.ReadAllText(AssetFile(LocalizationManger.Inst.LanguageCSVPath));
        var rows = CsvTable.Parse(table, "Language.csv");

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        int checkedChars = 0;
        // Row 0 holds the headings and column 0 the key, so texts are read from columns 1 to 4;
        // shorter rows are accepted.
        for (int r = 1; r < rows.Count; r++)
        {
            for (int col = 1; col < rows[r].Length && col <= 4; col++)
            {
                // Runes keep a surrogate pair together as one code point.
                foreach (var rune in rows[r][col].EnumerateRunes())
                {
                    if (Rune.IsControl(rune)) continue;
                    checkedChars++;
                    Assert.True(font.Agree(rune.Value), $"the font's character maps disagree on U+{rune.Value:X4}");
                    if (!font.Has(rune.Value)) missing.Add($"U+{rune.Value:X4} '{rune}' ({rows[r][0]})");
                }
            }
        }

        // Guards against passing on an empty or wrongly parsed table.
        Assert.True(checkedChars > 500, "the language table was not read");
        Assert.True(missing.Count == 0, "no glyph for: " + string.Join(", ", missing));
        // The map tells a missing character apart: nothing is mapped at the top of the code space.
        Assert.False(font.Has(0x10FFFF));
        Assert.True(font.Has('目') && font.Has('ス') && font.Has('ç'));
    }
}
