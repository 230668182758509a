/*
 * Drives the engine frame by frame and checks what a frame calls, in which order and how often:
 * component callbacks, physics steps, coroutines, destruction, reparenting and the quit call.
 * Components record their calls in static lists, which outlive a test, so a test that reads one
 * replaces it first. Adding a component and switching activity call back at once, while Start, the
 * updates and queued destruction wait for Engine.Frame.
 */
using System.Collections;
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Writes its callbacks to Calls as tag2:Name. The list is static, so probes on several objects
    /// share it and their relative order can be checked; a test with an untagged probe matches on
    /// the end of the entry.
    /// </summary>
    private sealed class Probe : Component
    {
        public static List<string> Calls = new();
        public string tag2 = "";
        protected internal override void Awake() => Calls.Add(tag2 + ":Awake");
        protected internal override void OnEnable() => Calls.Add(tag2 + ":OnEnable");
        protected internal override void Start() => Calls.Add(tag2 + ":Start");
        protected internal override void Update() => Calls.Add(tag2 + ":Update");
        protected internal override void LateUpdate() => Calls.Add(tag2 + ":LateUpdate");
        protected internal override void FixedUpdate() => Calls.Add(tag2 + ":FixedUpdate");
        protected internal override void OnDisable() => Calls.Add(tag2 + ":OnDisable");
        protected internal override void OnDestroy() => Calls.Add(tag2 + ":OnDestroy");
    }

    [Fact]
    public void Frame_order_is_fixed_start_update_late_and_destroy_at_end_of_frame()
    {
        Probe.Calls = new();
        var go = new GameObject("a");
        var p = new Probe { tag2 = "a" };
        go.AddComponent(p);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.Calls);
        Probe.Calls.Clear();
        Engine.Frame(0.02f);
        // Physics steps come first in a frame; a component's first step follows its start.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Probe.Calls);
        Probe.Calls.Clear();
        Engine.Frame(0.02f);
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Probe.Calls);
        Probe.Calls.Clear();
        Object.Destroy(go);
        Assert.True(Object.IsAlive(go));
        // Zero time means no physics step, but Update and LateUpdate still run. Destroy only
        // queues the object, which lives through the frame and gets OnDisable and OnDestroy after
        // LateUpdate.
        Engine.Frame(0.0f);
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Probe.Calls);
        Assert.False(Object.IsAlive(go));
        Assert.False(Object.IsAlive(p));
    }

    [Fact]
    public void Inactive_objects_defer_creation_until_activated()
    {
        Probe.Calls = new();
        var go = new GameObject("b");
        // Deactivated before the component is added, so AddComponent cannot call Awake. The later
        // activation calls Awake and OnEnable at once, with no frame between.
        go.SetActive(false);
        go.AddComponent(new Probe { tag2 = "b" });
        Engine.Frame(0.02f);
        Assert.Empty(Probe.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "b:Awake", "b:OnEnable" }, Probe.Calls);
        go.SetActive(false);
        Assert.Equal("b:OnDisable", Probe.Calls[^1]);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_and_scaled_waits_but_not_real_waits()
    {
        var go = new GameObject("c");
        var p = go.AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); log.Add("real"); }
        p.StartCoroutine(Scaled());
        p.StartCoroutine(Real());
        Time.timeScale = 0;
        // A new list drops the Awake and OnEnable entries. The 60 frames of 1/60 s below are one
        // real second, enough for the real wait of 0.5 s, but no scaled time at all.
        Probe.Calls = new();
        int pausedSteps = 0, steps = 0;
        for (int i = 0; i < 60; i++) { Engine.Frame(1f / 60f); pausedSteps += Engine.FixedStepsThisFrame; }
        Assert.Equal(0, pausedSteps);
        Assert.DoesNotContain(Probe.Calls, c => c.EndsWith("FixedUpdate", StringComparison.Ordinal));
        Assert.Equal(new[] { "real" }, log);
        Time.timeScale = 1;
        // The scaled wait starts counting down only here and ends near frame 30. The first frame
        // gathers just 0.0167 s, so the first physics step falls in the second.
        for (int i = 0; i < 40; i++) { Engine.Frame(1f / 60f); steps += Engine.FixedStepsThisFrame; }
        Assert.Equal(new[] { "real", "scaled" }, log);
        // 40 frames of 1/60 s are 0.667 s of game time: 33 steps of 0.02 s, nothing carried over from the pause.
        Assert.Equal(33, steps);
        Assert.Equal(33, Probe.Calls.Count(c => c.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Physics_steps_come_from_an_accumulator_of_scaled_time()
    {
        var steps = 0;
        Engine.PhysicsStep += _ => steps++;
        Engine.Frame(0.05f); // 2 steps, 0.01 left over
        Assert.Equal(2, steps);
        Engine.Frame(0.01f); // 0.02 accumulated: one more
        Assert.Equal(3, steps);
        // Uncapped, 10 s would be 500 steps in one frame. 1/3 s divided by 0.02 is 16.67; the
        // range allows 17 for time left over.
        Engine.Frame(10f); // capped at 1/3 s: 16 steps plus leftovers
        Assert.InRange(steps, 3 + 16, 3 + 17);
    }

    [Fact]
    public void Yield_null_waits_exactly_one_frame_and_conditions_are_polled()
    {
        var go = new GameObject("d");
        var p = go.AddComponent<Probe>();
        var frames = new List<int>();
        bool flag = false;
        IEnumerator R()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return new WaitUntil(() => flag);
            frames.Add(Time.frameCount);
        }
        Engine.Frame(0.016f);
        // StartCoroutine runs the body to its first yield at once, so frame 1 is recorded here.
        // Frame 2 resumes it and reaches the WaitUntil, frame 3 finds flag false, and frame 4, the
        // first after it is set, goes on.
        p.StartCoroutine(R());
        Engine.Frame(0.016f);
        Engine.Frame(0.016f);
        flag = true;
        Engine.Frame(0.016f);
        Assert.Equal(new[] { 1, 2, 4 }, frames);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_the_subtree_and_moving_back_enables_it()
    {
        Probe.Calls = new();
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        var active = new GameObject("active");
        var go = new GameObject("mover");
        go.AddComponent(new Probe { tag2 = "m" });
        var child = new GameObject("child");
        child.AddComponent(new Probe { tag2 = "c" });
        child.transform.SetParent(go.transform);
        var off = new GameObject("off");
        off.SetActive(false);
        // Its object is switched off itself, so this probe is not woken by the moves below and
        // stays out of the log.
        off.AddComponent(new Probe { tag2 = "off" });
        off.transform.SetParent(go.transform);
        go.layer = Layers.Wall;
        go.transform.position = new Vector3(3, 0, 0);
        go.AddComponent<BoxCollider2D>();
        // The ray runs along +X from the origin and the collider sits at x = 3. With only the wall
        // bit in the mask, the answer tells whether the collider is in the physics world at this
        // moment.
        bool Hit() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, 1 << Layers.Wall);
        Assert.True(Hit());
        Probe.Calls.Clear();

        // The callbacks run inside SetParent, parent before child, with no frame needed. The
        // collider leaves the physics world in the same call.
        go.transform.SetParent(inactive.transform);
        Assert.Equal(new[] { "m:OnDisable", "c:OnDisable" }, Probe.Calls);
        Assert.False(go.activeInHierarchy);
        Assert.False(Hit());

        go.transform.SetParent(active.transform);     // from one inactive place to an active one
        // The log was not cleared after the first move, so the full list shows that the second
        // move adds only OnEnable calls and no second OnDisable.
        Assert.Equal(new[] { "m:OnDisable", "c:OnDisable", "m:OnEnable", "c:OnEnable" }, Probe.Calls);
        Assert.True(Hit());

        Probe.Calls.Clear();
        go.transform.SetParent(null);                 // active to active: nothing to call
        Assert.Empty(Probe.Calls);
        Assert.True(Hit());
    }

    [Fact]
    public void Switching_a_component_off_keeps_its_routines_and_deactivating_its_object_ends_them()
    {
        var go = new GameObject("r");
        var p = go.AddComponent<Probe>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        p.StartCoroutine(Count());
        Frames(2);
        Assert.Equal(3, ticks);

        p.enabled = false;
        Frames(2);
        Assert.Equal(5, ticks);
        p.enabled = true;
        Frames(1);
        Assert.Equal(6, ticks);

        // Deactivation ends the routine for good: activating the object again does not resume it,
        // so ticks stays at 6. A caller that wants it back must start it anew.
        go.SetActive(false);
        Frames(2);
        go.SetActive(true);
        Frames(2);
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void Destroying_an_object_ends_its_routines_and_takes_it_from_under_its_parent()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("doomed");
        go.transform.SetParent(parent.transform);
        var p = go.AddComponent<Probe>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = p.StartCoroutine(Count());
        int before = Engine.Routines.Count;

        Object.Destroy(go);
        Engine.Frame(0.016f);
        Frames(3);

        Assert.Equal(2, ticks);                       // the start and the frame of the destruction
        Assert.False(r.IsRunning);
        Assert.Equal(before - 1, Engine.Routines.Count);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(parent.transform.Find("doomed"));
    }

    [Fact]
    public void Reparenting_keeps_or_drops_world_placement()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 5, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.position = new Vector3(1, 1, 0);
        child.transform.SetParent(parent.transform, true);
        AssertNear(new Vector3(1, 1, 0), child.transform.position);
        // World (1, 1) seen from a parent at (10, 5) with scale 2: (1 - 10) / 2 = -4.5 and (1 - 5)
        // / 2 = -2.
        AssertNear(new Vector3(-4.5f, -2f, 0), child.transform.localPosition);
        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(1, 0, 0);
        other.transform.SetParent(parent.transform, false);
        // The local (1, 0, 0) is kept, so x is 10 + 2 * 1 = 12. Once the parent turns 90 degrees
        // about z, the offset (2, 0) becomes (0, 2), giving (10, 7).
        AssertNear(new Vector3(12, 5, 0), other.transform.position);
        parent.transform.eulerAngles = new Vector3(0, 0, 90);
        AssertNear(new Vector3(10, 7, 0), other.transform.position);
        Assert.Same(parent, GameObject.Find("p"));
        Assert.Same(other, GameObject.Find("o"));
    }

    private sealed class QuitProbe : Component
    {
        public static List<string> Heard = new();
        public bool fail;
        protected internal override void OnApplicationQuit()
        {
            // Throws before Heard is written, so a failing probe leaves its trace only in the
            // error log.
            if (fail) throw new InvalidOperationException("boom");
            Heard.Add(gameObject.name);
        }
    }

    [Fact]
    public void The_quit_call_reaches_every_active_component_of_both_scenes_once_even_past_a_failing_one()
    {
        QuitProbe.Heard = new();
        new GameObject("kept").AddComponent<QuitProbe>();
        // Moves this object out of the active scene, so the quit call has two scenes to cover.
        Object.DontDestroyOnLoad(GameObject.Find("kept")!);
        new GameObject("failing").AddComponent(new QuitProbe { fail = true });
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<QuitProbe>();
        var asleep = new GameObject("asleep");
        asleep.AddComponent<QuitProbe>();
        asleep.SetActive(false);
        var off = new GameObject("off").AddComponent<QuitProbe>();
        off.enabled = false;
        Engine.Frame(0.02f);

        using var log = new LogCapture();
        Engine.NotifyApplicationQuit();
        // Sorted by name, so the order in which the scenes are walked is left open. An exact list
        // of two also rules out double calls and calls to the inactive object or the disabled
        // component.
        Assert.Equal(new[] { "child", "kept" }, QuitProbe.Heard.Order(StringComparer.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("OnApplicationQuit of QuitProbe on 'failing' failed", StringComparison.Ordinal));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
