using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Color = Updraft.Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

/// <summary>The UI's 2D drawing on the render picture, or over the picture as the window shows it. Callers
/// use render pixels with y up; raylib's 2D space has y down, so every rectangle is flipped against the
/// picture height here.</summary>
internal sealed class RaylibUiDrawer : IUiDrawer
{
    private readonly RaylibFontCache _fonts = new();
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> _badSprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rect> _clips = new();
    // Render pixels to target pixels, for clip rectangles (the drawing itself goes through the caller's 2D
    // transform): none in the picture; in the window the letterbox, where the picture's rectangle also
    // clips everything, as the picture's edges do.
    private float _ox, _oy, _scale = 1f;
    private bool _inWindow, _scissor;

    private static float H => Screen.height;

    /// <summary>Rectangles, sprites and glyphs drawn since the renderer last reset it.</summary>
    public int quads;

    private static Rectangle Flip(Rect r) => new(r.x, H - r.y - r.height, r.width, r.height);

    public void FillRect(Rect rect, Color color)
    {
        quads++;
        RL.DrawRectangleRec(Flip(rect), RaylibConvert.ToRl(color));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        float shortSide = MathF.Min(rect.width, rect.height);
        if (radius <= 0 || shortSide <= 0) { FillRect(rect, color); return; }
        quads++;
        if (_inWindow && Disc(out var disc))
        {
            FillRoundedFromDisc(disc, Flip(rect), MathF.Min(radius, shortSide * 0.5f), RaylibConvert.ToRl(color));
            return;
        }
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        RL.DrawRectangleRounded(Flip(rect), roundness, 8, RaylibConvert.ToRl(color));
    }

    // A white disc with smooth edges and mipmaps: the corners of rounded rectangles in the window, where
    // nothing smooths their edges afterwards (in the picture, its scaling into the window does).
    private const int DiscSize = 128;
    private Texture2D _disc;
    private bool _discTried, _hasDisc;

    private bool Disc(out Texture2D disc)
    {
        if (!_discTried)
        {
            _discTried = true;
            var img = RL.GenImageColor(DiscSize, DiscSize, Raylib_cs.Color.Blank);
            float c = DiscSize * 0.5f;
            for (int y = 0; y < DiscSize; y++)
                for (int x = 0; x < DiscSize; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float cover = Math.Clamp(c - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    RL.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(cover * 255f)));
                }
            _disc = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            _hasDisc = _disc.Id != 0;
            if (_hasDisc)
            {
                RL.GenTextureMipmaps(ref _disc);
                RL.SetTextureFilter(_disc, TextureFilter.Trilinear);
                RL.SetTextureWrap(_disc, TextureWrap.Clamp);
            }
        }
        disc = _disc;
        return _hasDisc;
    }

    /// <summary>Nine pieces of the disc: its quarters in the corners (<paramref name="r"/> square), its
    /// middle strips along the sides, its opaque centre inside.</summary>
    private static void FillRoundedFromDisc(Texture2D disc, Rectangle f, float r, Raylib_cs.Color c)
    {
        const float h = DiscSize * 0.5f;
        float x0 = f.X, x1 = f.X + r, x2 = f.X + f.Width - r, y0 = f.Y, y1 = f.Y + r, y2 = f.Y + f.Height - r;
        float iw = x2 - x1, ih = y2 - y1;
        // Source columns and rows: the quarter before the middle, the two texels across it, the quarter after.
        Piece(disc, 0, 0, h, h, x0, y0, r, r, c);
        Piece(disc, h - 1, 0, 2, h, x1, y0, iw, r, c);
        Piece(disc, h, 0, h, h, x2, y0, r, r, c);
        Piece(disc, 0, h - 1, h, 2, x0, y1, r, ih, c);
        Piece(disc, h - 1, h - 1, 2, 2, x1, y1, iw, ih, c);
        Piece(disc, h, h - 1, h, 2, x2, y1, r, ih, c);
        Piece(disc, 0, h, h, h, x0, y2, r, r, c);
        Piece(disc, h - 1, h, 2, h, x1, y2, iw, r, c);
        Piece(disc, h, h, h, h, x2, y2, r, r, c);
    }

    private static void Piece(Texture2D t, float sx, float sy, float sw, float sh, float x, float y, float w, float h, Raylib_cs.Color c)
    {
        if (w <= 0 || h <= 0) return;
        RL.DrawTexturePro(t, new Rectangle(sx, sy, sw, sh), new Rectangle(x, y, w, h), Vector2.Zero, 0, c);
    }

    public void DrawSprite(Sprite sprite, Rect rect, Color tint)
    {
        if (!_textures.TryGetValue(sprite, out var tex))
        {
            if (_badSprites.Contains(sprite)) return;
            var img = RL.LoadImageFromMemory(".png", sprite.pngBytes);
            if (img.Width == 0)
            {
                _badSprites.Add(sprite);
                Log.Error($"Sprite {sprite.name} is not a readable PNG");
                return;
            }
            tex = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            // Clamped, or the filter bleeds the opposite edge into the border pixels.
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            _textures[sprite] = tex;
        }
        quads++;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Flip(rect), Vector2.Zero, 0, RaylibConvert.ToRl(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontAsset? font)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var atlas = _fonts.Get(font ?? FontAsset.Default, fontSize, text);
        var c = RaylibConvert.ToRl(color);
        float x = topLeft.X, y = H - topLeft.Y;
        // Glyphs sit in the middle of their line.
        float inset = fontSize * (TextLayout.LineSpacing - 1f) * 0.5f;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.NextCodepoint(text, ref i);
            if (cp == '\n') { x = topLeft.X; y += fontSize * TextLayout.LineSpacing; continue; }
            if (cp == '\r') continue;
            if (cp != ' ') { atlas.Draw(cp, x, y + inset, fontSize, c); quads++; }
            x += atlas.Advance(cp, fontSize);
        }
    }

    public Vector2 MeasureText(string text, float fontSize, FontAsset? font)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize * TextLayout.LineSpacing);
        return TextLayout.Measure(text, fontSize, _fonts.Get(font ?? FontAsset.Default, fontSize, text));
    }

    private static Rect Picture => new(0, 0, Screen.width, H);

    /// <summary>Until <see cref="EndFrame"/>, the UI goes into the window with the picture's top-left at
    /// (<paramref name="x"/>, <paramref name="y"/>) and <paramref name="scale"/> window pixels to a render
    /// pixel, and nothing lands outside the picture.</summary>
    public void BeginWindow(float x, float y, float scale)
    {
        _ox = x; _oy = y; _scale = scale;
        _inWindow = true;
        ApplyClip(Picture);
    }

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0 || _inWindow)
        {
            var top = _clips.Count > 0 ? _clips[^1] : Picture;
            rect = Rect.MinMax(MathF.Max(rect.xMin, top.xMin), MathF.Max(rect.yMin, top.yMin),
                MathF.Min(rect.xMax, top.xMax), MathF.Min(rect.yMax, top.yMax));
            if (rect.width < 0) rect.width = 0;
            if (rect.height < 0) rect.height = 0;
        }
        _clips.Add(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else if (_inWindow) ApplyClip(Picture);
        else EndScissor();
    }

    private void ApplyClip(Rect r)
    {
        var f = Flip(r);
        _scissor = true;
        if (!_inWindow)
        {
            RL.BeginScissorMode((int)MathF.Floor(f.X), (int)MathF.Floor(f.Y), (int)MathF.Ceiling(f.Width), (int)MathF.Ceiling(f.Height));
            return;
        }
        // Edges to the nearest window pixel: the picture's own scaling would blend the pixel they cross.
        int x0 = (int)MathF.Round(_ox + f.X * _scale), y0 = (int)MathF.Round(_oy + f.Y * _scale);
        int x1 = (int)MathF.Round(_ox + (f.X + f.Width) * _scale), y1 = (int)MathF.Round(_oy + (f.Y + f.Height) * _scale);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void EndScissor()
    {
        if (!_scissor) return;
        _scissor = false;
        RL.EndScissorMode();
    }

    /// <summary>Ends any clip a caller left open and the window's transform, so the next frame starts
    /// unclipped in the picture.</summary>
    public void EndFrame()
    {
        _clips.Clear();
        EndScissor();
        _inWindow = false;
        _ox = _oy = 0;
        _scale = 1f;
    }

    public void Unload()
    {
        if (_hasDisc) RL.UnloadTexture(_disc);
        _hasDisc = _discTried = false;
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        _textures.Clear();
        _fonts.Unload();
    }
}
