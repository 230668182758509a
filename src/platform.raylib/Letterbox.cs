using System.Numerics;
using Updraft.Platform.Services;

namespace Updraft.Platform.Raylib;

/// <summary>How the render picture sits in the window: scaled to fit, centred, bars on the spare sides.</summary>
public readonly record struct Letterbox(float scale, float offsetX, float offsetY, int renderWidth, int renderHeight)
{
    public const int RenderWidth = 720;
    /// <summary>The tallest and the widest picture the game lays out for (9:21 and 3:4); windows beyond get bars.</summary>
    public const float MinAspect = Screen.MinAspect, MaxAspect = Screen.MaxAspect;

    /// <summary>The render height for a window: 720 × height / width, kept within the aspect limits.</summary>
    public static int RenderHeightFor(int windowWidth, int windowHeight) => Screen.PictureHeightFor(RenderWidth, windowWidth, windowHeight);

    public static Letterbox Fit(int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        float scale = MathF.Min(windowWidth / (float)renderWidth, windowHeight / (float)renderHeight);
        if (!(scale > 0)) scale = 1;
        float ox = (windowWidth - renderWidth * scale) * 0.5f;
        float oy = (windowHeight - renderHeight * scale) * 0.5f;
        return new Letterbox(scale, ox, oy, renderWidth, renderHeight);
    }

    /// <summary>A window point (pixels, origin top-left) in render pixels with the origin bottom-left and y up.</summary>
    public Vector2 WindowToRender(Vector2 window)
    {
        float x = (window.X - offsetX) / scale;
        float yDown = (window.Y - offsetY) / scale;
        return new Vector2(x, renderHeight - yDown);
    }

    /// <summary>The spare width on each side of the picture, in render pixels (whole ones, so that the bars
    /// fit inside the window); 0 when the picture fills the window's width.</summary>
    public int SideWidth => scale > 0 && offsetX >= scale ? (int)MathF.Floor(offsetX / scale + 0.001f) : 0;

    /// <summary>Where the picture lands in the window: x, y (top-left), width, height.</summary>
    public (float x, float y, float width, float height) Destination => (offsetX, offsetY, renderWidth * scale, renderHeight * scale);
}
