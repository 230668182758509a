/*
 * Checks that HeadlessHost owns a world of its own and steps it without a window. Time, Input,
 * Application and GameObject.Find answer for whichever world is current, and both making a host
 * and stepping one make its world current. A test must therefore create its objects right after
 * the host they belong to. PointerLog and Quitter are components that run inside such a world, one
 * recording input by frame number and the other quitting.
 */
using System.Numerics;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Backends;

// Inside the namespace, so that "Input" names the class rather than its namespace.
using Updraft.Platform.Input;

public sealed class HeadlessHostTests : EngineTest
{
    private sealed class PointerLog : Component
    {
        public readonly List<string> events = new();
        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) events.Add($"down {Input.mousePosition.X},{Input.mousePosition.Y} @{Time.frameCount}");
            if (Input.GetMouseButtonUp(0)) events.Add($"up @{Time.frameCount}");
        }
    }

    private sealed class Quitter : Component
    {
        /// <summary>
        /// Quits on frame 5 exactly, so a run of more frames must end early.
        /// </summary>
        protected internal override void Update() { if (Time.frameCount == 5) Application.Quit(); }
    }

    [Fact]
    public void The_host_builds_its_own_headless_world_from_the_options_and_makes_it_current()
    {
        var before = World.Current;
        var options = new HostOptions { Seed = 7, FrameTime = 0.05f };
        var host = new HeadlessHost(options);
        Assert.NotSame(before, host.World);
        Assert.Same(host.World, World.Current);
        Assert.Same(options, host.World.Options);
        // Headless whatever the options say: no window runs this world.
        Assert.True(Application.isHeadless);
        // The host's seed also reaches the ad service, which keeps its fill results tied to the
        // same option.
        Assert.Equal(7, AdMediation.FillSeed);

        Assert.Equal(4, host.Run(4));
        // Four frames of the 0.05 s given in the options, since Run got no frame time of its own.
        Assert.Equal(0.2f, Time.time, 4);
    }

    [Fact]
    public void Each_host_steps_its_own_world_whichever_world_was_current()
    {
        var a = new HeadlessHost();
        var inA = new GameObject("in a");
        var b = new HeadlessHost();
        // Making b switched the current world, so an object made in a is out of sight.
        Assert.Null(GameObject.Find("in a"));
        a.Run(3);
        Assert.Same(a.World, World.Current);
        Assert.Equal(3, Time.frameCount);
        b.Step();
        Assert.Same(b.World, World.Current);
        // Frame counts belong to a world: b starts at 1 after a's three frames, and a later goes
        // on to 4.
        Assert.Equal(1, Time.frameCount);
        Assert.Null(GameObject.Find("in a"));
        a.Step();
        Assert.Equal(4, Time.frameCount);
        Assert.Same(inA, GameObject.Find("in a"));
    }

    [Fact]
    public void Injected_pointer_steps_read_as_press_hold_and_release_at_a_fixed_frame_time()
    {
        var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<PointerLog>();
        // One step without a pointer, so the press falls on frame 2.
        host.Step();
        host.Step(new Vector2(100, 200), true, 0.05f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        host.Step(new Vector2(110, 200), true);
        // The 0.05 s applied to the previous step only; with no time given a step lasts 1/60 s.
        Assert.Equal(1f / 60f, Time.deltaTime, 5);
        Assert.True(Input.GetMouseButton(0));
        host.Step(new Vector2(110, 200), false);
        // A click takes two frames, press on 5 and release on 6.
        host.Click(new Vector2(5, 6));
        // Frame 3, where the button is held and moved, adds no second "down".
        Assert.Equal(new[] { "down 100,200 @2", "up @4", "down 5,6 @5", "up @6" }, log.events);
    }

    [Fact]
    public void Run_counts_frames_and_stops_early_when_the_game_quits()
    {
        var host = new HeadlessHost();
        Assert.Equal(30, host.Run(30, 0.02f));
        Assert.Equal(30, Time.frameCount);
        Assert.Equal(0.6f, Time.time, 3);

        var quitting = new HeadlessHost();
        // The quitting host was made last, so this object lands in its world and not in the first
        // host's.
        new GameObject("q").AddComponent<Quitter>();
        // The quit lands during frame 5; the loop stops before a sixth, and a quit world runs no more.
        Assert.Equal(5, quitting.Run(100));
        Assert.True(Application.quitRequested);
        Assert.Equal(0, quitting.Run(10));
        // The first host's world knows nothing of the other's quit.
        Assert.Equal(2, host.Run(2));
    }
}
