namespace Updraft.Platform.Raylib;

/// <summary>Counts of one drawn frame, over all cameras: meshes drawn and skipped as out of view, their
/// triangles, particles, the UI's quads (rectangles, sprites and glyphs; a rounded rectangle counts one) and
/// the passes left for the present.</summary>
public struct RenderStats
{
    public int meshDraws;
    public int meshesCulled;
    public int triangles;
    public int particles;
    public int uiQuads;
    /// <summary>Passes drawn over the picture in the window instead of into it (with the UI after them).</summary>
    public int deferredPasses;
    /// <summary>The pixel size the cameras drew at (smaller than the screen's when the window shows it smaller).</summary>
    public int pictureWidth, pictureHeight;
}
