using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.UI;

/// <summary>Something a canvas draws: a colour, and whether pointers hit it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The button or slider that tints this graphic by its state.</summary>
    [NonSerialized] internal Selectable? tintSource;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The rectangle in render pixels.</summary>
    public Rect worldRect => UiLayout.WorldRect(gameObject);

    /// <summary>The colour drawn: own colour × state tint, alpha × the canvas groups' alpha.</summary>
    public Color EffectiveColor(float groupAlpha)
    {
        var c = color;
        if (tintSource != null && IsAlive(tintSource)) c *= tintSource.StateColor;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Draws into <paramref name="rect"/> (pixels); <paramref name="scale"/> converts canvas units to pixels.</summary>
    protected internal abstract void Draw(IUiDrawer drawer, Rect rect, float scale, float groupAlpha);

    /// <summary>Whether a pointer at <paramref name="point"/> hits this graphic drawn in <paramref name="rect"/>.</summary>
    protected internal virtual bool Raycast(Vector2 point, Rect rect) => rect.Contains(point);
}
