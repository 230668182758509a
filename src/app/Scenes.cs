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
