using Updraft.Platform.Assets;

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
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) continue;
            var obj = AssetDecoder.Decode(path, File.ReadAllBytes(full), this);
            _cache[path] = obj;
            return obj;
        }
        return null;
    }

    /// <summary>The repository's assets folder over the level tests' stand-in pick-ups.</summary>
    public static OverlayAssetResolver ForCourse()
    {
        var repo = RepoRoot();
        return new OverlayAssetResolver(Path.Combine(repo, "assets"), Path.Combine(repo, "tests", "game.tests", "Level", "Fixtures"));
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Updraft.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Updraft.slnx) not found above " + AppContext.BaseDirectory);
    }
}
