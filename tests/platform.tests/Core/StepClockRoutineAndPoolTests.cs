/*
 * Checks counts that must come out exactly: fixed steps per frame, steps taken by routines that
 * end or fail, and copies held by the object pool. The tests run frames and then compare counters.
 * Destroying a pooled copy parks it at the end of the frame, so Frames has to run between Destroy
 * and a look at ParkedCount. A parked copy reads as not alive until a spawn brings it back.
 */
using System.Collections;
using System.Numerics;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Core;

/// <summary>The fixed-step clock the difficulty and replays count on, routines that end, and pool reuse.</summary>
public sealed class StepClockRoutineAndPoolTests : EngineTest
{
    private sealed class StepProbe : Component
    {
        /// <summary>
        /// Time.deltaTime as read inside a step, where it gives the step length and not the frame
        /// length.
        /// </summary>
        public readonly List<float> deltas = new();
        public readonly List<bool> inStep = new();
        protected internal override void FixedUpdate()
        {
            deltas.Add(Time.deltaTime);
            inStep.Add(Time.inFixedStep);
        }
    }

    [Fact]
    public void Fixed_steps_are_counted_and_timed_and_a_step_sees_the_step_length_as_its_delta()
    {
        var probe = new GameObject("probe").AddComponent<StepProbe>();
        // Exact in binary and half the frame length used below, so two steps fill a frame and no
        // remainder is carried into the next.
        Time.fixedDeltaTime = 1f / 32f;
        // Its steps begin with the frame after it started.
        Frames(1, 1f / 16f);
        probe.deltas.Clear();
        probe.inStep.Clear();
        // The first frame may already have moved both clocks, so the checks use differences from
        // here.
        long steps0 = Time.fixedSteps;
        float fixed0 = Time.fixedTime;
        // 30 frames of 1/16 s (exact in binary): two steps each.
        Frames(30, 1f / 16f);
        Assert.Equal(60, Time.fixedSteps - steps0);
        // 60 steps of 1/32 s make 1.875 s, the same as 30 frames of 1/16 s.
        Assert.Equal(30f / 16f, Time.fixedTime - fixed0, 4);
        Assert.Equal(60, probe.deltas.Count);
        Assert.All(probe.deltas, d => Assert.Equal(1f / 32f, d));
        Assert.All(probe.inStep, Assert.True);
        Assert.False(Time.inFixedStep);
        Assert.Equal(1f / 16f, Time.deltaTime);
    }

    private sealed class Host : Component { }

    [Fact]
    public void A_routine_that_runs_to_its_end_stops_without_an_error_and_a_failing_one_stops_in_its_frame()
    {
        var host = new GameObject("host").AddComponent<Host>();
        int steps = 0;
        IEnumerator Short() { steps++; yield return null; steps++; }
        IEnumerator Nested() { yield return Short(); steps += 10; }
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("step failed"); }
        using var log = new LogCapture();
        var shortOne = host.StartCoroutine(Short());
        var nested = host.StartCoroutine(Nested());
        var failing = host.StartCoroutine(Failing());
        Frames(1);
        // The routine yielded once when it was started, so a single frame takes it to the throw.
        Assert.False(failing.IsRunning);
        Frames(3);
        Assert.False(shortOne.IsRunning);
        Assert.False(nested.IsRunning);
        // 2 from shortOne, 2 from the Short run inside nested, and the 10 that nested adds only
        // after that Short has ended.
        Assert.Equal(14, steps);
        Assert.Contains("step failed", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_spawn_takes_one_parked_copy_and_leaves_the_others_parked()
    {
        var template = GameObject.CreateTemplate("Prop");
        var copies = Enumerable.Range(0, 3).Select(_ => ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)).ToList();
        foreach (var c in copies) Object.Destroy(c);
        Frames(1);
        Assert.Equal(3, ObjectPool.ParkedCount(template));

        var a = ObjectPool.Spawn(template, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        Assert.Equal(2, ObjectPool.ParkedCount(template));
        Assert.Equal(1, ObjectPool.Revived);
        Assert.Contains(a, copies);
        // The revived copy must take the new placement, not keep the origin it was first spawned
        // at.
        Assert.Equal(new Vector3(1f, 2f, 0f), a.transform.position);
        var b = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var c2 = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The pool is empty now; the next spawn makes a new copy.
        var fresh = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0, ObjectPool.ParkedCount(template));
        // Four spawns have followed the parking, but only three found a parked copy; the newly
        // made one isn't counted.
        Assert.Equal(3, ObjectPool.Revived);
        Assert.Equal(4, new[] { a, b, c2, fresh }.Distinct().Count());
        Assert.DoesNotContain(fresh, copies);
        Assert.All(new[] { a, b, c2, fresh }, g => Assert.True(Object.IsAlive(g)));
    }

    [Fact]
    public void The_pool_keeps_at_most_its_limit_per_template_and_nothing_of_a_destroyed_template()
    {
        var template = GameObject.CreateTemplate("Spark");
        var copies = new List<GameObject>();
        // Three over the limit, and none is destroyed until the loop ends, so no spawn can reuse
        // an earlier copy.
        for (int i = 0; i < ObjectPool.MaxParkedPerTemplate + 3; i++) copies.Add(ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        foreach (var c in copies) Object.Destroy(c);
        Frames(1);
        Assert.Equal(ObjectPool.MaxParkedPerTemplate, ObjectPool.ParkedCount(template));
        Assert.All(copies, c => Assert.False(Object.IsAlive(c)));

        var gone = GameObject.CreateTemplate("Gone");
        var orphan = ObjectPool.Spawn(gone, Vector3.Zero, Quaternion.Identity);
        // The template goes in the same frame as its copy, so at the end of that frame the copy is
        // destroyed rather than parked.
        Object.Destroy(gone);
        Object.Destroy(orphan);
        Frames(1);
        Assert.Equal(0, ObjectPool.ParkedCount(gone));
        Assert.False(Object.IsAlive(orphan));
    }
}
