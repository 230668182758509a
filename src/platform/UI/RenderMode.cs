namespace Updraft.Platform.UI;

/// <summary>Overlay canvases draw on top of everything; camera canvases are tied to a camera at a plane
/// distance and draw below the overlay ones.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}
