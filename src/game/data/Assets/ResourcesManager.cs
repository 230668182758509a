using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Data.Assets;

/// <summary>Turns an asset path ("Assets/BundleAssets/...") into a loaded asset: finds the bundle that holds it
/// through the bundle index, opens that bundle and its dependencies once and keeps them for the whole run.
/// In editor mode assets are read straight from the source tree's assets/ folder instead.</summary>
public static class ResourcesManager
{
    private const string IndexBundleName = AssetBundleConfig.IndexBundleName;
    private const string IndexAssetName = AssetBundleConfig.IndexAssetName;

    /// <summary>When set, <see cref="Init"/> does not read the index and <see cref="GetAsset{T}"/> reads from
    /// the source tree. The shipped game clears it before <see cref="Init"/>.</summary>
    public static bool EditorMode { get => S.editorMode; set => S.editorMode = value; }

    private static WorldState S => World.Current.Local<WorldState>();

    // The source folder is found once per process; what is read from it belongs to each world.
    private static readonly Lazy<string> s_sourceRoot = new(() => SourceAssetResolver.FindSourceAssets() ?? "assets");

    /// <summary>Reads assets straight from the source tree (editor mode).</summary>
    public static SourceAssetResolver Source => S.source ??= new SourceAssetResolver(s_sourceRoot.Value);

    private static string StreamingAssetsPath => S.streamingAssetsOverride ?? Application.streamingAssetsPath;

    public static void Init()
    {
        var s = S;
        if (s.isInit) return;
        s.isInit = true;
        if (s.editorMode) return;
        s.config = LoadAssetBundleConfig();
    }

    /// <summary>Reads the bundle index. A missing or unreadable index is logged and gives null: then no asset can be found.</summary>
    public static AssetBundleConfig? LoadAssetBundleConfig()
    {
        var file = StreamingAssetsPath + "/" + IndexBundleName;
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null)
        {
            Log.Error($"Bundle index \"{file}\" cannot be opened: no asset can be loaded from the bundles");
            return null;
        }
        try
        {
            var text = bundle.LoadAsset<TextAsset>(IndexAssetName);
            if (text == null)
            {
                Log.Error($"Bundle index \"{file}\" has no \"{IndexAssetName}\": no asset can be loaded from the bundles");
                return null;
            }
            using var stream = new MemoryStream(text.bytes, writable: false);
            return AssetBundleConfig.Decode(stream);
        }
        catch (Exception e)
        {
            // The index is a file on disk: anything it holds that does not decode is reported, never thrown.
            Log.Error($"Bundle index \"{file}\" cannot be decoded: {e.Message}");
            return null;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The asset at <paramref name="path"/> as T, or null when there is none (or it cannot be read:
    /// that is logged).</summary>
    public static T? GetAsset<T>(string path) where T : class
    {
        if (EditorMode) return LoadFromSource<T>(path);
        if (!S.isInit)
        {
            Log.Error($"ResourcesManager.GetAsset(\"{path}\") called before Init");
            return null;
        }
        return AssetBundleLoadAsset<T>(path);
    }

    private static T? LoadFromSource<T>(string path) where T : class
    {
        try { return Source.Resolve(path, typeof(T)) as T; }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
        catch (Exception e)
        {
            Log.Error($"Asset \"{path}\" cannot be read: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static T? AssetBundleLoadAsset<T>(string path) where T : class
    {
        var slash = path.LastIndexOf('/');
        var assetName = slash >= 0 ? path[(slash + 1)..] : path;
        var bundle = LoadAssetBundle(FindAbBase(path));
        return bundle?.LoadAsset<T>(assetName);
    }

    private static ABBase? FindAbBase(string path)
    {
        var config = S.config;
        if (config == null) return null;
        var crc = ALG.CRC32.GetCRC32(path);
        foreach (var ab in config.ABList)
            if (ab.Crc == crc) return ab;
        return null;
    }

    private static AssetBundle? LoadAssetBundle(ABBase? abBase)
    {
        if (abBase == null) return null;
        var bundles = S.bundles;
        foreach (var dep in abBase.ABDependce)
            if (!bundles.ContainsKey(dep)) bundles[dep] = OpenBundle(dep);
        if (bundles.TryGetValue(abBase.ABName, out var open)) return open;
        var bundle = OpenBundle(abBase.ABName);
        bundles[abBase.ABName] = bundle;
        return bundle;
    }

    private static AssetBundle? OpenBundle(string bundleName)
    {
        var root = Path.GetFullPath(StreamingAssetsPath);
        if (!IsPlainFileName(bundleName))
        {
            Log.Error($"Bundle name \"{bundleName}\" from the index would leave the StreamingAssets folder: refused");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, bundleName));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"Bundle name \"{bundleName}\" from the index would leave the StreamingAssets folder: refused");
            return null;
        }
        return AssetBundle.LoadFromFile(full);
    }

    // Bundle names in the index are plain file names: no folders, no parent steps, no rooted paths.
    private static bool IsPlainFileName(string name)
        => name.Length > 0 && name != "." && name != ".."
           && name.IndexOfAny(['/', '\\', '\0', ':']) < 0
           && !Path.IsPathRooted(name);

    /// <summary>Every asset path the loader knows (from the bundle index, or from the source folder in editor
    /// mode), for listings such as the scenes a command line may name.</summary>
    public static List<string> AssetPaths()
    {
        var paths = new List<string>();
        if (EditorMode)
        {
            var root = Source.Root;
            if (!Directory.Exists(root)) return paths;
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                paths.Add(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
        }
        else if (S.config is { } config)
            foreach (var ab in config.ABList) paths.Add(ab.Path);
        return paths;
    }

    /// <summary>Points the bundle side at another StreamingAssets folder (null: the app's own) and forgets the
    /// index and every opened bundle, so that the next <see cref="Init"/> starts over. For tests and tools.</summary>
    public static void ResetState(string? streamingAssetsPath = null, bool editorMode = true)
    {
        var s = S;
        foreach (var b in s.bundles.Values) b?.Unload(false);
        s.bundles.Clear();
        s.config = null;
        s.isInit = false;
        s.editorMode = editorMode;
        s.streamingAssetsOverride = streamingAssetsPath;
    }

    // Read-only views of the world's state, for tests.
    internal static bool IsInit => S.isInit;
    internal static AssetBundleConfig? Config => S.config;
    internal static IReadOnlyDictionary<string, AssetBundle?> OpenedBundles => S.bundles;

    /// <summary>What one world has loaded: the index, every bundle opened so far (dependencies included; one that
    /// could not be opened is kept as null) and the source-tree reader.</summary>
    private sealed class WorldState
    {
        public bool editorMode = true;
        public readonly Dictionary<string, AssetBundle?> bundles = new(StringComparer.Ordinal);
        public AssetBundleConfig? config;
        public bool isInit;
        public SourceAssetResolver? source;
        public string? streamingAssetsOverride;
    }
}
