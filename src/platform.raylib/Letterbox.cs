using System.Numerics;

namespace Updraft.Platform.Raylib;

/// <summary>How the render picture sits in the window: scaled to fit, centred, bars on the spare sides.</summary>
public readonly record struct Letterbox(float scale, float offsetX, float offsetY, int renderWidth, int renderHeight)
{
    public const int RenderWidth = 720;
    /// <summary>The tallest and the widest picture the game lays out for (9:21 and 3:4); windows beyond get bars.</summary>
    public const float MinAspect = 9f / 21f, MaxAspect = 3f / 4f;

    /// <summary>The render height for a window: 720 × height / width, kept within the aspect limits.</summary>
    public static int RenderHeightFor(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (int)MathF.Round(RenderWidth * 16f / 9f);
        float aspect = Math.Clamp(windowWidth / (float)windowHeight, MinAspect, MaxAspect);
        return Math.Max(1, (int)MathF.Round(RenderWidth / aspect));
    }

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

    /// <summary>Where the picture lands in the window: x, y (top-left), width, height.</summary>
    public (float x, float y, float width, float height) Destination => (offsetX, offsetY, renderWidth * scale, renderHeight * scale);
}
