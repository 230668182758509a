/*
 * Starts tweens on engine components by packing the end value into a Vector4 and handing it to one
 * of TweenManager's typed starters. The starter takes a tweener from the pool or makes one, stores
 * the component as its target and adds it to the running list, so the tween is live as soon as it
 * is returned. Settings can still be chained on it, because the manager's step skips a tween in
 * the frame it was made.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tweening;

/// <summary>Starters for the common tweens: <c>transform.TweenLocalPosition(to, 0.3f).SetEase(Ease.OutBack)</c>.</summary>
public static class TweenExtensions
{
    public static Tweener TweenPosition(this Transform t, Vector3 to, float duration)
        => TweenManager.ForTransform(TweenKind.Position, t, new Vector4(to, 0f), duration);

    public static Tweener TweenLocalPosition(this Transform t, Vector3 to, float duration)
        => TweenManager.ForTransform(TweenKind.LocalPosition, t, new Vector4(to, 0f), duration);

    /// <summary>One axis of the local position (0 = x, 1 = y, 2 = z); the other two stay free.</summary>
    public static Tweener TweenLocalAxis(this Transform t, int axis, float to, float duration)
    {
        // Tweener treats an axis that is neither 0 nor 1 as z, so without this check a 3 would
        // silently move z.
        if (axis < 0 || axis > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        // The number fills all four components, but an axis tween writes only X.
        return TweenManager.ForTransform(TweenKind.LocalAxis, t, new Vector4(to), duration, axis);
    }

    public static Tweener TweenLocalX(this Transform t, float to, float duration) => t.TweenLocalAxis(0, to, duration);
    public static Tweener TweenLocalY(this Transform t, float to, float duration) => t.TweenLocalAxis(1, to, duration);
    public static Tweener TweenLocalZ(this Transform t, float to, float duration) => t.TweenLocalAxis(2, to, duration);

    public static Tweener TweenScale(this Transform t, Vector3 to, float duration)
        => TweenManager.ForTransform(TweenKind.LocalScale, t, new Vector4(to, 0f), duration);

    public static Tweener TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tweener TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration)
        => TweenManager.ForRect(r, to, duration);

    public static Tweener TweenColor(this Graphic g, Color to, float duration)
        => TweenManager.ForGraphic(TweenKind.GraphicColor, g, new Vector4(to.r, to.g, to.b, to.a), duration);

    /// <summary>
    /// Each write replaces only alpha, so red, green and blue set by other code meanwhile are kept.
    /// </summary>
    public static Tweener TweenAlpha(this Graphic g, float to, float duration)
        => TweenManager.ForGraphic(TweenKind.GraphicAlpha, g, new Vector4(to), duration);

    public static Tweener TweenAlpha(this CanvasGroup g, float to, float duration) => TweenManager.ForGroup(g, to, duration);

    /// <summary>Kills every tween started on this object (transform, graphic, group, rect).</summary>
    public static int KillTweens(this Component c, bool complete = false) => TweenManager.KillAll(c, complete);
}
