/*
 * Checks when destruction and scene loads take effect, mostly through a component that counts its
 * own callbacks. Object.Destroy only makes a request: the target still updates in the next frame
 * and goes at that frame's end, so the tests run Engine.Frame between the request and the checks.
 * A scene load also completes at the end of a frame and destroys the old scene's objects, except
 * those kept by DontDestroyOnLoad.
 */
using System.Collections;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Core;

public sealed class SceneAndDestroyTests : EngineTest
{
    private sealed class Counter : Component
    {
        public int updates;
        public bool destroyed;
        /// <summary>
        /// A count rather than a flag, so that a second OnDisable during destruction would show.
        /// </summary>
        public int disables;
        protected internal override void Update() => updates++;
        protected internal override void OnDisable() => disables++;
        protected internal override void OnDestroy() => destroyed = true;
    }

    [Fact]
    public void A_destroyed_root_leaves_its_scene_and_a_destroyed_component_leaves_its_object_running()
    {
        var root = new GameObject("root");
        var keep = new GameObject("keep");
        var scene = SceneManager.ActiveScene;
        Assert.Contains(root, scene.GetRootGameObjects());
        Object.Destroy(root);
        Engine.Frame(0.016f);
        Assert.DoesNotContain(root, scene.GetRootGameObjects());
        Assert.Contains(keep, scene.GetRootGameObjects());

        var doomed = keep.AddComponent<Counter>();
        var other = keep.AddComponent<Counter>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = doomed.StartCoroutine(Tick());
        Engine.Frame(0.016f);
        Object.Destroy(doomed);
        Engine.Frame(0.016f);
        Engine.Frame(0.016f);
        Assert.True(doomed.disables == 1 && doomed.destroyed);
        Assert.False(r.IsRunning);
        Assert.Equal(3, ticks);                              // the start and the two frames before the end of the request's frame
        Assert.Same(other, keep.GetComponent<Counter>());
        // This component ran in the three frames since it was added. The doomed one missed only
        // the last, because it still updated in the frame that carried out its destruction.
        Assert.Equal(3, other.updates);
        Assert.Equal(2, doomed.updates);
        Assert.False(other.destroyed || other.disables > 0);
        Assert.True(Object.IsAlive(keep));
    }

    [Fact]
    public void What_was_already_switched_off_is_not_switched_off_again_when_destroyed()
    {
        var hidden = new GameObject("hidden").AddComponent<Counter>();
        var off = new GameObject("off").AddComponent<Counter>();
        Engine.Frame(0.016f);
        // Switching off the object and switching off the component both lead to OnDisable, so each
        // counter stands at 1 before the destruction is requested.
        hidden.gameObject.SetActive(false);
        off.enabled = false;
        Object.Destroy(hidden.gameObject);
        Object.Destroy(off.gameObject);
        Engine.Frame(0.016f);
        // OnDestroy still comes for both, although neither is active, while the disable counts
        // stay at 1.
        Assert.True(hidden.destroyed && off.destroyed);
        Assert.Equal((1, 1), (hidden.disables, off.disables));
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_scene_loads_and_others_are_destroyed()
    {
        SceneManager.Register("A", _ => new GameObject("FromA").AddComponent<Counter>());
        SceneManager.Register("B", scene => { _ = new GameObject("FromB"); });
        SceneManager.LoadSceneImmediate("A");
        var keep = new GameObject("Keeper");
        var keptChild = new GameObject("KeptChild");
        keptChild.transform.SetParent(keep.transform);
        // Marking the root is enough: the child already attached to it survives too. It has to
        // happen before the load, which takes what is still in scene A.
        Object.DontDestroyOnLoad(keep);
        var fromA = GameObject.Find("FromA")!;
        var done = false;
        SceneManager.LoadSceneAsync("B").completed += _ => done = true;
        // The load was requested between frames, so this one frame completes it and raises
        // completed.
        Engine.Frame(0.016f);
        Assert.True(done);
        Assert.False(Object.IsAlive(fromA));
        Assert.True(fromA.GetComponent<Counter>() == null || fromA.GetComponent<Counter>()!.destroyed);
        Assert.True(Object.IsAlive(keep));
        Assert.Same(keptChild, GameObject.Find("KeptChild"));
        Assert.Equal("B", SceneManager.ActiveScene.name);
        Assert.NotNull(GameObject.Find("FromB"));
    }

    [Fact]
    public void A_load_requested_inside_a_frame_completes_at_the_end_of_the_next_frame()
    {
        SceneManager.Register("Next", scene => { _ = new GameObject("Loaded"); });
        AsyncOperation? op = null;
        var driver = new GameObject("Driver").AddComponent<Counter>();
        Engine.Frame(0.016f);
        // The handler stays subscribed for the later frames; ??= makes the request only once, so
        // the second frame doesn't replace op with a new load.
        Engine.RenderStep += () => op ??= SceneManager.LoadSceneAsync("Next");
        Engine.Frame(0.016f);
        // The frame in which the request was made ends without loading. The next one completes it,
        // and Driver goes with the old scene.
        Assert.False(op!.isDone);
        Engine.Frame(0.016f);
        Assert.True(op.isDone);
        Assert.False(Object.IsAlive(driver));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_children_and_routines_along()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        var c = child.AddComponent<Counter>();
        Engine.Frame(0.016f);
        Object.Destroy(parent);
        Object.Destroy(parent); // twice is harmless
        // The child isn't touched by the request on its parent until the frame ends.
        Assert.True(Object.IsAlive(child));
        Engine.Frame(0.016f);
        Assert.Equal(2, c.updates); // still updated in the frame of the request
        Assert.True(c.destroyed);
        Assert.False(Object.IsAlive(child));
        Assert.Null(GameObject.Find("C"));
        // One more frame shows that the count stays at 2 once the component is destroyed.
        Engine.Frame(0.016f);
        Assert.Equal(2, c.updates);
    }

    [Fact]
    public void Find_skips_inactive_objects_and_copies_of_components_map_to_the_copy()
    {
        var a = new GameObject("Hidden");
        a.SetActive(false);
        Assert.Null(GameObject.Find("Hidden"));
        var t = GameObject.CreateTemplate("T");
        var arm = t.AddTemplateChild("Arm");
        var counter = arm.AddComponent<Counter>();
        // Given a component, Instantiate copies the object that holds it and returns the matching
        // component on the copy.
        var copy = Object.Instantiate(counter);
        Assert.NotSame(counter, copy);
        Assert.Equal("Arm", copy.gameObject.name);
        Assert.Null(copy.transform.parent); // the component's own object is copied, not its template root
        Engine.Frame(0.016f);
        // The copy is updated, while the counter on the template gets no callbacks from the frame.
        Assert.Equal(1, copy.updates);
        Assert.Equal(0, counter.updates);
    }
}
