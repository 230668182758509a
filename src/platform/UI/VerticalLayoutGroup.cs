using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>Stacks the active children top-down (list rows): each child is anchored to the top edge,
/// keeps its height and is stretched across the width minus the padding. Runs after the frame's updates,
/// and on demand with <see cref="Arrange"/> right after rows are added.</summary>
public sealed class VerticalLayoutGroup : Component
{
    public float spacing;
    public float paddingTop;
    public float paddingBottom;
    public float paddingLeft;
    public float paddingRight;

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Places the rows now; returns the height they take, padding included.</summary>
    public float Arrange()
    {
        float y = paddingTop;
        int placed = 0;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (placed++ > 0) y += spacing;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), rt.sizeDelta.Y);
            rt.anchoredPosition = new Vector2((paddingLeft - paddingRight) / 2f, -y);
            y += rt.sizeDelta.Y;
        }
        return y + paddingBottom;
    }
}
