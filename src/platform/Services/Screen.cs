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

    public static event Action? ResolutionChanged { add => S.resolutionChanged += value; remove => S.resolutionChanged -= value; }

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
        public Action? resolutionChanged;
    }
}
