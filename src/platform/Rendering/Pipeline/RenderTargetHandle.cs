namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>A temporary texture's name turned into an id once.</summary>
public struct RenderTargetHandle
{
    public int id { get; private set; }

    public void Init(string shaderProperty) => id = Shader.PropertyToID(shaderProperty);

    public readonly RenderTargetIdentifier Identifier() => new(id);
}
