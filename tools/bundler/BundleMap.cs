using System.Text.Json;
using System.Text.RegularExpressions;
using Updraft.Game.Data.Assets;

namespace Updraft.Bundler;

/// <summary>Which bundle each asset goes to. Folders (relative to Assets/BundleAssets) may be named in
/// bundles.json as {"folders": {"GamePlay": "gameplay", "GamePlay/Blocks": "blocks"}}; the longest matching
/// folder wins. An asset under no named folder goes to the bundle named after its top folder, lower-cased.</summary>
public sealed partial class BundleMap
{
    public const string Prefix = "Assets/BundleAssets/";
    public const string IndexBundle = AssetBundleConfig.IndexBundleName;

    private readonly List<(string folder, string bundle)> _folders = new();

    public BundleMap() { }

    public BundleMap(IEnumerable<KeyValuePair<string, string>> folders)
    {
        foreach (var (folder, bundle) in folders) _folders.Add((folder.Trim('/'), bundle));
        _folders.Sort((a, b) => b.folder.Length.CompareTo(a.folder.Length));
    }

    /// <summary>Reads a bundles.json file; a missing file gives the default map.</summary>
    public static BundleMap Load(string? file)
    {
        if (file == null || !File.Exists(file)) return new BundleMap();
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var folders = new List<KeyValuePair<string, string>>();
        if (doc.RootElement.TryGetProperty("folders", out var f))
            foreach (var p in f.EnumerateObject())
                folders.Add(new(p.Name, p.Value.GetString() ?? ""));
        return new BundleMap(folders);
    }

    /// <summary>The bundle of an asset path ("Assets/BundleAssets/..."), or null with a reason.</summary>
    public string? BundleFor(string assetPath, out string? problem)
    {
        problem = null;
        var rel = assetPath[Prefix.Length..];
        foreach (var (folder, bundle) in _folders)
            if (rel.StartsWith(folder + "/", StringComparison.Ordinal))
                return Checked(bundle, out problem);
        var slash = rel.IndexOf('/');
        if (slash < 0)
        {
            problem = "an asset directly under Assets/BundleAssets belongs to no bundle; put it in a folder";
            return null;
        }
        return Checked(rel[..slash].ToLowerInvariant(), out problem);
    }

    private static string? Checked(string bundle, out string? problem)
    {
        problem = null;
        if (!ValidName().IsMatch(bundle))
            problem = $"bundle name \"{bundle}\" is not a plain lower-case file name";
        else if (bundle == IndexBundle)
            problem = $"bundle name \"{bundle}\" is reserved for the index";
        return problem == null ? bundle : null;
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9_.-]*$")]
    private static partial Regex ValidName();
}
