using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Raylib;
using Updraft.Platform.Rendering;
using Updraft.Tests.Shared;

namespace Updraft.Window.Tests;

/// <summary>The glyph atlases of the shipped font at the sizes big windows ask for.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests : IDisposable
{
    // Each test's host builds the world it runs; the reset drops it afterwards.
    public void Dispose() => Engine.Reset();

    private static readonly int[] Sizes = [256, 200, 160, 128, 96, 80, 64, 48];

    // One window for every size: each window opened and closed is one more chance for the display to refuse.
    [Fact]
    public unsafe void Every_glyph_asked_for_has_its_own_place_inside_the_atlas_at_every_size()
    {
        XDisplay.Require();
        var path = Path.Combine(RepoPaths.Root, "assets", "Assets", "BundleAssets", "Fonts", "wqy-microhei.ttf");
        var font = new FontAsset("wqy-microhei", File.ReadAllBytes(path));
        string text = "";
        for (char c = ' '; c < (char)127; c++) text += c;
        // The middle dot of the records panel made the 96-pixel atlas of the row packer drop its last glyphs.
        text += "·开始游戏";
        var problems = new List<string>();
        var log = new List<string>();
        Action<LogLevel, string> sink = (level, line) => { lock (log) log.Add($"{level}: {line}"); };
        Log.AddSink(sink);
        int rc;
        try
        {
            rc = new RaylibHost(new HostOptions { Frames = 1 }).Run(() =>
            {
                foreach (int size in Sizes) Check(font, size, text, problems);
            });
        }
        finally { Log.RemoveSink(sink); }
        Assert.True(rc == 0, $"the window run ended with {rc}:\n" + string.Join("\n", log));
        Assert.Empty(problems);
    }

    // The Chinese and Japanese game-over line parts its two records with ideographic spaces; an atlas that
    // gives them no width runs "57 m" into the next word.
    [Fact]
    public void The_ideographic_space_is_as_wide_as_an_ideograph()
    {
        XDisplay.Require();
        var path = Path.Combine(RepoPaths.Root, "assets", "Assets", "BundleAssets", "Fonts", "wqy-microhei.ttf");
        var font = new FontAsset("wqy-microhei", File.ReadAllBytes(path));
        var widths = new Dictionary<int, float>();
        int rc = new RaylibHost(new HostOptions { Frames = 1 }).Run(() =>
        {
            var cache = new RaylibFontCache();
            var atlas = cache.Get(font, 24, " \u3000歴");
            foreach (int cp in new[] { ' ', 0x3000, '歴' }) widths[cp] = atlas.Advance(cp, 24);
            cache.Unload();
        });
        Assert.Equal(0, rc);
        Assert.InRange(widths[' '], 3f, 12f);
        Assert.InRange(widths[0x3000], widths['歴'] - 1f, widths['歴'] + 1f);
    }

    private static unsafe void Check(FontAsset font, int size, string text, List<string> problems)
    {
        var cache = new RaylibFontCache();
        var atlas = cache.Get(font, size, text);
        var f = atlas.font;
        var placed = new List<(int cp, Raylib_cs.Rectangle r)>();
        foreach (var rune in text.EnumerateRunes())
        {
            int i = atlas.IndexOf(rune.Value);
            if (f.Glyphs[i].Value != rune.Value) { problems.Add($"{size} px: U+{rune.Value:X4} missing"); continue; }
            var r = f.Recs[i];
            if (rune.Value == ' ') continue;
            if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > f.Texture.Width || r.Y + r.Height > f.Texture.Height)
                problems.Add($"{size} px: U+{rune.Value:X4} at {r.X},{r.Y} {r.Width}x{r.Height} outside {f.Texture.Width}x{f.Texture.Height}");
            foreach (var (cp, o) in placed)
                if (r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height)
                    problems.Add($"{size} px: U+{rune.Value:X4} overlaps U+{cp:X4}");
            placed.Add((rune.Value, r));
        }
        cache.Unload();
    }
}
