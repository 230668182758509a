/*
 * Checks where UI rectangles end up, by building small object trees and comparing the results with
 * hand-computed pixels, y growing upwards from the bottom-left. The fixture's NewCanvas and Box
 * set up the parents; a test then changes anchors, screen size, scale or row activity and reads
 * the outcome back. Rectangles are read straight after a change with no frame run, except in the
 * vertical list, which is arranged by a call to Arrange or by a passing frame.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tests.UI;

public class LayoutTests : UiTest
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta, and the pivot lands at the
    /// anchor point plus anchoredPosition. Third row: the anchor is the parent's top-right (500,
    /// 300), the offset takes the pivot to (490, 295), and a top-right pivot puts the lower-left
    /// corner at (450, 275).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → rect in pixels inside a 400×200 parent at (100, 100)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), Vector2.Zero, new Rect(280, 190, 40, 20) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(40, 20), new(10, 5), new Rect(110, 105, 40, 20) },
        { Vector2.One, Vector2.One, Vector2.One, new(40, 20), new(-10, -5), new Rect(450, 275, 40, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(100, 100, 400, 200) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20), Vector2.Zero, new Rect(110, 110, 380, 180) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 30), Vector2.Zero, new Rect(100, 270, 400, 30) },   // top bar
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_size_and_position_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        var canvas = NewCanvas();
        var parent = Box(canvas, "parent", 100, 100, 400, 200);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var rt = child.AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        Assert.Equal(expected, rt.worldRect);
    }

    /// <summary>
    /// With any anchors, sizeDelta is offsetMax minus offsetMin: (-30 - 10, -40 - 20) = (-40, -60).
    /// The second setter must keep the edge the first one placed, and the off-centre pivot shows up
    /// a setter that changes the size without moving the position to match.
    /// </summary>
    [Fact]
    public void Offsets_round_trip_through_size_and_position()
    {
        var rt = new GameObject("r").AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.25f, 0.5f);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
    }

    [Fact]
    public void Layout_follows_the_screen_size_and_the_canvas_scaler()
    {
        var canvas = NewCanvas();
        var scaler = canvas.AddComponent<CanvasScaler>();
        var bar = new GameObject("bar");
        bar.transform.SetParent(canvas.transform, false);
        var rt = bar.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1); rt.sizeDelta = new Vector2(0, 100);
        // The bar hangs from the top edge, so its bottom is the screen height less its scaled
        // height: 1280 - 100 here, 2560 - 2 × 100 after the resize.
        Assert.Equal(new Rect(0, 1180, 720, 100), rt.worldRect);

        Screen.SetResolution(1440, 2560, false); // twice the reference: everything doubles
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.scaleFactor, 4);
        Assert.Equal(new Rect(0, 2360, 1440, 200), rt.worldRect);

        // 720×1200 (9:15), matching height: scale 1200/1280.
        Screen.SetResolution(720, 1200, false);
        scaler.matchWidthOrHeight = 1f;
        Assert.Equal(1200f / 1280f, scaler.ComputeScaleFactor(), 4);
        scaler.matchWidthOrHeight = 0f;
        Assert.Equal(1f, scaler.ComputeScaleFactor(), 4);
    }

    [Fact]
    public void Transform_offset_and_scale_move_and_size_a_rect_about_its_pivot()
    {
        var canvas = NewCanvas();
        var box = Box(canvas, "b", 100, 100, 200, 100);
        var rt = box.GetComponent<RectTransform>()!;
        box.transform.localPosition = new Vector3(-50, 10, 0);
        Assert.Equal(new Rect(50, 110, 200, 100), rt.worldRect);
        box.transform.localPosition = Vector3.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f); // pivot at the centre, which now sits at (100, 100)
        // Halving shrinks the box towards the pivot, so its corner goes to (100 - 50, 100 - 25) =
        // (50, 75).
        box.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(50, 75, 100, 50), rt.worldRect);
    }
}

public class VerticalLayoutTests : UiTest
{
    [Fact]
    public void Rows_stack_from_the_top_skipping_inactive_ones()
    {
        var canvas = NewCanvas();
        var list = Box(canvas, "list", 100, 100, 400, 600);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10; layout.paddingTop = 20; layout.paddingBottom = 5; layout.paddingLeft = 30; layout.paddingRight = 10;
        var rows = new List<RectTransform>();
        foreach (var h in new[] { 50f, 80f, 40f })
            rows.Add(Box(list, "row", 0, 0, 0, h).GetComponent<RectTransform>()!);
        // A hidden row takes up neither its 80 pixels nor a gap, so one spacing of 10 remains and
        // the total is 125.
        rows[1].gameObject.SetActive(false);

        Assert.Equal(20 + 50 + 10 + 40 + 5, layout.Arrange());
        // The list's top is 100 + 600 = 700 and its inner width 400 - 30 - 10 = 360, which
        // replaces the zero width the rows were made with.
        Assert.Equal(new Rect(130, 700 - 20 - 50, 360, 50), rows[0].worldRect);
        Assert.Equal(new Rect(130, 700 - 80 - 40, 360, 40), rows[2].worldRect);

        rows[1].gameObject.SetActive(true);
        Frames(1);   // arranged again after the frame's updates
        Assert.Equal(new Rect(130, 700 - 80 - 80, 360, 80), rows[1].worldRect);
    }
}
