namespace Updraft.Platform.Rendering;

/// <summary>Where the 3D renderer hands over to the UI: after the scene is drawn, the backend calls
/// <see cref="DrawOverlay"/> with its drawer; the UI toolkit subscribes and draws its canvases in order.</summary>
public static class UiRendering
{
    public static IUiDrawer Drawer { get; set; } = NullUiDrawer.Instance;

    public static event Action<IUiDrawer>? Overlay;

    public static void DrawOverlay(IUiDrawer drawer) => Overlay?.Invoke(drawer);

    static UiRendering() => Core.Engine.Resetting += () => { Overlay = null; Drawer = NullUiDrawer.Instance; };
}
