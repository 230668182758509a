using Updraft.Platform.Core;

namespace Updraft.Platform.Assets;

/// <summary>A parsed scene file: builds fresh copies of its objects into the scene being loaded.</summary>
public sealed class SceneAsset(string path, Action<Scene> build)
{
    public string Path { get; } = path;
    public Action<Scene> Build { get; } = build;
}
