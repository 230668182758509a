using Updraft.Platform.Assets;

namespace Updraft.Game.Data;

// Placeholder with the final signatures: reads straight from the source tree until bundles land.
public static class ResourcesManager
{
    public static bool EditorMode = true;
    private static SourceAssetResolver? _source;

    public static SourceAssetResolver Source => _source ??= new SourceAssetResolver(SourceAssetResolver.FindSourceAssets() ?? "assets");

    public static void Init() { }

    public static T? GetAsset<T>(string path) where T : class => Source.Resolve(path, typeof(T)) as T;
}
