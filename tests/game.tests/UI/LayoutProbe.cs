using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Updraft.Game.Data.Assets;
using Updraft.Game.UI;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.UI;

/// <summary>A drawer that draws nothing but measures text with the shipped font's own advances (as the
/// window does: the font scaled to its ascent-to-descent height) and records what a frame would draw, so
/// a test can look for labels that run into each other or into the shapes around them.</summary>
public sealed class LayoutProbe : IUiDrawer
{
    /// <summary>The languages the game ships, each of which the layout checks measure.</summary>
    public static TheoryData<SystemLanguage> Languages => new()
    {
        SystemLanguage.English, SystemLanguage.ChineseSimplified, SystemLanguage.Portuguese, SystemLanguage.Japanese,
    };

    public readonly record struct Shape(Rect Rect, string What, Color Color);
    public readonly record struct Ink(Rect Rect, string Text, Color Color);

    public readonly List<Shape> Shapes = new();
    public readonly List<Ink> Texts = new();

    private static byte[]? _ttf;
    private readonly byte[] _font;
    private readonly int _cmap4, _hmtx, _numMetrics;
    private readonly float _height;

    public LayoutProbe()
    {
        _font = _ttf ??= File.ReadAllBytes(Path.Combine(ResourcesManager.Source.Root, UIManager.FontPath));
        int hhea = Table("hhea");
        _height = (short)U16(hhea + 4) - (short)U16(hhea + 6);
        _numMetrics = U16(hhea + 34);
        _hmtx = Table("hmtx");
        int cmap = Table("cmap");
        _cmap4 = -1;
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            int rec = cmap + 4 + 8 * i;
            int at = cmap + (int)U32(rec + 4);
            if (U16(at) == 4 && (U16(rec) == 0 || U16(rec) == 3)) { _cmap4 = at; break; }
        }
        if (_cmap4 < 0) throw new InvalidDataException("the font has no format-4 character map");
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(at));

    private int Table(string tag)
    {
        for (int i = 0; i < U16(4); i++)
        {
            int rec = 12 + 16 * i;
            if (Encoding.ASCII.GetString(_font, rec, 4) == tag) return (int)U32(rec + 8);
        }
        throw new InvalidDataException($"the font has no {tag} table");
    }

    private int Glyph(int c)
    {
        if (c > 0xFFFF) return 0;
        int segCount = U16(_cmap4 + 6) / 2;
        int ends = _cmap4 + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int i = 0; i < segCount; i++)
        {
            if (c > U16(ends + 2 * i)) continue;
            int start = U16(starts + 2 * i);
            if (c < start) return 0;
            int range = U16(ranges + 2 * i);
            int glyph = range == 0 ? c : U16(ranges + 2 * i + range + 2 * (c - start));
            if (range != 0 && glyph == 0) return 0;
            return (glyph + (short)U16(deltas + 2 * i)) & 0xFFFF;
        }
        return 0;
    }

    private float Advance(int c, float fontSize)
    {
        int g = Math.Min(Glyph(c), _numMetrics - 1);
        return U16(_hmtx + 4 * g) * fontSize / _height;
    }

    public Vector2 MeasureText(string text, float fontSize, FontAsset? font)
    {
        float widest = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.NextCodepoint(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += Advance(cp, fontSize);
        }
        return new Vector2(MathF.Max(widest, line), lines * fontSize * TextLayout.LineSpacing);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontAsset? font)
    {
        if (color.a <= 0.05f || string.IsNullOrWhiteSpace(text)) return;
        var size = MeasureText(text, fontSize, font);
        // Render space has y up: the line hangs below its top-left corner.
        Texts.Add(new Ink(new Rect(topLeft.X, topLeft.Y - size.Y, size.X, size.Y), text, color));
    }

    public void FillRect(Rect rect, Color color) => Add(rect, color, "rect");
    public void FillRoundedRect(Rect rect, float radius, Color color) => Add(rect, color, "rounded rect");
    public void DrawSprite(Sprite sprite, Rect rect, Color tint) => Add(rect, tint, "sprite");

    private Rect _screen;

    private void Add(Rect rect, Color color, string what)
    {
        if (color.a <= 0.05f) return;
        // A panel's full-screen dim puts what was drawn before it into the background: only what lies on
        // one layer can clash.
        if (Contains(rect, _screen, 0f)) { Shapes.Clear(); Texts.Clear(); return; }
        Shapes.Add(new Shape(rect, what, color));
    }
    public void PushClip(Rect rect) { }
    public void PopClip() { }

    /// <summary>Records one frame's picture of every canvas.</summary>
    public void Capture()
    {
        _screen = new Rect(0, 0, Updraft.Platform.Services.Screen.width, Updraft.Platform.Services.Screen.height);
        Shapes.Clear();
        Texts.Clear();
        UiRendering.DrawOverlay(this);
    }

    private static float Overlap(float a0, float a1, float b0, float b1) => MathF.Min(a1, b1) - MathF.Max(a0, b0);

    private static bool Overlaps(Rect a, Rect b, float slack) =>
        Overlap(a.xMin, a.xMax, b.xMin, b.xMax) > slack && Overlap(a.yMin, a.yMax, b.yMin, b.yMax) > slack;

    private static bool Contains(Rect outer, Rect inner, float slack) =>
        inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    /// <summary>Untranslated keys, and texts that cross each other, run off the screen, or cut across a shape without lying wholly
    /// inside it (a label may sit on a plate or a button, never half on it, and no icon sits on its letters). A line's box is as tall as the
    /// line spacing, so touching lines and a little slack are allowed.</summary>
    public List<string> Clashes(Rect screen)
    {
        const float slack = 2f;
        var found = new List<string>();
        for (int i = 0; i < Texts.Count; i++)
        {
            var t = Texts[i];
            // The line box holds the spacing above and below the letters: trim it to the letters.
            var ink = Letters(t.Rect);
            // A key without a translation shows between asterisks.
            if (t.Text.Length > 2 && t.Text[0] == '*' && t.Text[^1] == '*') found.Add($"\"{t.Text}\" has no translation");
            if (!Contains(screen, ink, slack)) found.Add($"\"{t.Text}\" runs off the screen");
            for (int j = i + 1; j < Texts.Count; j++)
                // A title's shadow is the same text drawn just beside it.
                if (Texts[j].Text != t.Text && Overlaps(ink, Letters(Texts[j].Rect), slack)) found.Add($"\"{t.Text}\" runs into \"{Texts[j].Text}\"");
            foreach (var s in Shapes)
                if (Overlaps(ink, s.Rect, slack) && !Contains(s.Rect, ink, slack))
                    found.Add($"\"{t.Text}\" is cut by a {s.What} at {s.Rect}");
        }
        return found;
    }

    /// <summary>Texts that read poorly on the opaque plate right under them. The menus' big white labels on
    /// coloured buttons sit near 3:1; below 2.5:1 a label is hard to read at any size.</summary>
    public List<string> FaintTexts()
    {
        var found = new List<string>();
        foreach (var t in Texts)
        {
            var ink = Letters(t.Rect);
            Shape? plate = null;
            foreach (var s in Shapes)
                if (Contains(s.Rect, ink, 2f)) plate = s;   // the last drawn lies on top
            if (plate is not { } p || p.Color.a < 0.9f || t.Color.a < 0.9f) continue;
            float ratio = Contrast(t.Color, p.Color);
            if (ratio < 2.5f) found.Add($"\"{t.Text}\" reads at {ratio:0.0}:1 on its {p.What}");
        }
        return found;
    }

    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static Rect Letters(Rect line)
    {
        float trim = line.height * (1f - 1f / TextLayout.LineSpacing) / 2f;
        return new Rect(line.xMin, line.yMin + trim, line.width, line.height - 2 * trim);
    }
}
