namespace Updraft.Platform.Raylib;

/// <summary>Counts of one drawn frame, over all cameras: meshes drawn and skipped as out of view, their
/// triangles, and particles.</summary>
public struct RenderStats
{
    public int meshDraws;
    public int meshesCulled;
    public int triangles;
    public int particles;
}
