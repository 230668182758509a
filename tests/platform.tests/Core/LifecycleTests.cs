using System.Collections;
using System.Numerics;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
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
        Probe.Calls = new();
        for (int i = 0; i < 60; i++) Engine.Frame(1f / 60f);
        Assert.DoesNotContain(Probe.Calls, c => c.EndsWith("FixedUpdate", StringComparison.Ordinal));
        Assert.Equal(new[] { "real" }, log);
        Time.timeScale = 1;
        for (int i = 0; i < 40; i++) Engine.Frame(1f / 60f);
        Assert.Equal(new[] { "real", "scaled" }, log);
        Assert.True(Engine.FixedStepsThisFrame >= 0);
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
        p.StartCoroutine(R());
        Engine.Frame(0.016f);
        Engine.Frame(0.016f);
        flag = true;
        Engine.Frame(0.016f);
        Assert.Equal(new[] { 1, 2, 4 }, frames);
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
        AssertNear(new Vector3(-4.5f, -2f, 0), child.transform.localPosition);
        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(1, 0, 0);
        other.transform.SetParent(parent.transform, false);
        AssertNear(new Vector3(12, 5, 0), other.transform.position);
        parent.transform.eulerAngles = new Vector3(0, 0, 90);
        AssertNear(new Vector3(10, 7, 0), other.transform.position);
        Assert.Same(parent, GameObject.Find("p"));
        Assert.Same(other, GameObject.Find("o"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
