/*
 * Checks that pooled copies behave like new ones. Spawn makes or revives a copy of a template,
 * Destroy parks it at the end of the frame if it can be restored, and ParkedCount shows which
 * happened; the tests then compare identity, fields and callbacks after the next Spawn. Movers log
 * their callbacks to a static list, which the constructor clears before a test, as xUnit builds a
 * new instance for each one. References taken before a destruction can be used again after a
 * revival, which hands back the same objects.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Core;

public sealed class ObjectPoolTests : EngineTest
{
    private static readonly List<string> s_log = new();

    /// <summary>
    /// Holds several kinds of state that a revival has to restore: plain fields, an array, a
    /// reference into the copy, an unserialized counter and private fields. Its name is set apart
    /// from that of the game object, so log entries read root or child whatever the object is
    /// called.
    /// </summary>
    private sealed class PooledMover : Component
    {
        public int speed = 3;
        public int[] steps = { 1, 2 };
        public Transform? partner;
        [NonSerialized] public int updates;
        private bool _awoken;
        private readonly List<int> _seen = new();
        public int Seen => _seen.Count;
        public bool AwokenFlag => _awoken;

        protected internal override void Awake()
        {
            // Logged before the flag is set, so 0:False appears only if the private list and the
            // flag were both reset.
            s_log.Add($"{name}:Awake:{_seen.Count}:{_awoken}");
            _awoken = true;
        }

        protected internal override void OnEnable() => s_log.Add($"{name}:OnEnable");
        protected internal override void Start() => s_log.Add($"{name}:Start");
        protected internal override void Update()
        {
            updates++;
            // One entry per update, so a component tracked twice by the engine would show a count
            // above the number of frames.
            _seen.Add(updates);
        }

        protected internal override void OnDisable() => s_log.Add($"{name}:OnDisable");
        protected internal override void OnDestroy() => s_log.Add($"{name}:OnDestroy");
    }

    private sealed class TokenKeeper : Component
    {
        // Made by the constructor and neither an empty list nor a dictionary: no way back to a new one's state.
        private readonly object _token = new();
        public object Token => _token;
    }

    private sealed class OwnHandler : Component
    {
        // Bound to the component itself by its constructor: what a new copy would hold, so a revival keeps it.
        private readonly Action _handler;
        public OwnHandler() => _handler = Ping;
        public Action Handler => _handler;
        public int pings;
        private void Ping() => pings++;
    }

    private sealed class ForeignHandler : Component
    {
        private static readonly List<string> s_other = new();
        // Bound to another object: nothing says what a new copy's would be.
        private readonly Action _handler = s_other.Clear;
        public Action Handler => _handler;
    }

    private sealed class Curved : Component
    {
        public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }

    public ObjectPoolTests() => s_log.Clear();

    private static GameObject Template()
    {
        var t = GameObject.CreateTemplate("Block");
        var m = new PooledMover { name = "root" };
        t.AddComponent(m);
        var child = t.AddTemplateChild("Child");
        child.transform.localPosition = new Vector3(1f, 2f, 0f);
        child.AddComponent(new PooledMover { name = "child", speed = 5 });
        // Points at the template's own child. A copy must have this turned to its own child, or it
        // would act on the template's transform.
        m.partner = child.transform;
        return t;
    }

    [Fact]
    public void A_recycled_copy_comes_back_as_a_fresh_one_and_runs_its_lifecycle_again()
    {
        var t = Template();
        var first = ObjectPool.Spawn(t, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        Frames(3);
        // Wear it: fields, arrays, activity, names and placement all change in play.
        var m = first.GetComponent<PooledMover>()!;
        m.speed = 99;
        m.steps[0] = 42;
        m.partner = null;
        var child = first.transform.GetChild(0);
        child.gameObject.SetActive(false);
        child.localPosition = new Vector3(7f, 7f, 7f);
        first.name = "Worn";
        Assert.Equal(3, m.Seen);

        Object.Destroy(first);
        // Destroy is queued, so the frame has to end before the copy is parked. A parked object
        // counts as not alive, although the pool still holds it.
        Frames(1);
        Assert.False(Object.IsAlive(first));
        Assert.False(Object.IsAlive(m));
        Assert.Equal(1, ObjectPool.ParkedCount(t));
        Assert.Contains("root:OnDestroy", s_log);
        s_log.Clear();

        var again = ObjectPool.Spawn(t, new Vector3(0f, 50f, 0f), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(0, ObjectPool.ParkedCount(t));
        // m was fetched before the destruction and comes alive again, because the revival keeps
        // the component objects and only resets them.
        Assert.True(Object.IsAlive(again) && Object.IsAlive(m));
        Assert.Equal("Block", again.name);
        Assert.Equal(new Vector3(0f, 50f, 0f), again.transform.position);
        Assert.Equal(3, m.speed);
        Assert.Equal(new[] { 1, 2 }, m.steps);
        // partner was set to null in play. It comes back pointing at this copy's child and not at
        // the template's.
        Assert.Same(again.transform.GetChild(0), m.partner);
        Assert.True(child.gameObject.activeSelf);
        Assert.Equal(new Vector3(1f, 2f, 0f), child.localPosition);
        Assert.Equal(5, child.GetComponent<PooledMover>()!.speed);
        // Unserialized state is a new component's: the private list is empty and the flag clear at Awake.
        Assert.Equal(new[] { "root:Awake:0:False", "root:OnEnable", "child:Awake:0:False", "child:OnEnable" }, s_log);
        Assert.Equal(0, m.updates);

        Frames(2);
        // Skips the four entries checked above. Start waits for the first frame after the revival,
        // root before child.
        Assert.Equal(new[] { "root:Start", "child:Start" }, s_log.Skip(4));
        // Tracked once: one update per frame, as a new copy.
        Assert.Equal(2, m.updates);
        Assert.Equal(2, child.GetComponent<PooledMover>()!.updates);
    }

    [Fact]
    public void A_copy_destroyed_at_once_and_spawned_in_the_same_frame_updates_once_per_frame()
    {
        var t = Template();
        var go = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Frames(1);
        // DestroyNow parks the copy without waiting for a frame to end, so the next Spawn revives
        // it before the engine has run again. A leftover registration would bring updates to 6
        // instead of 3, and a missing reset to 4.
        Engine.DestroyNow(go);
        var again = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(go, again);
        Frames(3);
        Assert.Equal(3, again.GetComponent<PooledMover>()!.updates);
    }

    [Fact]
    public void Copies_that_changed_shape_or_hold_state_that_cannot_be_reset_are_destroyed_as_usual()
    {
        var t = Template();
        var grown = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        // The three copies have different reasons not to be parked: an added component here, an
        // added child on the next one, and on the last a token that cannot be brought back to a
        // new one's state.
        grown.AddComponent<TokenKeeper>();
        var extraChild = new GameObject("Extra");
        var lost = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        extraChild.transform.SetParent(lost.transform);
        var held = GameObject.CreateTemplate("Held");
        held.AddComponent(new TokenKeeper());
        var holder = ObjectPool.Spawn(held, Vector3.Zero, Quaternion.Identity);
        var token = holder.GetComponent<TokenKeeper>()!.Token;

        Object.Destroy(grown);
        Object.Destroy(lost);
        Object.Destroy(holder);
        Frames(1);
        Assert.Equal(0, ObjectPool.ParkedCount(t));
        Assert.Equal(0, ObjectPool.ParkedCount(held));
        Assert.False(Object.IsAlive(extraChild));
        var fresh = ObjectPool.Spawn(held, Vector3.Zero, Quaternion.Identity);
        // Nothing is parked for held, so Spawn has to build a new copy. The same token again would
        // mean state leaking from one life into the next.
        Assert.NotSame(holder, fresh);
        Assert.NotSame(token, fresh.GetComponent<TokenKeeper>()!.Token);
    }

    [Fact]
    public void A_handler_the_constructor_bound_to_the_component_survives_revival_and_any_other_refuses_parking()
    {
        var own = GameObject.CreateTemplate("Own");
        own.AddComponent(new OwnHandler());
        var go = ObjectPool.Spawn(own, Vector3.Zero, Quaternion.Identity);
        var c = go.GetComponent<OwnHandler>()!;
        var handler = c.Handler;
        // Called once so that pings is 1 and the reset to 0 can be seen after the revival.
        handler();
        Object.Destroy(go);
        Frames(1);
        Assert.Equal(1, ObjectPool.ParkedCount(own));
        var again = ObjectPool.Spawn(own, Vector3.Zero, Quaternion.Identity);
        Assert.Same(go, again);
        Assert.Same(handler, c.Handler);
        Assert.Equal(0, c.pings);
        // The kept delegate raises the counter of this very component, which shows that it is
        // still bound to the revived one.
        c.Handler();
        Assert.Equal(1, c.pings);

        var foreign = GameObject.CreateTemplate("Foreign");
        foreign.AddComponent(new ForeignHandler());
        var f = ObjectPool.Spawn(foreign, Vector3.Zero, Quaternion.Identity);
        Object.Destroy(f);
        Frames(1);
        Assert.Equal(0, ObjectPool.ParkedCount(foreign));
        Assert.NotSame(f, ObjectPool.Spawn(foreign, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Prefilled_copies_never_wake_or_touch_the_world_and_serve_the_next_spawns()
    {
        var t = Template();
        Assert.Equal(2, ObjectPool.Prefill(t, 2));
        // The second argument is the number to have parked in total, not the number to add: 2 are
        // there already, so 0 are made, and asking for 3 then makes 1.
        Assert.Equal(0, ObjectPool.Prefill(t, 2));
        Assert.Equal(1, ObjectPool.Prefill(t, 3));
        Assert.Equal(3, ObjectPool.ParkedCount(t));
        Assert.Equal((t, 3), Assert.Single(ObjectPool.ParkedTemplates()));
        // A live object is no template, so nothing is made and 0 comes back.
        Assert.Equal(0, ObjectPool.Prefill(new GameObject("Live"), 2));
        // No callback ran, nothing entered the scene, the random generator was not drawn from.
        Assert.Empty(s_log);
        Assert.DoesNotContain(SceneManager.ActiveScene.roots, go => go.name == "Block");
        int next = GameRandom.Range(0, 1_000_000);
        GameRandom.InitState(1234);
        // next was drawn before the reseeding, so the two agree only if the generator still stood
        // at the start of the sequence for 1234, with no draw taken by building the template or by
        // the prefill.
        Assert.Equal(GameRandom.Range(0, 1_000_000), next);

        var go = ObjectPool.Spawn(t, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        // A spawn served from a prefilled copy counts as a revival, although that copy never lived
        // before, and it leaves 2 of the 3 parked.
        Assert.Equal(1, ObjectPool.Revived);
        Assert.Equal(2, ObjectPool.ParkedCount(t));
        Assert.Equal(new[] { "root:Awake:0:False", "root:OnEnable", "child:Awake:0:False", "child:OnEnable" }, s_log);
        Assert.Same(go.transform.GetChild(0), go.GetComponent<PooledMover>()!.partner);
        Assert.Equal(new Vector3(1f, 7f, 0f), go.transform.GetChild(0).position);
        Frames(2);
        Assert.Equal(2, go.GetComponent<PooledMover>()!.updates);
    }

    [Fact]
    public void A_revived_copy_gets_its_template_curve_back_in_its_own_curve()
    {
        var t = GameObject.CreateTemplate("Curve");
        t.AddComponent(new Curved { name = "c" });
        var go = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        var c = go.GetComponent<Curved>()!;
        var own = c.curve;
        Assert.NotSame(t.GetComponent<Curved>()!.curve, own);
        // The keys and the wrap mode are changed in place. The revival must write the template's
        // values into this same curve object; handing out the template's own curve would let later
        // changes reach the template.
        own.keys[1].value = 9f;
        own.postWrapMode = CurveWrapMode.Loop;
        Object.Destroy(go);
        Frames(1);
        Assert.Same(go, ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity));
        Assert.Same(own, c.curve);
        Assert.Equal(1f, c.curve.Evaluate(1f));
        Assert.Equal(CurveWrapMode.Clamp, c.curve.postWrapMode);
        Assert.Equal(1f, t.GetComponent<Curved>()!.curve.Evaluate(1f));
    }

    [Fact]
    public void Pooled_copies_under_a_pooled_copy_park_on_their_own_and_the_parent_comes_back_without_them()
    {
        var block = Template();
        var prop = GameObject.CreateTemplate("Prop");
        prop.AddComponent(new PooledMover { name = "prop" });
        var b = ObjectPool.Spawn(block, Vector3.Zero, Quaternion.Identity);
        var p1 = ObjectPool.Spawn(prop, Vector3.One, Quaternion.Identity, b.transform);
        // Nested below the template's child and not below the root, so parking has to find pooled
        // copies deeper down than the first level.
        var p2 = ObjectPool.Spawn(prop, Vector3.One, Quaternion.Identity, b.transform.GetChild(0));
        // A plain copy under a pooled one is not the template's: it goes with its parent's destruction.
        var plain = Object.Instantiate(prop, b.transform);
        Assert.Equal(3, b.transform.childCount);
        // It has to be gone before b is destroyed. An added child that is not pooled would change
        // the shape of b and keep it from being parked.
        Object.Destroy(plain);
        Frames(1);

        Object.Destroy(b);
        Frames(1);
        Assert.Equal(1, ObjectPool.ParkedCount(block));
        Assert.Equal(2, ObjectPool.ParkedCount(prop));
        Assert.False(Object.IsAlive(p1) || Object.IsAlive(p2));

        var again = ObjectPool.Spawn(block, Vector3.Zero, Quaternion.Identity);
        Assert.Same(b, again);
        Assert.Equal(1, again.transform.childCount);
        Assert.Equal(0, again.transform.GetChild(0).childCount);
        var back = ObjectPool.Spawn(prop, new Vector3(4f, 0f, 0f), Quaternion.Identity);
        // Which of the two props is handed out first is left open. Either was parked from under b,
        // but spawned without a parent it must land among the roots of the active scene.
        Assert.True(ReferenceEquals(back, p1) || ReferenceEquals(back, p2));
        Assert.Null(back.transform.parent);
        Assert.Contains(back, SceneManager.ActiveScene.roots);
    }

    [Fact]
    public void A_child_taken_out_of_a_pooled_copy_parks_on_its_own_and_the_revived_copy_gets_a_child_as_new()
    {
        var t = Template();
        // The template's child serves as the key under which a child destroyed on its own is
        // parked and counted.
        var slot = t.transform.GetChild(0).gameObject;
        var first = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        var taken = first.transform.GetChild(0).gameObject;
        taken.GetComponent<PooledMover>()!.speed = 99;
        Frames(2);
        Object.Destroy(taken); // a pick-up used
        Frames(1);
        Assert.False(Object.IsAlive(taken));
        Assert.Equal(0, first.transform.childCount);
        Assert.Equal(1, ObjectPool.ParkedCount(slot));
        Object.Destroy(first);
        Frames(1);
        // The copy has lost its child and is parked all the same, since a revival can put the
        // missing part back.
        Assert.Equal(1, ObjectPool.ParkedCount(t));

        s_log.Clear();
        var again = ObjectPool.Spawn(t, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        Assert.Same(first, again);
        // Reviving the root also took its child out of the slot's own parking place, so nothing is
        // left there to be handed out twice.
        Assert.Equal(0, ObjectPool.ParkedCount(slot));
        var child = again.transform.GetChild(0);
        Assert.Same(taken, child.gameObject);
        // The child is back at its local (1, 2, 0) below the new root position: 5 + 1 = 6 and 0 +
        // 2 = 2.
        Assert.Equal(new Vector3(6f, 2f, 0f), child.position);
        var mover = child.GetComponent<PooledMover>()!;
        Assert.Equal(5, mover.speed);
        Assert.Equal(0, mover.updates);
        // References between the copy's parts point into the copy, the put-back child included.
        Assert.Same(child, again.GetComponent<PooledMover>()!.partner);
        Assert.Contains("child:Awake:0:False", s_log);

        // A child that cannot be parked is destroyed; the revival then makes a new one from the template.
        var keeper = child.gameObject.AddComponent<TokenKeeper>();
        Object.Destroy(child.gameObject);
        Frames(1);
        Assert.Equal(0, ObjectPool.ParkedCount(slot));
        Object.Destroy(again);
        Frames(1);
        // With no parked child left, the new one has the template's speed of 5 and no TokenKeeper,
        // and partner must point at it instead of at the destroyed child.
        var third = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, third);
        var made = third.transform.GetChild(0);
        Assert.NotSame(child, made);
        Assert.Null(made.GetComponent<TokenKeeper>());
        Assert.Equal(5, made.GetComponent<PooledMover>()!.speed);
        Assert.Same(made, third.GetComponent<PooledMover>()!.partner);
        Assert.False(Object.IsAlive(keeper));
    }
}
