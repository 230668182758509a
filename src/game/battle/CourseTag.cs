using System.Numerics;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>What the course's marks (the best-height line, the ghost) are built from: unlit mesh parts that cast
/// no shadow, and a name tag on a canvas of its own, bound to the play camera, under every panel that follows a point of the course on
/// the screen.</summary>
internal static class CourseTag
{
    public static void Part(GameObject parent, string name, PrimitiveMesh mesh, Vector3 at, Vector3 scale, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.castShadows = false;
        r.sharedMaterial = material;
    }

    /// <summary>A rounded tag with one line of text; neither takes pointer hits.</summary>
    public static RectTransform Create(Transform parent, string name, Vector2 pivot, Vector2 size, int fontSize,
        out Image tag, out Text label)
    {
        var canvasGo = new GameObject(name);
        canvasGo.transform.SetParent(parent, false);
        canvasGo.AddComponent<Canvas>().sortingOrder = -10;
        canvasGo.AddComponent<CanvasScaler>();
        var pill = new GameObject("Tag");
        pill.transform.SetParent(canvasGo.transform, false);
        var rt = pill.AddComponent<RectTransform>();
        UiSpace.MakeFree(rt);
        rt.pivot = pivot;
        rt.sizeDelta = size;
        tag = pill.AddComponent<Image>();
        tag.cornerRadius = size.Y * 0.5f;
        tag.raycastTarget = false;
        var textGo = new GameObject("Label");
        textGo.transform.SetParent(pill.transform, false);
        var textRect = textGo.AddComponent<RectTransform>();
        textRect.anchorMin = Vector2.Zero;
        textRect.anchorMax = Vector2.One;
        textRect.sizeDelta = Vector2.Zero;
        label = textGo.AddComponent<Text>();
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.wrap = false;
        return rt;
    }

    // The panels over a run draw with the play camera's canvases, before every overlay canvas; a tag bound
    // to the same camera sorts under them by its order instead of over them.
    private static void KeepUnderPanels(RectTransform tag, Camera cam)
    {
        var canvas = tag.transform.parent?.gameObject.GetComponent<Canvas>();
        if (canvas == null || ReferenceEquals(canvas.worldCamera, cam)) return;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
    }

    /// <summary>Canvas units kept between a tag and the side of the screen.</summary>
    public const float EdgeMargin = 6f;

    /// <summary>Puts the tag where <paramref name="world"/> shows on the screen, kept whole inside the
    /// screen's width: a mark near the course's side would otherwise have its name cut off.</summary>
    public static void Follow(RectTransform tag, Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return;
        KeepUnderPanels(tag, cam);
        var screen = cam.WorldToScreenPoint(world);
        var at = UiSpace.ScreenToCanvas(tag.gameObject, new Vector2(screen.X, screen.Y));
        float width = UiSpace.ScreenToCanvas(tag.gameObject, new Vector2(Screen.width, 0f)).X;
        float w = tag.sizeDelta.X;
        float min = tag.pivot.X * w + EdgeMargin, max = width - (1f - tag.pivot.X) * w - EdgeMargin;
        if (max >= min) at.X = Math.Clamp(at.X, min, max);
        tag.anchoredPosition = at;
    }
}
