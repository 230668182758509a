/*
 * Gives the UI tests a known screen, shorthand for building objects, simulated input and a drawer
 * that records instead of painting. A test usually makes a canvas, adds boxes, creates an event
 * system, then calls the input helpers. These write to the shared Input.Feed and step the engine
 * by one frame, so their effects can be checked as soon as they return.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tests.UI;

// Inside the namespace, so that "Input" names the class rather than its namespace.
using Updraft.Platform.Input;

/// <summary>UI fixtures: a 720×1280 screen, canvases and boxes placed in pixels from the bottom-left.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest() => Screen.SetResolution(720, 1280, false);

    public override void Dispose()
    {
        // Puts the size back for tests that changed it, before the base class tears down its part.
        Screen.SetResolution(720, 1280, false);
        base.Dispose();
    }

    protected static GameObject NewCanvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>A child anchored at its parent's lower-left corner at (x, y) with size (w, h).</summary>
    protected static GameObject Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With anchors and pivot at zero, position and size are plain pixels: a box at (10, 10) in
        // a parent at (100, 100) starts at (110, 110).
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }

    protected static Image BoxImage(GameObject parent, string name, float x, float y, float w, float h)
        => Box(parent, name, x, y, w, h).AddComponent<Image>();

    protected static EventSystem NewEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>
    /// Input stays as fed until changed, so a finger is held down over later frames until Lift.
    /// </summary>
    protected static void Touch(int id, float x, float y) { Input.Feed.SetTouch(id, new Vector2(x, y)); Engine.Frame(1f / 60f); }
    protected static void Lift(int id) { Input.Feed.ReleaseTouch(id); Engine.Frame(1f / 60f); }
    protected static void Mouse(float x, float y, bool down) { Input.Feed.SetMouse(new Vector2(x, y), down); Engine.Frame(1f / 60f); }
    /// <summary>
    /// Press and release take a frame each, so the press is seen before it ends.
    /// </summary>
    protected static void Click(float x, float y) { Mouse(x, y, true); Mouse(x, y, false); }
}

/// <summary>Records what the canvases draw, measuring text like the headless drawer.</summary>
public sealed class RecordingDrawer : IUiDrawer
{
    public readonly List<(string op, Rect rect, Color color, string text)> Ops = new();

    public void FillRect(Rect rect, Color color) => Ops.Add(("rect", rect, color, ""));
    public void FillRoundedRect(Rect rect, float radius, Color color) => Ops.Add(("round", rect, color, ""));
    public void DrawSprite(Sprite sprite, Rect rect, Color tint) => Ops.Add(("sprite", rect, tint, sprite.name));
    /// <summary>
    /// The rectangle is not the text's extent: width holds the font size and height is 0. Size 24
    /// at (10, 50) is recorded as (10, 50, 24, 0).
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontAsset? font)
        => Ops.Add(("text", new Rect(topLeft.X, topLeft.Y, fontSize, 0), color, text));
    public Vector2 MeasureText(string text, float fontSize, FontAsset? font) => NullUiDrawer.Instance.MeasureText(text, fontSize, font);
    /// <summary>
    /// Clips are ignored, so operations are recorded even where a clip would hide them.
    /// </summary>
    public void PushClip(Rect rect) { }
    public void PopClip() { }
}
