/*
 * Turns asset paths into decoded objects for tests: Resolve has Load decode a file once and cache
 * it by path, then converts that object to the type each caller expects.
 */
using Updraft.Platform.Assets;
using Updraft.Tests.Shared;

namespace Updraft.Game.Tests.Level;

/// <summary>Reads each asset from the first root folder that holds it, decoding references through itself.</summary>
public sealed class OverlayAssetResolver : IAssetResolver
{
    private readonly string[] _roots;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);

    public OverlayAssetResolver(params string[] roots) => _roots = roots.Select(Path.GetFullPath).ToArray();

    public object? Resolve(string path, Type expected) => AssetDecoder.As(Load(path), expected);

    private object? Load(string path)
    {
        if (_cache.TryGetValue(path, out var hit)) return hit;
        foreach (var root in _roots)
        {
            var full = Path.GetFullPath(Path.Combine(root, path));
            // The added separator makes the prefix match a whole folder name: with root /r/assets,
            // "../assets2/x" becomes /r/assets2/x and is skipped.
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) continue;
            var obj = AssetDecoder.Decode(path, File.ReadAllBytes(full), this);
            _cache[path] = obj;
            return obj;
        }
        // A miss is not cached, so a later call searches the roots again.
        return null;
    }

    /// <summary>The repository's assets folder.</summary>
    public static OverlayAssetResolver ForCourse() => new(Path.Combine(RepoPaths.Root, "assets"));
}
