namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>Records rendering commands to run later on a <see cref="ScriptableRenderContext"/>. Reused
/// through <see cref="CommandBufferPool"/>, so recording allocates nothing once its list has grown.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new();

    public string name = "";

    public IReadOnlyList<RenderCommand> commands => _commands;
    public int sizeInBytes => _commands.Count;

    public void Clear() => _commands.Clear();

    public void GetTemporaryRT(int nameID, RenderTextureDescriptor desc)
        => _commands.Add(new RenderCommand(RenderCommandKind.GetTemporaryRT, default, default, null, 0, nameID, desc));

    public void ReleaseTemporaryRT(int nameID)
        => _commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporaryRT, default, default, null, 0, nameID, default));

    /// <summary>A plain copy.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination)
        => _commands.Add(new RenderCommand(RenderCommandKind.Blit, source, destination, null, -1, 0, default));

    /// <summary>Draws <paramref name="source"/> over <paramref name="destination"/> through the material's shader pass.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass = 0)
        => _commands.Add(new RenderCommand(RenderCommandKind.Blit, source, destination, material, pass, 0, default));
}
