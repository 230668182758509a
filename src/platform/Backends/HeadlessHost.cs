using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Backends;

// Inside the namespace, so that "Input" names the class rather than its namespace.
using Updraft.Platform.Input;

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

    /// <summary>Steps one frame with whatever input the feed holds.</summary>
    public static void Step(float frameTime = 1f / 60f) => Engine.Frame(frameTime);

    /// <summary>Steps one frame with the mouse at <paramref name="pointer"/> (render pixels, origin bottom-left), held or not.</summary>
    public static void Step(Vector2 pointer, bool pointerDown, float frameTime = 1f / 60f)
    {
        Input.Feed.SetMouse(pointer, pointerDown);
        Engine.Frame(frameTime);
    }

    /// <summary>A click at <paramref name="pointer"/>: one frame pressed, one frame released.</summary>
    public static void Click(Vector2 pointer, float frameTime = 1f / 60f)
    {
        Step(pointer, true, frameTime);
        Step(pointer, false, frameTime);
    }
}
