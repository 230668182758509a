/*
 * Follows objects through parent changes, copying and scene loads, then checks their scene,
 * whether they are alive and which roots a scene lists. A scene is registered under a name with a
 * builder that fills it, and LoadSceneAsync needs frames to run before the old scene is gone.
 * Loads replace the active scene and leave the persistent one alone. The last test makes several
 * roots together and checks what their first callbacks can find.
 */
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Core;

/// <summary>Which scene an object belongs to decides whether a scene change takes it away.</summary>
public sealed class SceneMembershipTests : EngineTest
{
    private sealed class Counter : Component
    {
        public int awakes, updates;
        /// <summary>
        /// Name found during Awake, or null if nothing was found or asked for. It is stored then
        /// because a later search could find roots that did not exist at that moment.
        /// </summary>
        public string? sawAtAwake;
        /// <summary>
        /// Set on a template before it is copied; the copy has the value by the time its Awake
        /// runs.
        /// </summary>
        public string? lookFor;
        protected internal override void Awake()
        {
            awakes++;
            if (lookFor != null) sawAtAwake = GameObject.Find(lookFor)?.name;
        }
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void A_scene_is_built_once_per_load_and_takes_everything_of_the_old_scene_with_it()
    {
        int builds = 0;
        // The builder counts its own runs, so a second build during the five frames below would
        // show.
        SceneManager.Register("Next", scene => { builds++; _ = new GameObject("built"); });
        var parent = new GameObject("parent");
        var detached = new GameObject("detached");
        detached.transform.SetParent(parent.transform);
        // A child taken out to the top, as a flying hook head is: it is a root of the scene now.
        detached.transform.SetParent(null);
        var keeper = new GameObject("keeper");
        var keptChild = new GameObject("kept child");
        keptChild.transform.SetParent(keeper.transform);
        Object.DontDestroyOnLoad(keeper);
        var old = SceneManager.ActiveScene;
        Assert.Same(SceneManager.PersistentScene, keeper.scene);
        // The child was not marked itself; it is persistent through its parent, which was marked
        // after the child was attached.
        Assert.Same(SceneManager.PersistentScene, keptChild.scene);

        var op = SceneManager.LoadSceneAsync("Next");
        Frames(5);

        Assert.True(op.isDone);
        Assert.Equal(1, builds);
        Assert.False(old.isLoaded);
        Assert.True(SceneManager.ActiveScene.isLoaded);
        Assert.Equal("Next", SceneManager.ActiveScene.name);
        Assert.False(Object.IsAlive(parent));
        Assert.False(Object.IsAlive(detached));
        Assert.True(Object.IsAlive(keeper) && Object.IsAlive(keptChild));
        // The list must match exactly: neither an old root nor the persistent keeper may appear in
        // the new scene.
        Assert.Equal(new[] { "built" }, SceneManager.ActiveScene.GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void An_object_moved_or_made_under_a_persistent_parent_belongs_to_the_persistent_scene()
    {
        var keeper = new GameObject("keeper");
        Object.DontDestroyOnLoad(keeper);
        var moved = new GameObject("moved");
        moved.transform.SetParent(keeper.transform);
        var template = GameObject.CreateTemplate("T");
        template.AddTemplateChild("T child");
        // The copy takes the scene of the parent it is made under, and the child copied from the
        // template goes with it.
        var made = Object.Instantiate(template, keeper.transform);

        Assert.Same(SceneManager.PersistentScene, moved.scene);
        Assert.Same(SceneManager.PersistentScene, made.scene);
        Assert.Same(SceneManager.PersistentScene, made.transform.GetChild(0).gameObject.scene);
        // Taken out again, it stays where its parent was rather than in the scene a load replaces.
        moved.transform.SetParent(null);
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadSceneAsync("Next");
        Frames(3);
        Assert.True(Object.IsAlive(moved));
        Assert.Contains(moved, SceneManager.PersistentScene.GetRootGameObjects());
    }

    [Fact]
    public void Scene_roots_made_together_see_each_other_from_their_first_callback_and_inactive_ones_stay_asleep()
    {
        var a = GameObject.CreateTemplate("A");
        a.AddComponent<Counter>().lookFor = "B";
        var b = GameObject.CreateTemplate("B");
        b.AddComponent<Counter>().lookFor = "A";
        var off = GameObject.CreateTemplate("Off");
        // An inactive template gives an inactive copy, which gets neither Awake nor Update in the
        // two frames.
        off.SetActive(false);
        off.AddComponent<Counter>();

        var copies = Engine.InstantiateRoots(new[] { a, b, off });
        Frames(2);

        Assert.Equal(3, copies.Count);
        var ca = copies[0].GetComponent<Counter>()!;
        var cb = copies[1].GetComponent<Counter>()!;
        var coff = copies[2].GetComponent<Counter>()!;
        // A comes before B in the array, so its Awake can find B only if the whole group exists
        // before the first Awake runs. Made and woken one by one, A would have found nothing.
        Assert.Equal("B", ca.sawAtAwake);
        Assert.Equal("A", cb.sawAtAwake);
        Assert.Equal((1, 2), (ca.awakes, ca.updates));
        Assert.Equal((1, 2), (cb.awakes, cb.updates));
        Assert.Equal((0, 0), (coff.awakes, coff.updates));
        Assert.All(copies, c => Assert.Same(SceneManager.ActiveScene, c.scene));
    }
}
