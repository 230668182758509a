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

    [Theory]
    [InlineData(256)]
    [InlineData(200)]
    [InlineData(160)]
    [InlineData(128)]
    [InlineData(96)]
    [InlineData(80)]
    [InlineData(64)]
    [InlineData(48)]
    public unsafe void Every_glyph_asked_for_has_its_own_place_inside_the_atlas(int size)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: the window tests need an X display. Run them under `xvfb-run -a dotnet test`.");
        var path = Path.Combine(RepoPaths.Root, "assets", "Assets", "BundleAssets", "Fonts", "wqy-microhei.ttf");
        var font = new FontAsset("wqy-microhei", File.ReadAllBytes(path));
        string text = "";
        for (char c = ' '; c < (char)127; c++) text += c;
        // The middle dot of the records panel made the 96-pixel atlas of the row packer drop its last glyphs.
        text += "·开始游戏";
        var problems = new List<string>();
        int rc = new RaylibHost(new HostOptions { Frames = 1 }).Run(() =>
        {
            var cache = new RaylibFontCache();
            var atlas = cache.Get(font, size, text);
            var f = atlas.font;
            var placed = new List<(int cp, Raylib_cs.Rectangle r)>();
            foreach (var rune in text.EnumerateRunes())
            {
                int i = atlas.IndexOf(rune.Value);
                if (f.Glyphs[i].Value != rune.Value) { problems.Add($"U+{rune.Value:X4} missing"); continue; }
                var r = f.Recs[i];
                if (rune.Value == ' ') continue;
                if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > f.Texture.Width || r.Y + r.Height > f.Texture.Height)
                    problems.Add($"U+{rune.Value:X4} at {r.X},{r.Y} {r.Width}x{r.Height} outside {f.Texture.Width}x{f.Texture.Height}");
                foreach (var (cp, o) in placed)
                    if (r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height)
                        problems.Add($"U+{rune.Value:X4} overlaps U+{cp:X4}");
                placed.Add((rune.Value, r));
            }
            cache.Unload();
        });
        Assert.Equal(0, rc);
        Assert.Empty(problems);
    }
}
