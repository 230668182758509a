using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Backends;

/// <summary>Runs frames without a window at a fixed frame time, on a world of its own built from the host's
/// options: the app's --headless loop, and tests and benchmarks that step frames one by one.</summary>
public sealed class HeadlessHost
{
    /// <summary>A host with the default options (60 frames a second, clock-seeded generator).</summary>
    public HeadlessHost() : this(new HostOptions { Headless = true }) { }

    /// <summary>Builds the host's world from <paramref name="options"/> and makes it current, so that what the
    /// caller sets up next (data folder, first scene) lands in it. The world is headless whatever the options say.</summary>
    public HeadlessHost(HostOptions options)
    {
        Options = options;
        World = new World(options);
        World.Local<Application.WorldState>().isHeadless = true;
        World.Current = World;
    }

    public HostOptions Options { get; }

    /// <summary>The world this host runs; each frame makes it current first.</summary>
    public World World { get; }

    /// <summary>The frame time <see cref="Run(int)"/> and the steps use unless told otherwise.</summary>
    public float FrameTime => Options.FrameTime;

    /// <summary>Runs <paramref name="frames"/> frames at <see cref="FrameTime"/>, stopping early if the game
    /// quits; returns how many ran.</summary>
    public int Run(int frames) => Run(frames, FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds, stopping early if
    /// the game quits; returns how many ran.</summary>
    public int Run(int frames, float frameTime)
    {
        var app = World.Local<Application.WorldState>();
        int ran = 0;
        for (; ran < frames && !app.quitRequested; ran++) World.Frame(frameTime);
        return ran;
    }

    /// <summary>Steps one frame with whatever input the feed holds.</summary>
    public void Step() => World.Frame(FrameTime);

    /// <summary>Steps one frame of <paramref name="frameTime"/> seconds with whatever input the feed holds.</summary>
    public void Step(float frameTime) => World.Frame(frameTime);

    /// <summary>Steps one frame with the mouse at <paramref name="pointer"/> (render pixels, origin bottom-left),
    /// held or not.</summary>
    public void Step(Vector2 pointer, bool pointerDown) => Step(pointer, pointerDown, FrameTime);

    /// <inheritdoc cref="Step(Vector2, bool)"/>
    public void Step(Vector2 pointer, bool pointerDown, float frameTime)
    {
        World.Input.SetMouse(pointer, pointerDown);
        World.Frame(frameTime);
    }

    /// <summary>A click at <paramref name="pointer"/>: one frame pressed, one frame released.</summary>
    public void Click(Vector2 pointer)
    {
        Step(pointer, true);
        Step(pointer, false);
    }
}
