namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>A pass queued by a renderer feature for one camera and frame: Configure, Execute, FrameCleanup.</summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent renderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Before <see cref="Execute"/>: request temporary textures on <paramref name="cmd"/>.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) { }

    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);

    /// <summary>After the camera: release what <see cref="Configure"/> requested.</summary>
    public virtual void FrameCleanup(CommandBuffer cmd) { }
}
