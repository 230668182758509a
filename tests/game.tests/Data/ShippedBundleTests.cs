/*
 * Loads every asset of the built bundles through ResourcesManager and compares the index with the
 * source tree. The path list comes from the index, and each path is then requested as the type its
 * extension calls for. A file that was not packed, an entry without a source file, or an asset
 * that fails to load each fails the test.
 */
using Updraft.Game.Data.Assets;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Assets;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Tests.Data;

/// <summary>The bundles the build made for this test project, read as the shipped game reads them.</summary>
public sealed class ShippedBundleTests : CoreTest
{
    public override void Dispose()
    {
        // The manager is static, so bundle mode must not leak into the next test.
        ResourcesManager.ResetState();
        base.Dispose();
    }

    [Fact]
    public void EveryShippedAssetLoadsFromTheBuiltBundlesAsItsKind()
    {
        ResourcesManager.ResetState(null, editorMode: false);
        using var log = new LogCapture();
        ResourcesManager.Init();
        var paths = ResourcesManager.AssetPaths();

        // Every file of the source tree is in the index, and nothing else.
        var source = Path.Combine(ResourcesManager.Source.Root, "Assets", "BundleAssets");
        // Paths become relative with forward slashes, as the index holds them. Any path with a
        // part that starts with a dot is left out, whether a file or a folder.
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ResourcesManager.Source.Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => !p.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
        // Both sides are sorted the same way, so index order does not matter, but a duplicate
        // entry would still fail.
        Assert.Equal(files, paths.Order(StringComparer.Ordinal));

        foreach (var path in paths)
        {
            // An extension not listed here is loaded as text and must then hold at least one byte.
            // A new kind of asset needs its own case.
            object? asset = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".prefab" => ResourcesManager.GetAsset<GameObject>(path),
                ".scene" => ResourcesManager.GetAsset<SceneAsset>(path),
                ".asset" => ResourcesManager.GetAsset<DataAsset>(path),
                ".png" => ResourcesManager.GetAsset<Sprite>(path),
                ".ttf" or ".otf" => ResourcesManager.GetAsset<FontAsset>(path),
                ".wav" or ".ogg" => ResourcesManager.GetAsset<AudioClip>(path),
                _ => ResourcesManager.GetAsset<TextAsset>(path),
            };
            Assert.True(asset != null, $"{path} did not load from its bundle");
            if (asset is TextAsset text) Assert.True(text.bytes.Length > 0, $"{path} is empty");
            if (asset is AudioClip clip) Assert.True(clip.length > 0.05f, $"{path} holds no sound");
        }
        Assert.Empty(log.Errors);
        Assert.True(paths.Count > 50, $"only {paths.Count} assets shipped");
    }
}
