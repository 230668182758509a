namespace Updraft.Platform.Assets;

/// <summary>Finds an asset by its path ("Assets/BundleAssets/..."): a template (its root GameObject), a data
/// asset, a material, a sprite, a font or a text asset. Returns null when there is no such asset.</summary>
public interface IAssetResolver
{
    object? Resolve(string path, Type expected);
}
