using Updraft.Platform.Core;

namespace Updraft.App;

/// <summary>The scenes the app can start with --scene.</summary>
public static class Scenes
{
    public const string Bootstrap = "Bootstrap";
    private static readonly List<string> _names = new();
    public static IReadOnlyList<string> Names => _names;

    public static void RegisterAll()
    {
        Add(Bootstrap, scene => { var go = new GameObject("Root"); });
    }

    private static void Add(string name, Action<Scene> builder)
    {
        _names.Add(name);
        SceneManager.Register(name, builder);
    }
}
