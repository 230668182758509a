/*
 * Applies the fog as a full-screen step between two blits. The feature calls Setup with the colour
 * target and queues the pass; Configure then obtains the temporary texture, Execute records and
 * submits the blits, and FrameCleanup gives the texture back. Execute returns early, leaving the
 * picture untouched, when post-processing is off, the blended fog is missing or inactive, or there
 * is no material.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;

namespace Updraft.Game.Render;

/// <summary>Draws the camera picture through the fog material into a temporary texture and copies it back,
/// with the values of the camera's blended <see cref="SimpleFog"/>.</summary>
public sealed class SimpleFogRenderPass : ScriptableRenderPass
{
    public string profilerTag;
    public SimpleFog? simpleFog;
    public Material? materialToBlit;
    public RenderTargetIdentifier cameraColorTargetIdent;
    public RenderTargetHandle tempTexture;
    private bool _reportedNoMaterial;

    public SimpleFogRenderPass(string profilerTag, RenderPassEvent renderPassEvent, Material? materialToBlit)
    {
        this.profilerTag = profilerTag;
        this.renderPassEvent = renderPassEvent;
        this.materialToBlit = materialToBlit;
        tempTexture.Init("_SimpleFogTemp");
    }

    public void Setup(RenderTargetIdentifier cameraColorTargetIdent) => this.cameraColorTargetIdent = cameraColorTargetIdent;

    /// <summary>
    /// Uses the camera's own descriptor so the copy matches the picture in size and format. It is
    /// obtained even when Execute then draws nothing, and FrameCleanup releases it either way.
    /// </summary>
    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        => cmd.GetTemporaryRT(tempTexture.id, cameraTextureDescriptor);

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        if (!renderingData.cameraData.postProcessEnabled) return;
        // Looked up again on every run because the blended values belong to the camera being
        // drawn.
        simpleFog = renderingData.cameraData.camera.volumeStack.GetComponent<SimpleFog>();
        if (simpleFog == null || !simpleFog.IsActive()) return;
        // Without a material there is nothing to draw through: the renderer asset is incomplete. Said once,
        // not every frame.
        if (materialToBlit == null)
        {
            if (!_reportedNoMaterial) Log.Error("SimpleFogRenderPass: the fog has no material to draw through; it is not drawn");
            _reportedNoMaterial = true;
            return;
        }
        // Comes after all the early returns, so a skipped pass leaves the sun and ambient light
        // alone.
        simpleFog.SetMaterialAndAmbientValues(materialToBlit);

        var cmd = CommandBufferPool.Get(profilerTag);
        cmd.Clear();
        // A texture can't reliably be read and written in the same draw, hence the detour: shader
        // pass 0 writes the fogged picture to the temporary texture, and a plain blit brings it
        // back.
        cmd.Blit(cameraColorTargetIdent, tempTexture.Identifier(), materialToBlit, 0);
        cmd.Blit(tempTexture.Identifier(), cameraColorTargetIdent);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(tempTexture.id);
}
