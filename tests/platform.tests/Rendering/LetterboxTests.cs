using System.Numerics;
using Updraft.Platform.Raylib;

namespace Updraft.Platform.Tests.Rendering;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(450, 800, 1280)]   // 9:16 start window
    [InlineData(720, 1280, 1280)]
    [InlineData(600, 1300, 1560)]  // taller phone shape follows the window
    [InlineData(1920, 1080, 960)]  // landscape full screen: widest layout (3:4), bars at the sides
    [InlineData(300, 2000, 1680)]  // very tall: tallest layout (9:21), bars above and below
    [InlineData(0, 0, 1280)]       // minimised window reports zero
    public void Render_height_follows_the_window_within_the_layout_limits(int w, int h, int expected)
        => Assert.Equal(expected, Letterbox.RenderHeightFor(w, h));

    [Fact]
    public void Window_points_map_to_render_pixels_with_y_up_through_the_bars()
    {
        // 1920×1080 showing a 720×960 picture: scale 1.125, bars of 555 px left and right.
        var box = Letterbox.Fit(1920, 1080, 720, 960);
        Assert.Equal(1.125f, box.scale, 4);
        Assert.Equal(555f, box.offsetX, 3);
        Assert.Equal(0f, box.offsetY, 3);

        Assert.Equal(new Vector2(0, 960), box.WindowToRender(new Vector2(555, 0)));      // top-left of the picture
        Assert.Equal(new Vector2(720, 0), box.WindowToRender(new Vector2(1365, 1080)));  // bottom-right
        Assert.Equal(new Vector2(360, 480), box.WindowToRender(new Vector2(960, 540)));  // centre
        Assert.True(box.WindowToRender(new Vector2(10, 540)).X < 0);                     // in the left bar

        var (x, y, w, h) = box.Destination;
        Assert.Equal((555f, 0f, 810f, 1080f), (x, y, w, h));
    }

    [Theory]
    [InlineData(1920, 1080, 720, 960, 493)]  // 555 window pixels a side at scale 1.125
    [InlineData(1600, 900, 720, 960, 493)]
    [InlineData(1280, 1024, 720, 960, 240)]
    [InlineData(450, 800, 720, 1280, 0)]     // the picture fills the width
    [InlineData(300, 2000, 720, 1680, 0)]    // bars above and below only
    public void Side_bars_are_the_spare_width_in_whole_render_pixels(int ww, int wh, int rw, int rh, int expected)
    {
        var box = Letterbox.Fit(ww, wh, rw, rh);
        Assert.Equal(expected, box.SideWidth);
        Assert.True(box.SideWidth * box.scale <= box.offsetX + 0.01f);
    }
}
