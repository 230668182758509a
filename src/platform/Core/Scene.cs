/*
 * Pairs a name with its root objects; SceneManager destroys the roots and clears isLoaded when it
 * replaces the active scene.
 */
namespace Updraft.Platform.Core;

/// <summary>A loaded scene: the root objects that belong to it.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        IsPersistent = persistent;
    }

    /// <summary>
    /// A live view, not a copy: it changes as roots come and go.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    public override string ToString() => $"Scene({name})";
}
