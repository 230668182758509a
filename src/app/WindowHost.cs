using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Raylib;

namespace Updraft.App;

/// <summary>Starts the windowed backend and loads the first scene once the window is up.</summary>
public static class WindowHost
{
    public static int Run(HostOptions options, string firstScene, Action? afterLoad = null)
        => RaylibHost.Run(options, () =>
        {
            SceneManager.LoadSceneImmediate(firstScene);
            afterLoad?.Invoke();
        });
}
