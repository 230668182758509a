/*
 * Runs coroutines frame by frame and checks when they resume, stop, fail and finish waiting.
 * StartCoroutine runs a body at once up to its first yield, so a routine started between frames
 * has taken one step before the next Frames call. The tests then advance the engine with Frames
 * and compare a log or a frame number with the expected schedule. Time.frameCount reads 1 in a
 * test's first frame, and the expected frame numbers rely on that.
 */
using System.Collections;
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    private sealed class Host : Component { }

    private static IEnumerator Count(List<string> log, string name)
    {
        // Logs before it yields, so one entry is one step: the first from StartCoroutine itself,
        // then one a frame. The loop has no end of its own, so the routine runs until it is
        // stopped.
        while (true) { log.Add(name); yield return null; }
    }

    [Fact]
    public void Stopping_one_routine_ends_it_for_good_and_leaves_the_others_running()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        var a = host.StartCoroutine(Count(log, "a"));
        var b = host.StartCoroutine(Count(log, "b"));
        var c = host.StartCoroutine(Count(log, "c"));
        Frames(1);
        log.Clear();

        host.StopCoroutine(a);
        Frames(2);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.Equal(new[] { "b", "c", "b", "c" }, log);

        host.StopCoroutine(a);    // again, and a routine that never ran: harmless
        host.StopCoroutine(null);
        host.StopAllCoroutines();
        log.Clear();
        Frames(2);
        Assert.Empty(log);
        Assert.False(b.IsRunning || c.IsRunning);
    }

    [Fact]
    public void A_routine_waiting_on_another_goes_on_the_frame_after_that_one_is_stopped()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        // The inner routine writes to a list of its own, so an entry in log can only mean that
        // Outer got past its yield.
        var inner = host.StartCoroutine(Count(new List<string>(), "inner"));
        IEnumerator Outer() { yield return inner; log.Add($"after inner, frame {Time.frameCount}"); }
        host.StartCoroutine(Outer());
        Frames(3);
        Assert.Empty(log);

        // Frames 1 to 3 have run, so Outer must go on in frame 4, the first after the stop.
        host.StopCoroutine(inner);
        Frames(2);
        Assert.Equal(new[] { "after inner, frame 4" }, log);
    }

    private sealed class Starter : Component
    {
        public Func<IEnumerator>? body;
        protected internal override void Update()
        {
            if (body != null) StartCoroutine(body());
            // Cleared after the start, or the next update would start the body again.
            body = null;
        }
    }

    [Fact]
    public void Nested_steps_and_conditions_run_in_order_and_a_routine_started_in_an_update_waits_a_whole_frame()
    {
        var host = new GameObject("host").AddComponent<Starter>();
        var log = new List<string>();
        bool hold = true;
        IEnumerator Inner()
        {
            log.Add($"inner {Time.frameCount}");
            yield return null;
            log.Add($"inner again {Time.frameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"outer {Time.frameCount}");
            yield return null;
            log.Add($"after a frame {Time.frameCount}");
            yield return Inner();
            log.Add($"after inner {Time.frameCount}");
            yield return new WaitWhile(() => hold);
            log.Add($"after hold {Time.frameCount}");
        }
        host.body = Outer;
        Frames(5);
        hold = false;
        Frames(2);
        // Frame 1 starts Outer inside an update, and its first yield is not resumed in that same
        // frame. Frame 2 enters Inner without losing a frame; frame 3 ends Inner and goes straight
        // on in Outer. The hold is lifted after frame 5, so the wait ends in frame 6.
        Assert.Equal(new[] { "outer 1", "after a frame 2", "inner 2", "inner again 3", "after inner 3", "after hold 6" }, log);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped_and_the_others_go_on()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        using var capture = new LogCapture();
        var bad = host.StartCoroutine(Faulty());
        var good = host.StartCoroutine(Count(log, "good"));
        Frames(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // One entry from the start and one from each of three frames: the failure cost this
        // routine no step.
        Assert.Equal(4, log.Count);
        Assert.Contains("broken step", Assert.Single(capture.Errors));
    }

    /// <summary>Frames of 1/8 s (exact in binary): a wait of 0.5 s ends on the fourth frame after it began,
    /// in real time whatever the time scale for the real-time wait, in game time for the other.</summary>
    [Theory]
    [InlineData(true, 1f, 4)]
    [InlineData(true, 0f, 4)]
    [InlineData(true, 0.5f, 4)]
    [InlineData(false, 1f, 4)]
    [InlineData(false, 0.5f, 8)]
    public void A_timed_wait_ends_on_the_frame_its_time_is_reached_and_not_before(bool realtime, float timeScale, int frames)
    {
        var host = new GameObject("host").AddComponent<Host>();
        Time.timeScale = timeScale;
        int resumed = -1;
        IEnumerator Wait()
        {
            int start = Time.frameCount;
            yield return realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
            resumed = Time.frameCount - start;
        }
        Frames(1, 0.125f);
        host.StartCoroutine(Wait());
        // Twelve frames leave room for the slowest case: at half speed a frame adds 0.0625 s of
        // game time, so 0.5 s takes 8 frames.
        Frames(12, 0.125f);
        Assert.Equal(frames, resumed);
    }
}
