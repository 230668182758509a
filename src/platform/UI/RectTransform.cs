using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.UI;

/// <summary>The layout of a UI object, kept beside its Transform. Units are canvas units (render pixels
/// divided by the canvas scale factor). The rectangle is recomputed from the parent on every query, so it
/// follows changes of the screen size. The transform's local x and y add to <see cref="anchoredPosition"/>
/// (so position tweens move UI objects) and its local scale scales the rectangle about the pivot.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors at the parent's corners with no offsets: fills the parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in render pixels (origin bottom-left).</summary>
    public Rect worldRect => UiLayout.WorldRect(gameObject);

    /// <summary>The rectangle in canvas units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var w = UiLayout.WorldRect(gameObject, out var scale);
            var size = new Vector2(scale.X == 0 ? 0 : w.width / scale.X, scale.Y == 0 ? 0 : w.height / scale.Y);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>This rectangle inside a parent rectangle (pixels) whose content is scaled by <paramref name="scale"/>.</summary>
    internal Rect Place(Rect parent, Vector2 scale, Vector3 localPosition, Vector3 localScale, out Vector2 childScale)
    {
        var aMin = parent.min + anchorMin * parent.size;
        var aMax = parent.min + anchorMax * parent.size;
        var size = aMax - aMin + sizeDelta * scale;
        var pivotPoint = aMin + (aMax - aMin) * pivot + (anchoredPosition + new Vector2(localPosition.X, localPosition.Y)) * scale;
        var ls = new Vector2(localScale.X, localScale.Y);
        size *= ls;
        childScale = scale * ls;
        return new Rect(pivotPoint.X - size.X * pivot.X, pivotPoint.Y - size.Y * pivot.Y, size.X, size.Y);
    }
}
