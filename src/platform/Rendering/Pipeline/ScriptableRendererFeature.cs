namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>A piece of the renderer asset that adds passes to cameras. Written in the renderer asset as
/// <c>{"type": "SomeFeature", field: value, ...}</c>.</summary>
public abstract class ScriptableRendererFeature
{
    public string name = "";
    /// <summary>Off: the feature adds nothing.</summary>
    public bool isActive = true;

    /// <summary>Builds the feature's passes; run once when the renderer asset comes into use.</summary>
    public abstract void Create();

    /// <summary>Each camera and frame: queue passes with <see cref="ScriptableRenderer.EnqueuePass"/>.</summary>
    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);

    public void SetActive(bool active) => isActive = active;
}
