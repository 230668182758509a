/*
 * Covers the basic rules of the 2D physics world as game code meets them: falling and resting, ray
 * and circle casts, layer masks, triggers, collision callbacks and teleports. Tests build their
 * scenes with Box, which makes a collider that stays put, and Body, which turns such an object
 * into a moving one; PhysicsRulesTests shares both helpers. After stepping frames, or straight
 * after a change where no frame should be needed, they check transforms, cast results or the names
 * gathered by Recorder. Expected numbers follow from box edges, a gravity of 9.81 and the step
 * length.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Physics;

public class PhysicsWorldTests : EngineTest
{
    /// <summary>
    /// The object has no Rigidbody2D yet, so it acts as fixed scenery until passed to Body.
    /// </summary>
    internal static GameObject Box(string name, Vector2 pos, Vector2 size, int layer = Layers.Default, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(pos, 0);
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Rotation is frozen so that boxes land flat and their resting height can be worked out from
    /// half their size.
    /// </summary>
    internal static Rigidbody2D Body(GameObject go, float gravityScale = 1f)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        rb.freezeRotation = true;
        return rb;
    }

    /// <summary>
    /// Writes entries and exits into one list in the order they arrive, so a test can check who was
    /// met, how often and in what order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> seen = new();
        public bool destroyOnEnter;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            // The name is noted before the object destroys itself from inside its own callback.
            seen.Add("trigger+" + other.gameObject.name);
            if (destroyOnEnter) Destroy(gameObject);
        }
        protected internal override void OnTriggerExit2D(Collider2D other) => seen.Add("trigger-" + other.gameObject.name);
        protected internal override void OnCollisionEnter2D(Collision2D c) => seen.Add("hit+" + c.gameObject.name);
    }

    [Fact]
    public void Falling_box_lands_on_floor_and_its_transform_follows()
    {
        Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var crate = Box("Crate", new Vector2(0, 3), Vector2.One);
        Body(crate);
        // The 2.5 drop takes about 0.71 s; the rest of the 2 s lets the crate settle.
        Frames(120);
        // Rests on the floor's top (y = 0) with half its height, plus the solver's small skin.
        Assert.InRange(crate.transform.position.Y, 0.5f, 0.53f);
        Assert.Equal(0f, crate.transform.position.X, 3);
    }

    [Fact]
    public void Gravity_scale_multiplies_world_gravity_per_step()
    {
        // The three start high up and 5 apart, so nothing but gravity can change their speed.
        var a = Body(Box("A", new Vector2(0, 50), Vector2.One), 1f);
        var b = Body(Box("B", new Vector2(5, 50), Vector2.One), 5.29f);
        var c = Body(Box("C", new Vector2(10, 50), Vector2.One), 0f);
        Engine.Frame(0.02f);
        // One step from rest gives -9.81 * 0.02 = -0.1962, and the scale of 5.29 makes it about
        // -1.038.
        Assert.Equal(-9.81f * 0.02f, a.velocity.Y, 4);
        Assert.Equal(-9.81f * 5.29f * 0.02f, b.velocity.Y, 4);
        Assert.Equal(0f, c.velocity.Y);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_reports_it_first_then_the_rest_nearest_first()
    {
        Box("Self", new Vector2(0, 0), Vector2.One, Layers.Wall);
        // Made before Near, so hits listed in order of creation would fail the test.
        Box("Far", new Vector2(6, 0), Vector2.One, Layers.Wall);
        Box("Near", new Vector2(3, 0), Vector2.One, Layers.Wall);
        var hits = new RaycastHit2D[4];
        int n = Physics2D.RaycastNonAlloc(new Vector2(0.4f, 0), Vector2.UnitX, hits, 10f, 1 << Layers.Wall);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Self", "Near", "Far" }, hits.Take(n).Select(h => h.collider!.gameObject.name));
        // The ray starts at x = 0.4, inside Self, which ends at 0.5: that hit has fraction 0.
        // Near's face is at 3 - 0.5 = 2.5, a distance of 2.1 from the origin.
        Assert.Equal(0f, hits[0].fraction);
        Assert.Equal(2.5f, hits[1].point.X, 3);
        Assert.Equal(-1f, hits[1].normal.X, 3);
        Assert.Equal(2.1f, hits[1].distance, 3);

        // A 2-slot buffer keeps the two nearest; a mask without the layer sees nothing.
        var two = new RaycastHit2D[2];
        // Far exists before Near but is the one dropped, so a full buffer must still give way to a
        // closer hit.
        Assert.Equal(2, Physics2D.RaycastNonAlloc(new Vector2(0.4f, 0), Vector2.UnitX, two, 10f, 1 << Layers.Wall));
        Assert.Equal("Near", two[1].collider!.gameObject.name);
        Assert.Equal(0, Physics2D.RaycastNonAlloc(new Vector2(0.4f, 0), Vector2.UnitX, two, 10f, 1 << Layers.Ground));
        // Short of the near box: only the one holding the origin.
        Assert.Equal(1, Physics2D.RaycastNonAlloc(new Vector2(0.4f, 0), Vector2.UnitX, two, 1f, 1 << Layers.Wall));
    }

    [Fact]
    public void Triggers_are_skipped_by_casts_unless_asked_for()
    {
        Box("Sensor", new Vector2(3, 0), Vector2.One, Layers.Wall, trigger: true);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, 1 << Layers.Wall));
        // The mask already includes the sensor's layer, so this switch alone decides whether the
        // same ray hits.
        Physics2D.queriesHitTriggers = true;
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, 1 << Layers.Wall));
    }

    [Fact]
    public void Collider_follows_the_object_scale_and_a_moved_static_transform()
    {
        var wall = Box("Wall", new Vector2(3, 0), Vector2.One, Layers.Wall);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f);
        Assert.Equal(2.5f, hit.point.X, 3);

        // No frame is stepped between this change and the cast, so the query itself has to see the
        // new transform. The wall is now 3 wide and its near face lies at 3 - 1.5 = 1.5.
        wall.transform.localScale = new Vector3(3, 1, 1);
        Assert.Equal(1.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f).point.X, 3);
        Assert.Equal(1.5f, wall.GetComponent<BoxCollider2D>()!.bounds.min.X, 4);

        wall.transform.position = new Vector3(7, 0, 0);
        // The scale of 3 still holds after the move: 7 - 1.5 = 5.5.
        Assert.Equal(5.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f).point.X, 3);

        // Parent scale counts too, and so does the offset.
        var parent = new GameObject("Parent");
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        var circle = child.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        circle.offset = new Vector2(0, 1);
        var b = circle.bounds;
        // The parent's scale of 2 makes the radius 1 and moves the offset centre to (0, 2), hence
        // y from 1 to 3. Of the points below, (0, 2.9) is 0.9 from that centre and (0, 0.5) is 1.5
        // away.
        Assert.Equal(new Vector2(-1, 1), b.min);
        Assert.Equal(new Vector2(1, 3), b.max);
        Assert.True(circle.OverlapPoint(new Vector2(0, 2.9f)));
        Assert.False(circle.OverlapPoint(new Vector2(0, 0.5f)));
    }

    [Fact]
    public void Disabled_or_destroyed_colliders_leave_the_world()
    {
        var wall = Box("Wall", new Vector2(3, 0), Vector2.One);
        var col = wall.GetComponent<BoxCollider2D>()!;
        // Switching a collider off or on shows in the next cast without a frame, whereas the
        // destroyed wall is checked after one.
        col.enabled = false;
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f));
        col.enabled = true;
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f));
        Object.Destroy(wall);
        Engine.Frame(0.01f);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f));
        Assert.Equal(0, Physics2D.BodyCount);
    }

    [Fact]
    public void Trigger_entry_reaches_both_objects_after_the_step_and_may_destroy()
    {
        var pickup = Box("Pickup", new Vector2(0, 0), Vector2.One, Layers.Prop, trigger: true);
        var rec = pickup.AddComponent<Recorder>();
        rec.destroyOnEnter = true;
        var player = Box("Player", new Vector2(0, 3), new Vector2(0.5f, 0.5f), Layers.Player);
        var prec = player.AddComponent<Recorder>();
        Body(player);
        // In this second the player falls about 4.9, from 3 to near -1.9, which takes it right
        // through the pickup.
        Frames(60);
        // The whole list is compared, so a second entry would fail too.
        Assert.Equal(new[] { "trigger+Player" }, rec.seen);
        Assert.Contains("trigger+Pickup", prec.seen);
        // The variable still refers to the destroyed object, so IsAlive is asked instead of
        // comparing with null.
        Assert.False(Object.IsAlive(pickup));
        // The destroyed trigger neither reports an exit nor stops the fall.
        Assert.DoesNotContain(prec.seen, s => s.StartsWith("trigger-", StringComparison.Ordinal));
        Assert.True(player.transform.position.Y < -1f);
    }

    [Fact]
    public void Collision_entry_fires_once_per_contact_and_the_layer_matrix_can_ignore_it()
    {
        Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), Layers.Ground);
        var a = Box("A", new Vector2(-3, 2), Vector2.One, Layers.Player);
        var ra = a.AddComponent<Recorder>();
        Body(a);
        var b = Box("B", new Vector2(3, 2), Vector2.One, Layers.Prop);
        Body(b);
        // Set after the bodies are made but before the first frame, so B has not touched the floor
        // yet.
        Physics2D.IgnoreLayerCollision(Layers.Prop, Layers.Ground);
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Ground, Layers.Prop));
        Frames(90);
        // A rests on the floor for much of the 90 frames, yet a lasting contact adds no further
        // entry.
        Assert.Equal(new[] { "hit+Floor" }, ra.seen);
        Assert.InRange(a.transform.position.Y, 0.5f, 0.53f);
        Assert.True(b.transform.position.Y < -2f);
    }

    [Fact]
    public void Circle_cast_finds_the_first_target_on_its_mask()
    {
        // Stands right in the circle's path, so only the mask can keep it out of the result.
        Box("Decoy", new Vector2(0, 2), Vector2.One, Layers.Wall);
        // Off centre by 0.3 but 1 wide, it spans x from -0.2 to 0.8 and still covers the path at x
        // = 0.
        Box("Target", new Vector2(0.3f, 5), Vector2.One, Layers.HookTarget);
        var hit = Physics2D.CircleCast(Vector2.Zero, 0.15f, Vector2.UnitY, 10f, 1 << Layers.HookTarget);
        Assert.True(hit);
        Assert.Equal("Target", hit.collider!.gameObject.name);
        // The circle's rim meets the target's bottom face at y = 4.5.
        Assert.InRange(hit.centroid.Y, 4.5f - 0.15f - 0.02f, 4.5f - 0.15f + 0.02f);
        Assert.InRange(hit.point.Y, 4.48f, 4.52f);
        Assert.Equal(-1f, hit.normal.Y, 2);
        // A cast of 4 brings the rim to 4.15, short of the face at 4.5.
        Assert.False(Physics2D.CircleCast(Vector2.Zero, 0.15f, Vector2.UnitY, 4f, 1 << Layers.HookTarget));
        // Starting inside counts at fraction 0.
        var inside = Physics2D.CircleCast(new Vector2(0.3f, 5), 0.15f, Vector2.UnitY, 1f, 1 << Layers.HookTarget);
        Assert.True(inside);
        Assert.Equal(0f, inside.fraction);
    }

    [Fact]
    public void Moving_a_dynamic_body_transform_teleports_it_and_reset_empties_the_world()
    {
        var crate = Box("Crate", new Vector2(0, 0), Vector2.One);
        var rb = Body(crate, 0f);
        rb.velocity = new Vector2(1, 0);
        Engine.Frame(0.02f);
        Assert.Equal(0.02f, crate.transform.position.X, 4);
        // Writing the transform must win over the body's own position: one more step gives 10 +
        // 0.02, where a body that ignored the write would be at 0.04. The velocity is kept.
        crate.transform.position = new Vector3(10, 0, 0);
        Engine.Frame(0.02f);
        Assert.Equal(10.02f, crate.transform.position.X, 4);
        Assert.Equal(1f, rb.velocity.X, 4);

        Engine.Reset();
        Assert.Equal(0, Physics2D.BodyCount);
        // The ray runs from x = 9 to 14, across the place where the crate stood before the reset.
        Assert.False(Physics2D.Raycast(new Vector2(9, 0), Vector2.UnitX, 5f));
    }
}
