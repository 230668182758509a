using Updraft.Platform.Rendering;

namespace Updraft.Platform.UI;

/// <summary>A solid or rounded rectangle, or a sprite tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float cornerRadius;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;
    public float fillAmount = 1f;

    /// <summary>The part of <paramref name="rect"/> that is drawn once the fill is applied.</summary>
    public Rect FilledRect(Rect rect)
    {
        if (type != ImageType.Filled) return rect;
        float f = Math.Clamp(fillAmount, 0f, 1f);
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = rect.width * f;
            return new Rect(fillOrigin == 0 ? rect.x : rect.xMax - w, rect.y, w, rect.height);
        }
        float h = rect.height * f;
        return new Rect(rect.x, fillOrigin == 0 ? rect.y : rect.yMax - h, rect.width, h);
    }

    protected internal override void Draw(IUiDrawer drawer, Rect rect, float scale, float groupAlpha)
    {
        var r = FilledRect(rect);
        if (r.width <= 0f || r.height <= 0f) return;
        var c = EffectiveColor(groupAlpha);
        if (c.a <= 0f) return;
        if (sprite != null) drawer.DrawSprite(sprite, r, c);
        else if (cornerRadius > 0f) drawer.FillRoundedRect(r, cornerRadius * scale, c);
        else drawer.FillRect(r, c);
    }
}
