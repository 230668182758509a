namespace Updraft.Platform.Assets;

/// <summary>Reads assets straight from a folder that holds "Assets/BundleAssets/..." (the source tree's
/// assets/ folder). Each path is decoded once and cached; a template that refers to itself is refused.</summary>
public sealed class SourceAssetResolver : IAssetResolver
{
    private readonly string _root;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public SourceAssetResolver(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    public object? Resolve(string path, Type expected) => AssetDecoder.As(Load(path), expected);

    public object? Load(string path)
    {
        if (_cache.TryGetValue(path, out var cached)) return cached;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        if (!_loading.Add(path)) throw new TemplateException(path, "", "", "the asset refers to itself through its references");
        try
        {
            var obj = AssetDecoder.Decode(path, File.ReadAllBytes(full), this);
            _cache[path] = obj;
            return obj;
        }
        finally { _loading.Remove(path); }
    }

    /// <summary>The source tree's assets/ folder, found upward from the executable (for tools and tests).</summary>
    public static string? FindSourceAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "Assets", "BundleAssets"))) return Path.Combine(d.FullName, "assets");
        return null;
    }
}
