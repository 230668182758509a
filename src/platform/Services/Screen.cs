using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>The rendering resolution (render pixels). The window letterboxes this picture.</summary>
public static class Screen
{
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;

    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }

    /// <summary>The display's size; the backend reports the window's current size here.</summary>
    public static int displayWidth { get => S.displayWidth; set => S.displayWidth = value; }
    public static int displayHeight { get => S.displayHeight; set => S.displayHeight = value; }

    /// <summary>Width of each bar beside the picture, in render pixels, when the window is wider than the
    /// widest picture the game lays out for; 0 when there are no side bars. The window backend reports it.</summary>
    public static int sideWidth { get => S.sideWidth; set => S.sideWidth = value; }

    public static event Action? ResolutionChanged { add => S.resolutionChanged += value; remove => S.resolutionChanged -= value; }

    /// <summary>The tallest and the widest picture the game lays out for (9:21 and 3:4); windows beyond get bars.</summary>
    public const float MinAspect = 9f / 21f, MaxAspect = 3f / 4f;

    /// <summary>The height of a picture <paramref name="width"/> wide for a display of that size: its aspect,
    /// kept within <see cref="MinAspect"/> and <see cref="MaxAspect"/> (9:16 for an unknown display).</summary>
    public static int PictureHeightFor(int width, int displayW, int displayH)
    {
        if (displayW <= 0 || displayH <= 0) return Math.Max(1, (int)MathF.Round(width * 16f / 9f));
        float aspect = Math.Clamp(displayW / (float)displayH, MinAspect, MaxAspect);
        return Math.Max(1, (int)MathF.Round(width / aspect));
    }

    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) return;
        var s = S;
        bool changed = w != s.width || h != s.height;
        s.width = w; s.height = h; s.fullScreen = full;
        if (changed) s.resolutionChanged?.Invoke();
    }

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public int width = ReferenceWidth, height = ReferenceHeight;
        public bool fullScreen;
        public int displayWidth = ReferenceWidth, displayHeight = ReferenceHeight;
        public int sideWidth;
        public Action? resolutionChanged;
    }
}
