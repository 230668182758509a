using System.IO.Compression;
using Updraft.Platform.Core;

namespace Updraft.Platform.Assets;

/// <summary>A bundle: a zip archive whose entries are assets named by their file name; each entry's comment
/// holds the asset's full path ("Assets/BundleAssets/..."), which is how references between assets resolve.
/// Assets are decoded on first request and cached for as long as the bundle stays loaded.</summary>
public sealed class AssetBundle
{
    // Larger entries are refused rather than read into memory: no asset of ours comes near this.
    private const long MaxEntryBytes = 512L * 1024 * 1024;

    // Bundles belong to the world that opened them: their templates are objects of that world.
    private static WorldState S => World.Current.Local<WorldState>();
    private readonly WorldState _world;

    private readonly FileStream _stream;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _nameByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _decoded = new(StringComparer.Ordinal);
    private bool _unloaded;

    /// <summary>The bundle's file name.</summary>
    public string name { get; }

    /// <summary>The file it was opened from.</summary>
    public string filePath { get; }

    private AssetBundle(string file, FileStream stream, ZipArchive zip, WorldState world)
    {
        _world = world;
        filePath = file;
        name = Path.GetFileName(file);
        _stream = stream;
        _zip = zip;
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue; // folder entry
            if (!_byName.TryAdd(e.FullName, e)) continue;
            var assetPath = string.IsNullOrEmpty(e.Comment) ? e.FullName : e.Comment;
            _nameByPath.TryAdd(assetPath, e.FullName);
        }
    }

    /// <summary>Opens a bundle file. A missing or unreadable file gives null (and an error line).</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var world = S;
            var bundle = new AssetBundle(Path.GetFullPath(path), stream, zip, world);
            world.loaded.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            Log.Error($"AssetBundle \"{path}\" cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Every bundle currently loaded, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => S.loaded;

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in S.loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    public bool Contains(string assetName) => !_unloaded && _byName.ContainsKey(assetName);

    /// <summary>Entry names, sorted.</summary>
    public string[] GetAllAssetNames()
    {
        var names = _byName.Keys.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>The asset of that name, as T: a text asset, a template's root object (or a component on it),
    /// a data asset, a scene, a sprite or a font. Null when the bundle has no such asset, the asset is of
    /// another kind, or it cannot be read (then an error line names the file and the problem).</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName, Type type)
    {
        if (_unloaded)
        {
            Log.Error($"AssetBundle \"{name}\" was unloaded; cannot load \"{assetName}\"");
            return null;
        }
        try { return AssetDecoder.As(Decode(assetName), type); }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
        catch (Exception e)
        {
            // Whatever a broken asset throws (a component that fails to build, bad bytes), the caller gets nothing.
            Log.Error($"AssetBundle \"{name}\": asset \"{assetName}\" cannot be read: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the templates loaded from it
    /// are destroyed too; otherwise what was already handed out stays usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        _world.loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var o in _decoded.Values)
                if (o is GameObject go) Engine.Destroy(go);
        _decoded.Clear();
        _zip.Dispose();
        _stream.Dispose();
    }

    public override string ToString() => $"AssetBundle({name})";

    private object? Decode(string assetName)
    {
        if (_decoded.TryGetValue(assetName, out var cached)) return cached;
        if (!_byName.TryGetValue(assetName, out var entry)) return null;
        var assetPath = string.IsNullOrEmpty(entry.Comment) ? entry.FullName : entry.Comment;
        if (!_world.decoding.Add(assetPath)) throw new TemplateException(assetPath, "", "", "the asset refers to itself through its references");
        try
        {
            var obj = AssetDecoder.Decode(assetPath, ReadEntry(entry), _world.resolver);
            _decoded[assetName] = obj;
            return obj;
        }
        finally { _world.decoding.Remove(assetPath); }
    }

    private byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"entry of {entry.Length} bytes is too large");
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Looks a referenced path up among the open bundles: the dependencies of a bundle are
    /// opened before it, so whatever its assets refer to is there.</summary>
    private sealed class LoadedBundlesResolver(List<AssetBundle> loaded) : IAssetResolver
    {
        public object? Resolve(string path, Type expected)
        {
            foreach (var b in loaded)
                if (b._nameByPath.TryGetValue(path, out var entryName))
                    return AssetDecoder.As(b.Decode(entryName), expected);
            return null;
        }
    }

    /// <summary>The bundles one world has open, and the assets it is decoding now.</summary>
    private sealed class WorldState
    {
        public readonly List<AssetBundle> loaded = new();
        public readonly HashSet<string> decoding = new(StringComparer.Ordinal);
        public readonly IAssetResolver resolver;

        public WorldState() => resolver = new LoadedBundlesResolver(loaded);
    }
}
