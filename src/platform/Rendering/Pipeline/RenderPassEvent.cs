namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>Where in a camera's frame a pass runs. The backend draws the whole camera first, so every
/// event runs after the camera's picture exists; the numbers only order the passes.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}
