/*
 * Carries one camera's data by ref through its features and passes.
 */
namespace Updraft.Platform.Rendering.Pipeline;

public struct RenderingData
{
    public CameraData cameraData;
}
