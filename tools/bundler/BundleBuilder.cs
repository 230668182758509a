using System.Text;
using System.Text.Json;
using Updraft.Game.Data.Assets;
using Updraft.Platform.Assets;

namespace Updraft.Bundler;

/// <summary>Packs the assets under &lt;assets&gt;/Assets/BundleAssets into bundles plus the bundle index.
/// Nothing is written when any asset is refused.</summary>
public static class BundleBuilder
{
    public const string IndexAssetName = AssetBundleConfig.IndexAssetName;
    // Lists what the last run wrote, so files of bundles that no longer exist can be removed.
    public const string ManifestName = ".bundles";

    private static readonly string[] JsonKinds = [".prefab", ".scene", ".asset"];

    /// <summary>Builds every bundle into <paramref name="outDir"/>; returns the refusals (empty on success).
    /// With <paramref name="missingReferences"/> given, references to assets that do not exist are put there
    /// instead of refusing the build (for a tree whose referenced assets are still on their way).</summary>
    public static IReadOnlyList<BundleError> Build(string assetsRoot, string outDir, BundleMap map, List<BundleError>? missingReferences = null)
    {
        var errors = new List<BundleError>();
        var plan = Plan(assetsRoot, map, errors, missingReferences);
        if (errors.Count > 0) return errors;
        CheckReadable(assetsRoot, plan, errors, missingReferences);
        if (errors.Count > 0) return errors;
        Write(assetsRoot, outDir, plan);
        return errors;
    }

    /// <summary>The layout the assets would get: which bundle holds which paths, and each bundle's complete dependencies.</summary>
    public sealed class BundlePlan
    {
        public SortedDictionary<string, List<string>> Bundles { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, List<string>> Dependencies { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> BundleOf { get; } = new(StringComparer.Ordinal);
    }

    public static BundlePlan Plan(string assetsRoot, BundleMap map, List<BundleError> errors, List<BundleError>? missingReferences = null)
    {
        var plan = new BundlePlan();
        var source = Path.Combine(assetsRoot, "Assets", "BundleAssets");
        var paths = new List<string>();
        if (Directory.Exists(source))
            foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(assetsRoot, f).Replace(Path.DirectorySeparatorChar, '/');
                if (rel.Split('/').Any(part => part.StartsWith('.'))) continue; // hidden files and folders
                paths.Add(rel);
            }
        paths.Sort(StringComparer.Ordinal);

        foreach (var p in paths)
        {
            var bundle = map.BundleFor(p, out var problem);
            if (bundle == null) { errors.Add(new(p, problem!)); continue; }
            plan.BundleOf[p] = bundle;
            if (!plan.Bundles.TryGetValue(bundle, out var list)) plan.Bundles[bundle] = list = new();
            list.Add(p);
        }

        // Entries are named by file name, so two assets of one name cannot share a bundle.
        foreach (var (bundle, list) in plan.Bundles)
            foreach (var group in list.GroupBy(BundleWriter.EntryName, StringComparer.Ordinal).Where(g => g.Count() > 1))
            {
                var first = group.First();
                foreach (var other in group.Skip(1))
                    errors.Add(new(other, $"has the same name \"{group.Key}\" as {first} in bundle \"{bundle}\""));
            }

        // The index is searched by checksum alone: a second path with the same checksum could never be found.
        foreach (var group in paths.Where(plan.BundleOf.ContainsKey).GroupBy(p => ALG.CRC32.GetCRC32(p)).Where(g => g.Count() > 1))
        {
            var first = group.First();
            foreach (var other in group.Skip(1))
                errors.Add(new(other, $"has the same checksum 0x{group.Key:X8} as {first}; rename one of them"));
        }

        // Direct bundle-to-bundle references, from every {"asset": ...} and {"prefab": ...} in JSON assets.
        var direct = plan.Bundles.Keys.ToDictionary(b => b, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        var assetRefs = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            if (!plan.BundleOf.TryGetValue(p, out var bundle)) continue;
            if (!JsonKinds.Contains(Path.GetExtension(p), StringComparer.Ordinal)) continue;
            IReadOnlyList<string> refs;
            try { refs = TemplateReader.ListAssetReferences(ReadText(Path.Combine(assetsRoot, p))); }
            catch (JsonException e)
            {
                errors.Add(new(p, $"is not valid JSON: {e.Message}"));
                continue;
            }
            foreach (var r in refs)
            {
                if (!plan.BundleOf.TryGetValue(r, out var target))
                {
                    (missingReferences ?? errors).Add(new(p, $"refers to {r}, which does not exist"));
                    continue;
                }
                if (target != bundle) direct[bundle].Add(target);
                if (!assetRefs.TryGetValue(p, out var list)) assetRefs[p] = list = new();
                list.Add(r);
            }
        }
        FindReferenceLoops(assetRefs, errors);

        foreach (var bundle in plan.Bundles.Keys)
        {
            var seen = new SortedSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(direct[bundle]);
            while (stack.Count > 0)
            {
                var b = stack.Pop();
                if (b == bundle || !seen.Add(b)) continue;
                foreach (var next in direct[b]) stack.Push(next);
            }
            plan.Dependencies[bundle] = seen.ToList();
        }
        return plan;
    }

    // Assets are read with their references resolved, so an asset that leads back to itself can never load.
    private static void FindReferenceLoops(Dictionary<string, List<string>> refs, List<BundleError> errors)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1: on the current path, 2: done
        var path = new List<string>();
        foreach (var start in refs.Keys.Order(StringComparer.Ordinal)) Visit(start);

        void Visit(string a)
        {
            if (state.TryGetValue(a, out var st))
            {
                if (st == 1)
                {
                    var loop = path.Skip(path.IndexOf(a)).Append(a);
                    errors.Add(new(a, $"refers back to itself: {string.Join(" -> ", loop)}"));
                }
                return;
            }
            state[a] = 1;
            path.Add(a);
            if (refs.TryGetValue(a, out var next))
                foreach (var n in next) Visit(n);
            path.RemoveAt(path.Count - 1);
            state[a] = 2;
        }
    }

    /// <summary>Reads every template, scene and data asset as the game will, so that a malformed one fails the
    /// build with the reader's message (file, object, field) instead of failing in the game. With missing
    /// references allowed, an asset already reported for a missing reference is not reported again.</summary>
    private static void CheckReadable(string assetsRoot, BundlePlan plan, List<BundleError> errors, List<BundleError>? missingReferences)
    {
        var resolver = new SourceAssetResolver(assetsRoot);
        var lenient = missingReferences?.Select(m => m.File).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var p in plan.BundleOf.Keys.Order(StringComparer.Ordinal))
        {
            if (!JsonKinds.Contains(Path.GetExtension(p), StringComparer.Ordinal)) continue;
            try { resolver.Load(p); }
            catch (TemplateException e)
            {
                // A fault in an asset this one refers to is reported once, with that asset.
                if (e.File != p && plan.BundleOf.ContainsKey(e.File)) continue;
                // Already warned about: it refers to an asset that does not exist yet.
                if (lenient.Contains(p)) continue;
                errors.Add(new(p, $"cannot be read: {e.Message}"));
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
            {
                errors.Add(new(p, $"cannot be read: {e.Message}"));
            }
        }
    }

    private static void Write(string assetsRoot, string outDir, BundlePlan plan)
    {
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        var config = new AssetBundleConfig();
        foreach (var (bundle, list) in plan.Bundles)
        {
            BundleWriter.Write(Path.Combine(outDir, bundle), list.Select(p => (p, File.ReadAllBytes(Path.Combine(assetsRoot, p)))));
            written.Add(bundle);
        }
        foreach (var p in plan.BundleOf.Keys.OrderBy(p => p, StringComparer.Ordinal))
        {
            var bundle = plan.BundleOf[p];
            config.ABList.Add(new ABBase
            {
                ABName = bundle,
                Path = p,
                AssetName = BundleWriter.EntryName(p),
                Crc = ALG.CRC32.GetCRC32(p),
                ABDependce = new List<string>(plan.Dependencies[bundle]),
            });
        }
        BundleWriter.Write(Path.Combine(outDir, BundleMap.IndexBundle), [(IndexAssetName, config.Encode())]);
        written.Add(BundleMap.IndexBundle);

        var manifest = Path.Combine(outDir, ManifestName);
        if (File.Exists(manifest))
            foreach (var old in File.ReadAllLines(manifest))
                if (old.Length > 0 && !written.Contains(old) && old == Path.GetFileName(old))
                    File.Delete(Path.Combine(outDir, old));
        File.WriteAllLines(manifest, written);
    }

    private static string ReadText(string file) => new UTF8Encoding(false).GetString(File.ReadAllBytes(file)).TrimStart('\uFEFF');
}
