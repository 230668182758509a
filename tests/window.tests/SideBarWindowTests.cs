/*
 * Runs a real 1200×600 window in which Fill gives the picture and both side bars a colour each,
 * then checks the saved screenshot for all three. The host calls the scene setup, draws six frames
 * and returns, and only then is the picture read.
 */
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Raylib;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Window.Tests;

/// <summary>A window wider than the widest picture: the bars beside it show their own canvases, in the
/// window and in the screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class SideBarWindowTests : ShotFolderTest
{
    public SideBarWindowTests() : base("updraft-window-") { }

    private static void Fill(ScreenArea area, Color color)
    {
        var go = new GameObject(area.ToString());
        var canvas = go.AddComponent<Canvas>();
        canvas.area = area;
        var child = new GameObject("Fill");
        child.transform.SetParent(go.transform, false);
        // Stretched over its parent, so the colour covers the canvas's whole area.
        child.AddComponent<RectTransform>().Stretch();
        child.AddComponent<Image>().color = color;
    }

    [Fact]
    public void A_wide_window_draws_the_bar_canvases_beside_the_picture_and_the_screenshot_holds_all_three()
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "wide.png");
        // Starts at -1, so an overlay that never ran fails the check below.
        int seenSide = -1;
        int rc = new RaylibHost(new HostOptions { Frames = 6, Screenshot = shot, WindowSize = (1200, 600) }).Run(() =>
        {
            Fill(ScreenArea.Picture, Color.green);
            Fill(ScreenArea.LeftBar, Color.red);
            Fill(ScreenArea.RightBar, Color.blue);
            // Read while drawing, because the width is back to 0 once the run ends.
            UiRendering.Overlay += _ => seenSide = Screen.sideWidth;
        });
        Assert.Equal(0, rc);
        // 1200×600 shows the 720×960 picture at 0.625: 375 window pixels a side, 600 render pixels.
        Assert.Equal(600, seenSide);
        Assert.Equal(0, Screen.sideWidth);
        var img = PngImage.Load(shot);
        Assert.Equal((600 + 720 + 600, 960), (img.Width, img.Height));
        // The left bar spans x 0..599, the picture 600..1319 and the right bar 1320..1919, so 300,
        // 960 and 1620 are their middles.
        Assert.Equal((255, 0, 0), Rgb(img[300, 480]));
        Assert.Equal((0, 255, 0), Rgb(img[960, 480]));
        Assert.Equal((0, 0, 255), Rgb(img[1620, 480]));
    }

    private static (int, int, int) Rgb((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b);
}
