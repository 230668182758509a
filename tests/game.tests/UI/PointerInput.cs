using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

/// <summary>Drives widgets through the mouse the way a player does: press, optional moves, release, one
/// frame each, at points of a widget's on-screen rectangle.</summary>
public static class PointerInput
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The object at <paramref name="path"/> under <paramref name="root"/> ("Card/Close").</summary>
    public static GameObject Find(GameObject root, string path)
        => root.transform.Find(path)?.gameObject ?? throw new InvalidOperationException($"no object '{path}' under '{root.name}'");

    /// <summary>The widget's rectangle in render pixels (origin bottom-left).</summary>
    public static Rect RectOf(GameObject widget)
        => widget.GetComponent<RectTransform>()?.worldRect ?? throw new InvalidOperationException($"'{widget.name}' has no RectTransform");

    /// <summary>A point of the widget's rectangle: (0, 0) its lower-left corner, (1, 1) its upper-right.</summary>
    public static Vector2 PointOf(GameObject widget, float u = 0.5f, float v = 0.5f)
    {
        var r = RectOf(widget);
        return new Vector2(r.x + r.width * u, r.y + r.height * v);
    }

    public static void Press(Vector2 at) { Platform.Input.Input.Feed.SetMouse(at, true); Engine.Frame(FrameTime); }
    public static void MoveTo(Vector2 to) { Platform.Input.Input.Feed.SetMouse(to, true); Engine.Frame(FrameTime); }
    public static void Release(Vector2 at) { Platform.Input.Input.Feed.SetMouse(at, false); Engine.Frame(FrameTime); }

    public static void Click(Vector2 at) { Press(at); Release(at); }

    /// <summary>Presses and releases at the centre of the widget at <paramref name="path"/>.</summary>
    public static void Click(GameObject root, string path) => Click(PointOf(Find(root, path)));

    /// <summary>Press at <paramref name="from"/>, move there in <paramref name="steps"/> frames, release.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }
}
