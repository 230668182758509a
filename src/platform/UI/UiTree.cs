/*
 * Walks the object trees below the sorted root canvases, once to paint them and once to find what
 * lies under a pointer. Both walks carry the parent's rectangle and scale downwards, have UiLayout
 * place each node, and fold in the CanvasGroups met on the way. Groups above a root canvas are
 * outside the walk, so GroupAlphaAbove and GroupsAboveBlock supply the starting values. Raycast
 * visits nodes in the opposite order to DrawNode, so the thing painted last is hit first; a change
 * to one order needs the same change in the other.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.UI;

/// <summary>Walks the canvases: drawing front to back in sibling order, hit-testing in the reverse order.</summary>
internal static class UiTree
{
    public static void DrawAll(IUiDrawer drawer) => DrawArea(drawer, ScreenArea.Picture);

    /// <summary>Draws the canvases of one side bar; nothing while the window has no side bars.</summary>
    public static void DrawSideBar(IUiDrawer drawer, ScreenArea area)
    {
        if (area != ScreenArea.Picture && Services.Screen.sideWidth > 0) DrawArea(drawer, area);
    }

    private static void DrawArea(IUiDrawer drawer, ScreenArea area)
    {
        int n = Canvas.SortedRoots(out var canvases);
        var rect = UiLayout.AreaRect(area);
        for (int i = 0; i < n; i++)
        {
            var c = canvases[i];
            if (c.area != area) continue;
            float alpha = GroupAlphaAbove(c.gameObject);
            if (alpha <= 0f) continue;
            float s = c.scaleFactor;
            DrawNode(c.gameObject, rect, new Vector2(s, s), alpha, true, drawer);
        }
    }

    /// <summary>
    /// Paints the node's own graphics, then its children over them. The scale is a by-value copy
    /// that Apply updates, so a node's scaling reaches its descendants but not its siblings.
    /// </summary>
    private static void DrawNode(GameObject go, Rect parentRect, Vector2 scale, float alpha, bool isRoot, IUiDrawer d)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        // A root canvas already got its area as the rectangle, so its own transform isn't applied.
        var rect = isRoot ? parentRect : UiLayout.Apply(go, parentRect, ref scale);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed) gr.Draw(d, rect, scale.Y, alpha);
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].gameObject, rect, scale, alpha, false, d);
    }

    /// <summary>The topmost raycast target under <paramref name="p"/> (render pixels), or null.</summary>
    public static GameObject? Raycast(Vector2 p)
    {
        int n = Canvas.SortedRoots(out var canvases);
        for (int i = n - 1; i >= 0; i--)
        {
            var c = canvases[i];
            // Pointers live on the picture; the side bars only show things.
            if (c.area != ScreenArea.Picture) continue;
            bool blocked = !GroupsAboveBlock(c.gameObject);
            float s = c.scaleFactor;
            var hit = RaycastNode(c.gameObject, UiLayout.ScreenRect, new Vector2(s, s), blocked, true, p);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? RaycastNode(GameObject go, Rect parentRect, Vector2 scale, bool blocked, bool isRoot, Vector2 p)
    {
        if (!go.activeSelf || go.IsDestroyed) return null;
        var rect = isRoot ? parentRect : UiLayout.Apply(go, parentRect, ref scale);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled)
                blocked = g.ignoreParentGroups ? !g.blocksRaycasts : blocked || !g.blocksRaycasts;
        // Children are painted over their parent and later siblings over earlier ones, so they are
        // asked first, last one first.
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i].gameObject, rect, scale, blocked, false, p);
            if (hit != null) return hit;
        }
        // Checked only after the children, because a group further down with ignoreParentGroups
        // can lift the block for its own subtree.
        if (blocked) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed && gr.raycastTarget && gr.Raycast(p, rect)) return go;
        return null;
    }

    /// <summary>
    /// Multiplies the alphas of the enabled groups on the ancestors, nearest first: 0.5 on the
    /// parent and 0.4 above it give 0.2, but 0.5 if the parent's group ignores the groups above it.
    /// </summary>
    private static float GroupAlphaAbove(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>
    /// The nearest deciding group wins: one that doesn't block raycasts gives false at once, and
    /// one that blocks and ignores its parents gives true without looking higher. With no group
    /// above, the answer is true.
    /// </summary>
    private static bool GroupsAboveBlock(GameObject go)
    {
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled) continue;
                if (!g.blocksRaycasts) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
