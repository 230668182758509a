using Updraft.Platform.Assets;

namespace Updraft.Game.Data;

// Placeholder with the final signatures: reads straight from the source tree until bundles land.
public static class ResourcesManager
{
    public static bool EditorMode = true;
    public static string SourceRoot = FindSourceRoot();

    public static void Init() { }

    public static T? GetAsset<T>(string path) where T : class
    {
        var file = Path.Combine(SourceRoot, path);
        if (!File.Exists(file)) return null;
        if (typeof(T) == typeof(TextAsset)) return new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file)) as T;
        return null;
    }

    private static string FindSourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "Assets"))) return Path.Combine(d.FullName, "assets");
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
