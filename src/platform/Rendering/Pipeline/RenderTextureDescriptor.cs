/*
 * Carries a texture's size in pixels and its depth bits by value, so changing a copy leaves the
 * source descriptor untouched.
 */
namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>Size and kind of a render texture.</summary>
public struct RenderTextureDescriptor
{
    public int width, height;
    public int depthBufferBits;

    public RenderTextureDescriptor(int width, int height, int depthBufferBits = 0)
    {
        this.width = width;
        this.height = height;
        this.depthBufferBits = depthBufferBits;
    }
}
