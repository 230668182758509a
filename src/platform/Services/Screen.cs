namespace Updraft.Platform.Services;

/// <summary>The rendering resolution (render pixels). The window letterboxes this picture.</summary>
public static class Screen
{
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;

    public static int width { get; private set; } = ReferenceWidth;
    public static int height { get; private set; } = ReferenceHeight;
    public static bool fullScreen { get; set; }

    /// <summary>The display's size; the backend reports the window's current size here.</summary>
    public static int displayWidth { get; set; } = ReferenceWidth;
    public static int displayHeight { get; set; } = ReferenceHeight;

    public static event Action? ResolutionChanged;

    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) return;
        bool changed = w != width || h != height;
        width = w; height = h; fullScreen = full;
        if (changed) ResolutionChanged?.Invoke();
    }
}
