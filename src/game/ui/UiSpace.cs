using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.UI;

/// <summary>Conversions between render pixels and the canvas units of a root canvas, for the few UI
/// objects that follow a point of the world or of another widget (points text, flying diamonds).</summary>
public static class UiSpace
{
    /// <summary>Scale factor of the root canvas above <paramref name="go"/> (1 without one).</summary>
    public static float ScaleOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isRootCanvas) return c.scaleFactor;
        }
        return 1f;
    }

    /// <summary>A render-pixel point in the canvas units of <paramref name="go"/>'s root canvas.</summary>
    public static Vector2 ScreenToCanvas(GameObject go, Vector2 screen)
    {
        float s = ScaleOf(go);
        return s <= 0f ? screen : screen / s;
    }

    /// <summary>The centre of a widget in render pixels.</summary>
    public static Vector2 CenterOf(GameObject widget)
    {
        var rt = widget.GetComponent<RectTransform>();
        return rt != null ? rt.worldRect.center : UiLayoutCenter(widget);
    }

    private static Vector2 UiLayoutCenter(GameObject widget)
    {
        var g = widget.GetComponent<Graphic>();
        return g != null ? g.worldRect.center : Vector2.Zero;
    }

    /// <summary>The world point that the main camera shows at the centre of <paramref name="widget"/>, on the
    /// plane z = 0: what the diamond bar expects as the place a gain flies from. Zero without a camera
    /// (the bar then starts the flight at itself).</summary>
    public static Vector3 WorldPointOf(Component? widget)
    {
        var cam = Camera.main;
        if (cam == null || widget == null || !Object.IsAlive(widget)) return Vector3.Zero;
        var c = CenterOf(widget.gameObject);
        var p = cam.ScreenToWorldPoint(new Vector3(c.X, c.Y, -cam.transform.position.Z));
        // Exactly zero means "from the bar itself"; nudge a point that happens to land there.
        return p == Vector3.Zero ? new Vector3(1e-4f, 0f, 0f) : p;
    }

    /// <summary>Makes <paramref name="rt"/> a free point under a full-screen parent: anchored at the
    /// lower-left corner, so its anchored position is a canvas point.</summary>
    public static void MakeFree(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
    }
}
