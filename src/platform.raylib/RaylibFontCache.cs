using Raylib_cs;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

/// <summary>Glyph atlases per font and size bucket, holding exactly the codepoints asked for so far.
/// A string with a codepoint not seen before adds it and the font's atlases are rebuilt on next use;
/// strings already covered cost only set lookups.</summary>
internal sealed unsafe class RaylibFontCache
{
    private static readonly int[] Buckets = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200, 256];

    public sealed class Atlas : IGlyphMetrics
    {
        public Font font;
        /// <summary>Draws one glyph with its top-left line corner at (x, y), as raylib's own codepoint drawing does.</summary>
        public void Draw(int codepoint, float x, float y, float fontSize, Raylib_cs.Color tint)
        {
            int i = IndexOf(codepoint);
            float k = fontSize / font.BaseSize, pad = font.GlyphPadding;
            var rec = font.Recs[i];
            var g = font.Glyphs[i];
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(x + (g.OffsetX - pad) * k, y + (g.OffsetY - pad) * k, src.Width * k, src.Height * k);
            RL.DrawTexturePro(font.Texture, src, dst, System.Numerics.Vector2.Zero, 0, tint);
        }

        public int version = -1;
        public bool builtIn;
        // raylib finds a glyph by a linear search; a CJK atlas holds thousands.
        public readonly Dictionary<int, int> index = new();
        public int fallback;

        public int IndexOf(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;

        public void BuildIndex()
        {
            index.Clear();
            for (int i = 0; i < font.GlyphCount; i++) index.TryAdd(font.Glyphs[i].Value, i);
            fallback = index.TryGetValue('?', out var q) ? q : 0;
        }

        public float Advance(int codepoint, float fontSize)
        {
            int idx = IndexOf(codepoint);
            float adv = font.Glyphs[idx].AdvanceX;
            if (adv == 0) adv = font.Recs[idx].Width;
            float k = fontSize / font.BaseSize;
            return adv * k + (builtIn ? k : 0f);
        }
    }

    private sealed class Entry
    {
        public FontAsset? asset;
        public readonly HashSet<int> codepoints = new();
        public int version;
        public bool broken;
        public readonly Dictionary<int, Atlas> atlases = new();
    }

    private readonly Dictionary<FontAsset, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Atlas _builtIn;

    public RaylibFontCache()
    {
        _builtIn = new Atlas { font = RL.GetFontDefault(), builtIn = true, version = 0 };
        _builtIn.BuildIndex();
    }

    public static int BucketFor(float fontSize)
    {
        foreach (var b in Buckets) if (b >= fontSize) return b;
        return Buckets[^1];
    }

    public Atlas Get(FontAsset? asset, float fontSize, string text)
    {
        if (asset == null) return _builtIn;
        if (!_entries.TryGetValue(asset, out var e))
        {
            e = new Entry { asset = asset };
            for (int c = 32; c < 127; c++) e.codepoints.Add(c);
            _entries[asset] = e;
        }
        if (e.broken) return _builtIn;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.NextCodepoint(text, ref i);
            if (cp >= 32 && e.codepoints.Add(cp)) e.version++;
        }
        int bucket = BucketFor(fontSize);
        if (!e.atlases.TryGetValue(bucket, out var atlas))
        {
            atlas = new Atlas();
            e.atlases[bucket] = atlas;
        }
        if (atlas.version != e.version && !Build(e, atlas, bucket)) return _builtIn;
        return atlas;
    }

    private bool Build(Entry e, Atlas atlas, int size)
    {
        if (atlas.version >= 0 && atlas.font.Texture.Id != _builtIn.font.Texture.Id) RL.UnloadFont(atlas.font);
        var cps = new int[e.codepoints.Count];
        e.codepoints.CopyTo(cps);
        var font = LoadPacked(e.asset!.ttfBytes, size, cps);
        // A file raylib cannot read (a .ttc collection among them) silently gives the built-in font.
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == _builtIn.font.Texture.Id)
        {
            e.broken = true;
            Log.Error($"Font {e.asset.name} could not be loaded; text falls back to the built-in font");
            return false;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlas.font = font;
        atlas.version = e.version;
        atlas.BuildIndex();
        return true;
    }

    private const int GlyphPadding = 4;

    // raylib's own loader packs glyphs in rows into an atlas sized by a guess, and at large sizes the last
    // glyphs may not fit and are dropped; its skyline packer fills the same atlas closely enough.
    private static Font LoadPacked(byte[] ttf, int size, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            WidenBlankSpaces(data, ttf.Length, size, glyphs, codepoints.Length);
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 1);
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = RL.LoadTextureFromImage(atlas),
            };
            RL.UnloadImage(atlas);
            return font;
        }
    }

    private const int IdeographicSpace = 0x3000;

    // raylib gives a width only to the plain space among the glyphs without an outline, so the ideographic
    // space of Chinese and Japanese texts (and any other blank one) would take no room at all. The
    // ideographic space is as wide as an ideograph; the other blanks get the plain space's width.
    private static void WidenBlankSpaces(byte* data, int length, int size, GlyphInfo* glyphs, int count)
    {
        int space = 0;
        for (int i = 0; i < count; i++)
            if (glyphs[i].Value == ' ') space = glyphs[i].AdvanceX;
        for (int i = 0; i < count; i++)
        {
            ref var g = ref glyphs[i];
            if (g.AdvanceX != 0 || g.Value == ' ' || !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(g.Value))) continue;
            g.AdvanceX = g.Value == IdeographicSpace ? IdeographWidth(data, length, size, space) : space;
        }
    }

    private static int IdeographWidth(byte* data, int length, int size, int fallback)
    {
        int cp = '\u4E00';
        var one = RL.LoadFontData(data, length, size, &cp, 1, FontType.Default);
        if (one == null) return 2 * fallback;
        int width = one[0].AdvanceX;
        RL.UnloadFontData(one, 1);
        return width > 0 ? width : 2 * fallback;
    }

    public void Unload()
    {
        foreach (var e in _entries.Values)
            foreach (var a in e.atlases.Values)
                if (a.version >= 0 && a.font.Texture.Id != _builtIn.font.Texture.Id) RL.UnloadFont(a.font);
        _entries.Clear();
    }
}
