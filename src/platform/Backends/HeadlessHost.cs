using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Backends;

/// <summary>Runs the frame loop without a window at a fixed frame time; tests and benchmarks step it directly.</summary>
public static class HeadlessHost
{
    /// <summary>Runs <paramref name="frames"/> frames (stopping early if the game quits).</summary>
    public static int Run(int frames, float frameTime = 1f / 60f)
    {
        Application.isHeadless = true;
        int ran = 0;
        for (; ran < frames && !Application.quitRequested; ran++) Engine.Frame(frameTime);
        return ran;
    }

    /// <summary>Steps one frame, optionally with pointer input given in screen pixels (origin bottom-left).</summary>
    public static void Step(float frameTime = 1f / 60f) => Engine.Frame(frameTime);
}
