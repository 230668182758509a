namespace Updraft.Platform.Raylib;

/// <summary>Counts of one drawn frame, over all cameras: meshes drawn and skipped as out of view, their
/// triangles, particles, and the UI's quads (rectangles, sprites and glyphs; a rounded rectangle counts one).</summary>
public struct RenderStats
{
    public int meshDraws;
    public int meshesCulled;
    public int triangles;
    public int particles;
    public int uiQuads;
}
