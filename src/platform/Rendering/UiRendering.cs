using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>Where the 3D renderer hands over to the UI: after the scene is drawn, the backend calls
/// <see cref="DrawOverlay"/> with its drawer, which draws the world's canvases in order, then anything
/// added to <see cref="Overlay"/> on top.</summary>
public static class UiRendering
{
    public static IUiDrawer Drawer { get => World.Current.Local<UiRendering.WorldState>().Drawer; set => World.Current.Local<UiRendering.WorldState>().Drawer = value; }

    public static event Action<IUiDrawer>? Overlay { add => World.Current.Local<UiRendering.WorldState>().Overlay += value; remove => World.Current.Local<UiRendering.WorldState>().Overlay -= value; }

    public static void DrawOverlay(IUiDrawer drawer)
    {
        UI.UiTree.DrawAll(drawer);
        World.Current.Local<UiRendering.WorldState>().Overlay?.Invoke(drawer);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public IUiDrawer Drawer = NullUiDrawer.Instance;
        public Action<IUiDrawer>? Overlay;
    }
}
