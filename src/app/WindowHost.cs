using Updraft.Platform.Backends;
using Updraft.Platform.Core;

namespace Updraft.App;

/// <summary>Starts the windowed backend.</summary>
public static class WindowHost
{
    public static int Run(HostOptions options, string firstScene)
    {
        Log.Error("The window backend is not available in this build");
        return 1;
    }
}
