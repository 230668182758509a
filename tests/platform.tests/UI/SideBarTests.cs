/*
 * Checks canvases assigned to the bars beside the picture: when they draw, how big they are and
 * that pointers ignore them. BarFill builds a bar canvas filled with one colour, so a recorded
 * colour tells which canvas drew. The tests set Screen.sideWidth, which is shared state, and
 * Dispose sets it back to 0 before the fixture resets the rest.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tests.UI;

public sealed class SideBarTests : UiTest
{
    /// <summary>
    /// Runs after the base constructor, so this height replaces the fixture's 1280.
    /// </summary>
    public SideBarTests() => Screen.SetResolution(720, 960, false);

    public override void Dispose()
    {
        Screen.sideWidth = 0;
        base.Dispose();
    }

    /// <summary>
    /// Returns the fill's rectangle, not the canvas's, so a caller reaches the canvas through the
    /// parent.
    /// </summary>
    private static RectTransform BarFill(ScreenArea area, Color color)
    {
        var go = NewCanvas(area.ToString());
        go.GetComponent<Canvas>()!.area = area;
        var fill = new GameObject("Fill");
        fill.transform.SetParent(go.transform, false);
        var rt = fill.AddComponent<RectTransform>();
        rt.Stretch();
        fill.AddComponent<Image>().color = color;
        return rt;
    }

    [Fact]
    public void Bar_canvases_lay_out_against_the_bar_and_draw_only_into_it_while_there_are_bars()
    {
        var picture = BoxImage(NewCanvas("Picture"), "p", 0, 0, 720, 960);
        picture.color = Color.green;
        var left = BarFill(ScreenArea.LeftBar, Color.red);
        BarFill(ScreenArea.RightBar, Color.blue);

        // At width 0 the bar passes must add nothing, leaving the picture's green as the sole
        // operation of the three calls.
        Screen.sideWidth = 0;
        var d = new RecordingDrawer();
        UiRendering.DrawOverlay(d);
        UiRendering.DrawSideBar(d, ScreenArea.LeftBar);
        UiRendering.DrawSideBar(d, ScreenArea.RightBar);
        Assert.Equal(new[] { Color.green }, d.Ops.Select(o => o.color));

        Screen.sideWidth = 300;
        // Cleared before a pass so that the operations counted next come from that pass alone.
        d.Ops.Clear();
        UiRendering.DrawOverlay(d);
        Assert.Equal(new[] { Color.green }, d.Ops.Select(o => o.color));
        d.Ops.Clear();
        UiRendering.DrawSideBar(d, ScreenArea.LeftBar);
        var op = Assert.Single(d.Ops);
        Assert.Equal(Color.red, op.color);
        // A bar has its own coordinates, starting at (0, 0) and 300 wide, not an offset into the
        // picture.
        Assert.Equal(new Rect(0, 0, 300, 960), op.rect);
        Assert.Equal(new Rect(0, 0, 300, 960), left.worldRect);
        d.Ops.Clear();
        UiRendering.DrawSideBar(d, ScreenArea.RightBar);
        Assert.Equal(Color.blue, Assert.Single(d.Ops).color);
    }

    [Fact]
    public void Pointers_on_the_picture_never_hit_a_bar_canvas()
    {
        Screen.sideWidth = 300;
        var under = BoxImage(NewCanvas("Picture", 0), "under", 0, 0, 720, 960);
        // A bar canvas sorted above, covering the same render pixels: it only shows things.
        var bar = BarFill(ScreenArea.LeftBar, Color.red);
        bar.transform.parent!.gameObject.GetComponent<Canvas>()!.sortingOrder = 10;
        // The point lies inside both the 720-wide picture and the 300-wide bar, so order 10 would
        // win if bar canvases were considered.
        Assert.Same(under.gameObject, EventSystem.RaycastTopmost(new Vector2(100, 100)));
    }
}
