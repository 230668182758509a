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
        protected internal override void Update() { if (Time.frameCount == 5) Application.Quit(); }
    }

    [Fact]
    public void Injected_pointer_steps_read_as_press_hold_and_release_at_a_fixed_frame_time()
    {
        var log = new GameObject("log").AddComponent<PointerLog>();
        HeadlessHost.Step();
        HeadlessHost.Step(new Vector2(100, 200), true, 0.05f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        HeadlessHost.Step(new Vector2(110, 200), true);
        Assert.True(Input.GetMouseButton(0));
        HeadlessHost.Step(new Vector2(110, 200), false);
        HeadlessHost.Click(new Vector2(5, 6));
        Assert.Equal(new[] { "down 100,200 @2", "up @4", "down 5,6 @5", "up @6" }, log.events);
    }

    [Fact]
    public void Run_counts_frames_and_stops_early_when_the_game_quits()
    {
        Assert.Equal(30, HeadlessHost.Run(30, 0.02f));
        Assert.Equal(30, Time.frameCount);
        Assert.Equal(0.6f, Time.time, 3);
        Assert.True(Application.isHeadless);

        Engine.Reset();
        new GameObject("q").AddComponent<Quitter>();
        // The quit lands during frame 5; the loop stops before a sixth.
        Assert.Equal(5, HeadlessHost.Run(100));
        Assert.True(Application.quitRequested);
    }
}
