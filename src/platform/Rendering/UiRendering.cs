using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>Where the 3D renderer hands over to the UI: after the scene is drawn, the backend calls
/// <see cref="DrawOverlay"/> with its drawer; the UI toolkit subscribes and draws its canvases in order.</summary>
public static class UiRendering
{
    public static IUiDrawer Drawer { get => World.Current.Local<UiRendering.WorldState>().Drawer; set => World.Current.Local<UiRendering.WorldState>().Drawer = value; }

    public static event Action<IUiDrawer>? Overlay { add => World.Current.Local<UiRendering.WorldState>().Overlay += value; remove => World.Current.Local<UiRendering.WorldState>().Overlay -= value; }

    public static void DrawOverlay(IUiDrawer drawer) => World.Current.Local<UiRendering.WorldState>().Overlay?.Invoke(drawer);

    /// <summary>The UI of a side bar, drawn by the backend into the bar's own target (same height as the picture).</summary>
    public static event Action<IUiDrawer, ScreenArea>? SideBar { add => World.Current.Local<UiRendering.WorldState>().SideBar += value; remove => World.Current.Local<UiRendering.WorldState>().SideBar -= value; }

    public static void DrawSideBar(IUiDrawer drawer, ScreenArea area) => World.Current.Local<UiRendering.WorldState>().SideBar?.Invoke(drawer, area);

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public IUiDrawer Drawer = NullUiDrawer.Instance;
        public Action<IUiDrawer>? Overlay;
        public Action<IUiDrawer, ScreenArea>? SideBar;
    }
}
