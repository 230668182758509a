/*
 * Holds one recorded command as a flat value whose kind decides which fields carry meaning. The
 * temporary-texture kinds use tempId, and of these GetTemporaryRT also the descriptor; Blit uses
 * source, destination, material and pass.
 */
namespace Updraft.Platform.Rendering.Pipeline;

public enum RenderCommandKind { GetTemporaryRT, ReleaseTemporaryRT, Blit }

/// <summary>One recorded command of a <see cref="CommandBuffer"/>.</summary>
public readonly struct RenderCommand
{
    public readonly RenderCommandKind kind;
    public readonly RenderTargetIdentifier source, destination;
    /// <summary>Blit through this material's shader (null: a plain copy).</summary>
    public readonly Material? material;
    /// <summary>
    /// CommandBuffer records -1 for a plain copy and 0 for the temporary-texture commands.
    /// </summary>
    public readonly int pass;
    public readonly int tempId;
    public readonly RenderTextureDescriptor descriptor;

    public RenderCommand(RenderCommandKind kind, RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int pass, int tempId, RenderTextureDescriptor descriptor)
    {
        this.kind = kind; this.source = source; this.destination = destination; this.material = material;
        this.pass = pass; this.tempId = tempId; this.descriptor = descriptor;
    }
}
