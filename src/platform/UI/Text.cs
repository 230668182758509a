using System.Numerics;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.UI;

/// <summary>A text label: string, size in canvas units, colour, alignment and word wrapping (CJK text
/// breaks between any two characters). Lines split at '\n'. The wrapped layout is cached until the text,
/// the width or the size changes.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Wrap lines at the rectangle's width; off lets them run past it.</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>The font; the shared default one when unset.</summary>
    [NonSerialized] public FontAsset? font;

    private readonly List<string> _lines = new();
    private string? _layoutText;
    private float _layoutWidth = -1f, _layoutSize = -1f;
    private bool _layoutWrap;
    private FontAsset? _layoutFont;
    private IUiDrawer? _layoutDrawer;

    public FontAsset? activeFont => font ?? FontAsset.Default;

    /// <summary>The lines as last laid out (after wrapping).</summary>
    public IReadOnlyList<string> lines => _lines;

    /// <summary>Size of the text laid out in the current rectangle, in canvas units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var drawer = UiRendering.Drawer;
            var rect = worldRect;
            UiLayout.WorldRect(gameObject, out var s);
            float scale = s.Y <= 0 ? 1f : s.Y;
            Layout(drawer, rect.width, fontSize * scale);
            var size = Measure(drawer, fontSize * scale);
            return size / scale;
        }
    }

    protected internal override void Draw(IUiDrawer drawer, Rect rect, float scale, float groupAlpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = EffectiveColor(groupAlpha);
        if (c.a <= 0f) return;
        float px = fontSize * scale;
        Layout(drawer, rect.width, px);
        float lineHeight = LineHeight(drawer, px);
        float total = lineHeight * _lines.Count;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        // Render space has y up: the first line's top sits at the rectangle's top, middle or bottom edge.
        float top = row == 0 ? rect.yMax : row == 1 ? rect.center.Y + total / 2f : rect.yMin + total;
        var f = activeFont;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float w = drawer.MeasureText(line, px, f).X;
            float x = col == 0 ? rect.xMin : col == 1 ? rect.center.X - w / 2f : rect.xMax - w;
            drawer.DrawText(line, new Vector2(x, top - i * lineHeight), px, c, f);
        }
    }

    private float LineHeight(IUiDrawer drawer, float px) => drawer.MeasureText("A", px, activeFont).Y * lineSpacing;

    private Vector2 Measure(IUiDrawer drawer, float px)
    {
        float w = 0;
        for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, drawer.MeasureText(_lines[i], px, activeFont).X);
        return new Vector2(w, LineHeight(drawer, px) * _lines.Count);
    }

    /// <summary>Re-wraps when anything that shapes the lines changed.</summary>
    internal void Layout(IUiDrawer drawer, float width, float px)
    {
        var f = activeFont;
        if (ReferenceEquals(_layoutText, text) && _layoutWidth == width && _layoutSize == px && _layoutWrap == wrap
            && ReferenceEquals(_layoutFont, f) && ReferenceEquals(_layoutDrawer, drawer)) return;
        _layoutText = text; _layoutWidth = width; _layoutSize = px; _layoutWrap = wrap; _layoutFont = f; _layoutDrawer = drawer;
        Rewrap(drawer, width, px, f);
    }

    // Kept apart from Layout: the measuring closure would otherwise be allocated on every call.
    private void Rewrap(IUiDrawer drawer, float width, float px, FontAsset? f)
    {
        _lines.Clear();
        TextWrap.Wrap(text ?? "", wrap ? width : float.PositiveInfinity, s => drawer.MeasureText(s, px, f).X, _lines);
    }
}
