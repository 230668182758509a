using Updraft.Game.Data.Assets;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;

namespace Updraft.Game.Render;

/// <summary>Puts the game's renderer asset (the fog feature) in use and lets materials name shader files in the bundles.</summary>
public static class RenderPipelineSetup
{
    public const string RendererAssetPath = "Assets/BundleAssets/Rendering/UniversalRenderer.asset";

    public static void Install()
    {
        ShaderLibrary.Resolver = path => path.StartsWith("Assets/BundleAssets/", StringComparison.Ordinal)
            ? ResourcesManager.GetAsset<TextAsset>(path)?.text
            : null;
        var data = ResourcesManager.GetAsset<UniversalRendererData>(RendererAssetPath);
        if (data == null) Log.Error($"No renderer asset at {RendererAssetPath}: the scene draws without fog");
        ScriptableRenderer.rendererData = data;
    }
}
