using System.Numerics;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

/// <summary>Drives the UI the way a player does: the pointer is pressed and released on a widget's rectangle,
/// fingers go down, move and lift on the screen, all through the input feed, one frame per step.</summary>
public static class UiInput
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The widget at <paramref name="path"/> (child names joined by "/") under the open panel
    /// <paramref name="panel"/>.</summary>
    public static GameObject Widget(string panel, string path)
    {
        var p = UIManager.GetPanel(panel);
        Assert.True(p != null, $"panel {panel} is not open");
        var t = p!.transform.Find(path);
        Assert.True(t != null, $"panel {panel} has no {path}");
        return t!.gameObject;
    }

    /// <summary>The widget at <paramref name="path"/> under <paramref name="root"/> (a panel or any object).</summary>
    public static GameObject Widget(GameObject root, string path)
    {
        var t = root.transform.Find(path);
        Assert.True(t != null, $"{root.name} has no {path}");
        return t!.gameObject;
    }

    /// <summary>The widget's rectangle in render pixels (origin bottom-left).</summary>
    public static Rect RectOf(GameObject widget)
    {
        var rt = widget.GetComponent<RectTransform>();
        Assert.True(rt != null, $"{widget.name} has no rectangle");
        return rt!.worldRect;
    }

    /// <summary>A point of the widget's rectangle: (0, 0) its lower-left corner, (1, 1) its upper-right.</summary>
    public static Vector2 PointOf(GameObject widget, float u = 0.5f, float v = 0.5f)
    {
        var r = RectOf(widget);
        return new Vector2(r.x + r.width * u, r.y + r.height * v);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames, release there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MouseDown(from);
        MouseDrag(from, to, steps);
        MouseUp(to);
    }

    public static Vector2 CenterOf(GameObject widget)
    {
        var rt = widget.GetComponent<RectTransform>();
        Assert.True(rt != null, $"{widget.name} has no rectangle");
        return rt!.worldRect.center;
    }

    /// <summary>Presses the mouse on the centre of the widget for one frame and releases it the next.</summary>
    public static void Tap(GameObject widget) => TapAt(CenterOf(widget));

    public static void Tap(string panel, string path) => Tap(Widget(panel, path));

    public static void TapAt(Vector2 at)
    {
        Input.Feed.SetMouse(at, true);
        Engine.Frame(FrameTime);
        Input.Feed.SetMouse(at, false);
        Engine.Frame(FrameTime);
    }

    /// <summary>Mouse pointer: press (held) at <paramref name="at"/>, one frame.</summary>
    public static void MouseDown(Vector2 at)
    {
        Input.Feed.SetMouse(at, true);
        Engine.Frame(FrameTime);
    }

    /// <summary>Mouse pointer: moves while held, in <paramref name="steps"/> frames.</summary>
    public static void MouseDrag(Vector2 from, Vector2 to, int steps = 4)
    {
        for (int i = 1; i <= steps; i++)
        {
            Input.Feed.SetMouse(Vector2.Lerp(from, to, i / (float)steps), true);
            Engine.Frame(FrameTime);
        }
    }

    public static void MouseUp(Vector2 at)
    {
        Input.Feed.SetMouse(at, false);
        Engine.Frame(FrameTime);
    }

    /// <summary>A finger (touch id) goes down, or moves when already down, for one frame.</summary>
    public static void Finger(int id, Vector2 at)
    {
        Input.Feed.SetTouch(id, at);
        Engine.Frame(FrameTime);
    }

    public static void FingerUp(int id)
    {
        Input.Feed.ReleaseTouch(id);
        Engine.Frame(FrameTime);
    }

    /// <summary>A point on the screen at fractions of its width and height (origin bottom-left).</summary>
    public static Vector2 Screen01(float x, float y)
        => new(Platform.Services.Screen.width * x, Platform.Services.Screen.height * y);
}
