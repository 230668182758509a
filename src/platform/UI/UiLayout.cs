using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Platform.UI;

/// <summary>Computes UI rectangles: a root canvas covers the screen; each object below is placed by its
/// RectTransform, or fills its parent when it has none.</summary>
internal static class UiLayout
{
    public static Rect ScreenRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>The rectangle a root canvas covers: the picture, or a side bar as wide as the bars are.</summary>
    public static Rect AreaRect(ScreenArea area) => area == ScreenArea.Picture ? ScreenRect : new(0, 0, Screen.sideWidth, Screen.height);

    public static Rect WorldRect(GameObject go) => WorldRect(go, out _);

    public static Rect WorldRect(GameObject go, out Vector2 scale)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            // A canvas with no canvas above it covers the screen, whatever plain objects hold it.
            float s = canvas.scaleFactor;
            scale = new Vector2(s, s);
            return AreaRect(canvas.area);
        }
        var parent = go.transform.parent;
        if (parent == null)
        {
            scale = Vector2.One;
            return Apply(go, ScreenRect, ref scale);
        }
        var pr = WorldRect(parent.gameObject, out var ps);
        scale = ps;
        return Apply(go, pr, ref scale);
    }

    /// <summary>Places <paramref name="go"/> inside <paramref name="parentRect"/>; updates the scale for its children.</summary>
    public static Rect Apply(GameObject go, Rect parentRect, ref Vector2 scale)
    {
        var rt = go.GetComponent<RectTransform>();
        var t = go.transform;
        if (rt == null)
        {
            var ls = t.localScale;
            if (ls.X == 1f && ls.Y == 1f) return parentRect;
            var c = parentRect.center;
            var size = parentRect.size * new Vector2(ls.X, ls.Y);
            scale *= new Vector2(ls.X, ls.Y);
            return new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        }
        var r = rt.Place(parentRect, scale, t.localPosition, t.localScale, out var cs);
        scale = cs;
        return r;
    }
}
