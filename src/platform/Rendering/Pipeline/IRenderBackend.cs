namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>What a backend does with recorded commands for the camera being drawn.</summary>
public interface IRenderBackend
{
    void Execute(in RenderCommand command, Camera camera);
}
