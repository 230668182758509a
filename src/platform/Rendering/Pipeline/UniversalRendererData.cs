using Updraft.Platform.Assets;

namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>The renderer asset: the features every camera's renderer runs.</summary>
public sealed class UniversalRendererData : DataAsset
{
    public List<ScriptableRendererFeature> rendererFeatures = new();
}
