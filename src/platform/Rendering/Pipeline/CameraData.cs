namespace Updraft.Platform.Rendering.Pipeline;

public struct CameraData
{
    public Camera camera;
    /// <summary>The camera renders with post-processing.</summary>
    public bool postProcessEnabled;
    public RenderTextureDescriptor cameraTargetDescriptor;
}
