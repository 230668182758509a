using System.Globalization;
using Updraft.Game.Data.Assets;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;

namespace Updraft.App;

/// <summary>Scenes are scene assets found by name under Assets/BundleAssets/Scenes/.</summary>
public static class Scenes
{
    public const string Bootstrap = "Bootstrap";
    public const string PathFormat = "Assets/BundleAssets/Scenes/{0}.scene";

    private const string Folder = "Assets/BundleAssets/Scenes/";

    /// <summary>The names of every scene the game ships, sorted without regard to case.</summary>
    public static List<string> Names()
    {
        var names = new List<string>();
        foreach (var p in ResourcesManager.AssetPaths())
            if (p.StartsWith(Folder, StringComparison.Ordinal) && p.EndsWith(".scene", StringComparison.Ordinal) && p.IndexOf('/', Folder.Length) < 0)
                names.Add(p[Folder.Length..^".scene".Length]);
        names.Sort(StringComparer.OrdinalIgnoreCase);
        return names;
    }

    /// <summary>The shipped scene that <paramref name="name"/> means: its exact name, else the one name that
    /// matches without regard to case. Null when there is none (or the name is ambiguous).</summary>
    public static string? Resolve(string name, IReadOnlyList<string> names)
    {
        foreach (var n in names) if (n == name) return n;
        string? found = null;
        foreach (var n in names)
        {
            if (!string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found != null) return null;
            found = n;
        }
        return found;
    }

    public static void RegisterAll()
    {
        SceneManager.Resolver = name =>
        {
            // Scene names are plain names; anything with a path separator is not a scene of ours.
            if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return null;
            try { return ResourcesManager.GetAsset<SceneAsset>(string.Format(CultureInfo.InvariantCulture, PathFormat, name))?.Build; }
            catch (TemplateException e)
            {
                Log.Error(e.Message);
                return null;
            }
        };
    }
}
