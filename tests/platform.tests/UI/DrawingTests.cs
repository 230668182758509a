/*
 * Checks what UiRendering.DrawOverlay sends to an IUiDrawer, and that drawing allocates nothing.
 * The drawing tests build a small canvas tree, draw it into a RecordingDrawer, and compare the
 * recorded operations with expected order, colours, rectangles and text lines. The allocation test
 * repeats whole frames of pointer input, engine step and drawing, using a drawer that only counts
 * calls.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tests.UI;

// Inside the namespace, so that "Input" names the class rather than its namespace.
using Updraft.Platform.Input;

public class DrawingTests : UiTest
{
    [Fact]
    public void Canvases_draw_camera_ones_first_then_overlays_by_sorting_order_children_over_parents()
    {
        // Canvases are created out of drawing order, so creation order alone cannot give the
        // expected result.
        var high = NewCanvas("high", 5);
        BoxImage(high, "h", 0, 0, 10, 10).color = Color.red;
        var low = NewCanvas("low", 1);
        var parent = BoxImage(low, "p", 0, 0, 10, 10);
        parent.color = Color.green;
        BoxImage(parent.gameObject, "child", 0, 0, 5, 5).color = Color.blue;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var bound = NewCanvas("bound", 99);
        var bc = bound.GetComponent<Canvas>()!;
        // Its sorting order of 99 would put it last among the overlays; as a camera canvas it must
        // still come first.
        bc.renderMode = RenderMode.ScreenSpaceCamera;
        bc.worldCamera = cam;
        BoxImage(bound, "b", 0, 0, 10, 10).color = Color.yellow;
        var hidden = BoxImage(low, "hidden", 0, 0, 10, 10);
        // An inactive object must add no operation, so the list below has four colours for five
        // images.
        hidden.gameObject.SetActive(false);

        var d = new RecordingDrawer();
        UiRendering.DrawOverlay(d);
        // Each colour stands for one image: the camera canvas, the parent and its child on order
        // 1, then order 5.
        Assert.Equal(new[] { Color.yellow, Color.green, Color.blue, Color.red }, d.Ops.Select(o => o.color));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_zero_skips_it()
    {
        var canvas = NewCanvas();
        var outer = Box(canvas, "outer", 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Box(outer, "inner", 0, 0, 50, 50);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var img = inner.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.8f);

        var d = new RecordingDrawer();
        UiRendering.DrawOverlay(d);
        // Both group alphas and the image's own multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, Assert.Single(d.Ops).color.a, 4);

        innerGroup.alpha = 0f;
        d.Ops.Clear();
        UiRendering.DrawOverlay(d);
        // A zero alpha must give no operation at all, not an invisible one.
        Assert.Empty(d.Ops);
    }

    [Fact]
    public void Images_draw_solid_rounded_sprite_and_filled()
    {
        var canvas = NewCanvas();
        BoxImage(canvas, "solid", 0, 0, 100, 10);
        BoxImage(canvas, "round", 0, 0, 100, 10).cornerRadius = 4;
        var sprite = BoxImage(canvas, "sprite", 0, 0, 100, 10);
        sprite.sprite = new Sprite("icon", Array.Empty<byte>(), 1, 1);
        sprite.color = new Color(1, 0, 0, 1);
        var fill = BoxImage(canvas, "fill", 0, 0, 100, 10);
        fill.type = ImageType.Filled;
        fill.fillAmount = 0.25f;

        var d = new RecordingDrawer();
        UiRendering.DrawOverlay(d);
        // Without a sprite, a filled image comes out as a plain rectangle.
        Assert.Equal(new[] { "rect", "round", "sprite", "rect" }, d.Ops.Select(o => o.op));
        Assert.Equal(new Color(1, 0, 0, 1), d.Ops[2].color);
        // A fill amount of 0.25 keeps the left quarter of the 100 px width.
        Assert.Equal(new Rect(0, 0, 25, 10), d.Ops[3].rect);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_cjk_characters_and_aligns()
    {
        var canvas = NewCanvas();
        var label = Box(canvas, "label", 0, 0, 90, 200).AddComponent<Text>();
        label.fontSize = 20; // Latin 11 px per character, CJK 20 px in the headless measure
        label.text = "aaaa bbbb cccc";
        label.alignment = TextAnchor.UpperRight;

        var d = new RecordingDrawer();
        UiRendering.DrawOverlay(d);
        // "aaaa bbbb" needs 9 * 11 = 99 px, more than the 90 px box, so each word gets its own
        // line of 44 px.
        Assert.Equal(new[] { "aaaa", "bbbb", "cccc" }, d.Ops.Select(o => o.text));
        Assert.Equal(90f - 44f, d.Ops[0].rect.x, 3);  // right aligned
        // Y grows upwards here, so the top edge of the 200 px box is 200 and not 0.
        Assert.Equal(200f, d.Ops[0].rect.y, 3);        // first line's top at the top edge

        label.text = "你好世界你好世界";
        label.alignment = TextAnchor.MiddleCenter;
        d.Ops.Clear();
        UiRendering.DrawOverlay(d);
        // Four characters take 80 px and a fifth would make 100, so the line breaks after the
        // fourth although there is no space.
        Assert.Equal(new[] { "你好世界", "你好世界" }, d.Ops.Select(o => o.text));
        // Half of the 90 px box minus half of the 80 px line.
        Assert.Equal(45f - 40f, d.Ops[0].rect.x, 3);
        Assert.Equal(100f + 24f, d.Ops[0].rect.y, 3); // two lines of 24 px centred on y = 100

        label.wrap = false;
        d.Ops.Clear();
        UiRendering.DrawOverlay(d);
        // With wrapping off the 160 px text stays on one line, even though it is wider than the
        // box.
        Assert.Single(d.Ops);
    }
}

/// <summary>
/// Same collection as the tween allocation tests, so the two never run at the same time.
/// </summary>
[Collection(AllocationCollection.Name)]
public class UiAllocationTests : UiTest
{
    [Fact]
    public void Drawing_and_pointer_handling_allocate_nothing_per_frame()
    {
        var canvas = NewCanvas();
        canvas.AddComponent<CanvasScaler>();
        var group = Box(canvas, "group", 0, 0, 720, 1280);
        group.AddComponent<CanvasGroup>().alpha = 0.9f;
        for (int i = 0; i < 20; i++)
        {
            var img = BoxImage(group, "b" + i, 10 * i, 20 * i, 200, 60);
            img.cornerRadius = 8;
            img.gameObject.AddComponent<Button>();
            var label = Box(img.gameObject, "label", 0, 0, 200, 60).AddComponent<Text>();
            label.text = "按钮 button " + i;
            label.alignment = TextAnchor.MiddleCenter;
        }
        NewEventSystem();
        var drawer = new CountingDrawer();
        // One whole frame: pointer input is fed first so that the engine step handles it, then the
        // result is drawn. The button counts as pressed while x is above 100.
        void Frame(float x)
        {
            Input.Feed.SetMouse(new System.Numerics.Vector2(x, 300), x > 100);
            Engine.Frame(1f / 60f);
            UiRendering.DrawOverlay(drawer);
        }
        // One pass first so that one-time caches (bound event delegates, JIT) are in place.
        for (int i = 0; i < 60; i++) Frame(60 + i * 3);
        // Moves the pointer back below 100, which releases the button, so the measured sweep
        // presses again from the same state as the first one.
        for (int i = 0; i < 10; i++) Frame(50 + i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(60 + i * 3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against a hollow pass: a frame that draws nothing would allocate nothing either.
        Assert.True(drawer.Calls > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Only raises a number, so the drawer adds no allocations of its own to the measurement,
    /// unlike one that stores each operation.
    /// </summary>
    private sealed class CountingDrawer : IUiDrawer
    {
        public int Calls;
        public void FillRect(Rect rect, Color color) => Calls++;
        public void FillRoundedRect(Rect rect, float radius, Color color) => Calls++;
        public void DrawSprite(Sprite sprite, Rect rect, Color tint) => Calls++;
        public void DrawText(string text, System.Numerics.Vector2 topLeft, float fontSize, Color color, FontAsset? font) => Calls++;
        /// <summary>
        /// Layout still needs real sizes, so measuring goes to the headless drawer and is not
        /// counted as a draw call.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(string text, float fontSize, FontAsset? font) => NullUiDrawer.Instance.MeasureText(text, fontSize, font);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }
}
