/*
 * Builds small scenes from boxes and reads them back in two ways. The cast tests query Physics2D
 * directly, mostly with no frame run, so they rely on a collider being findable as soon as it is
 * added or moved. The other tests advance the engine with Frames, then read where bodies came to
 * rest or which trigger events arrived. Those events are collected by Recorder components, whose
 * lists keep them in the order they were raised.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Platform.Tests.Physics;

/// <summary>Casts as the character's probes and hook use them, and contact callbacks as pick-ups and hazards
/// rely on them: re-entry, disabled listeners, parts of a body, and colliders changed after they joined.</summary>
public class QueryAndContactEdgeTests : EngineTest
{
    private static GameObject Box(string name, Vector2 pos, Vector2 size, int layer = Layers.Default, bool trigger = false)
        => PhysicsWorldTests.Box(name, pos, size, layer, trigger);

    private static Rigidbody2D Body(GameObject go, float gravityScale = 1f) => PhysicsWorldTests.Body(go, gravityScale);

    [Fact]
    public void A_cast_reaches_only_its_distance_whatever_the_length_of_its_direction()
    {
        Box("Below", new Vector2(0, 2), Vector2.One);      // top edge at y = 2.5
        // Length 5: if it scaled the reach, the cast of 2 below would travel 10 units and hit the
        // edge, which is 2.5 away.
        var longDown = new Vector2(0, -5);
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), longDown, 2f));
        var ray = Physics2D.Raycast(new Vector2(0, 5), longDown, 3f);
        Assert.True(ray);
        Assert.Equal(2.5f, ray.point.Y, 3);
        Assert.Equal(2.5f, ray.distance, 3);
        // The radius shortens the travel to contact to 2.5 - 0.25 = 2.25, so the same pair of
        // distances, 2 and 3, still falls on either side of it.
        Assert.False(Physics2D.CircleCast(new Vector2(0, 5), 0.25f, longDown, 2f));
        Assert.True(Physics2D.CircleCast(new Vector2(0, 5), 0.25f, longDown, 3f));
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_reports_it_at_its_start_facing_back_along_the_ray()
    {
        Box("Wall", new Vector2(0, 0), new Vector2(2, 2));
        // The box spans x from -1 to 1, so the ray starts inside it. A hit on the face it leaves
        // by would give x = 1 and a fraction above zero.
        var hit = Physics2D.Raycast(new Vector2(0.5f, 0), Vector2.UnitX, 5f);
        Assert.True(hit);
        Assert.Equal(0f, hit.fraction);
        Assert.Equal(new Vector2(0.5f, 0), hit.point);
        Assert.Equal(-Vector2.UnitX, hit.normal);
    }

    [Fact]
    public void A_ray_along_a_capsule_reports_it_once_at_its_near_end()
    {
        var go = new GameObject("Capsule");
        go.transform.position = new Vector3(0, 0, 0);
        var cap = go.AddComponent<CapsuleCollider2D>();
        cap.size = new Vector2(1, 4);     // vertical: round ends at y = +-2
        var below = Box("Below", new Vector2(0, -6), Vector2.One);
        var hits = new RaycastHit2D[8];
        // The ray runs down the capsule's axis, through both round ends and the middle. The count
        // of 2 fails if the capsule takes more than one slot, and the checks below also need the
        // hits sorted nearest first.
        int n = Physics2D.RaycastNonAlloc(new Vector2(0, 5), -Vector2.UnitY, hits, 20f);
        Assert.Equal(2, n);
        Assert.Same(cap, hits[0].collider);
        Assert.Equal(2f, hits[0].point.Y, 2);
        Assert.Same(below.GetComponent<BoxCollider2D>(), hits[1].collider);
    }

    [Fact]
    public void A_cast_right_after_a_move_finds_the_shape_where_it_is_now()
    {
        var target = Box("Target", new Vector2(0, 5), Vector2.One, Layers.HookTarget);
        // Lets the target settle into the world at x = 0 first, so the casts below fail if they
        // still use the place it had in that frame.
        Frames(1);
        target.transform.position = new Vector3(3, 5, 0);
        int mask = 1 << Layers.HookTarget;
        // No step in between, as when the hook fires in the same frame a moving target moved.
        Assert.False(Physics2D.CircleCast(Vector2.Zero, 0.15f, Vector2.UnitY, 10f, mask));
        var hit = Physics2D.CircleCast(new Vector2(3, 0), 0.15f, Vector2.UnitY, 10f, mask);
        Assert.True(hit);
        // The target is 1 high and centred at y = 5, so its underside is at 4.5.
        Assert.Equal(4.5f, hit.point.Y, 1);
    }

    [Fact]
    public void Circle_casts_of_different_sizes_in_turn_each_graze_by_their_own_radius()
    {
        Box("Target", new Vector2(0, 5), new Vector2(2, 1));     // x in [-1, 1], underside at y = 4.5
        // Passing 0.5 to the right of its edge: a radius of 1 grazes it, one of 0.25 does not.
        var origin = new Vector2(1.5f, 0);
        Assert.False(Physics2D.CircleCast(origin, 0.25f, Vector2.UnitY, 10f));
        var wide = Physics2D.CircleCast(origin, 1f, Vector2.UnitY, 10f);
        Assert.True(wide);
        // Repeats the first cast after the wide one: a radius left over from the cast of 1 would
        // turn this miss into a hit.
        Assert.False(Physics2D.CircleCast(origin, 0.25f, Vector2.UnitY, 10f));
        // Straight below, the centre stops a radius short of the underside, and the contact is not inside the target.
        var straight = Physics2D.CircleCast(new Vector2(0, 1), 0.5f, Vector2.UnitY, 10f);
        // Underside 4.5 less the radius 0.5 puts the centre at 4. The cast began at y = 1, so its
        // distance is the centre's height less 1, about 3.
        Assert.Equal(4f, straight.centroid.Y, 1);
        Assert.Equal(0f, straight.centroid.X, 3);
        Assert.Equal(straight.centroid.Y - 1f, straight.distance, 3);
        Assert.InRange(straight.point.Y, 4.4f, 4.5f);
    }

    [Fact]
    public void Restoring_a_pair_that_was_never_ignored_keeps_it_colliding()
    {
        Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), Layers.Ground);
        // Passing false asks for collision. A call that merely toggled the pair, or recorded it
        // whatever the flag, would let the player fall through the floor.
        Physics2D.IgnoreLayerCollision(Layers.Ground, Layers.Player, false);
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Ground, Layers.Player));
        var player = Body(Box("Player", new Vector2(0, 2), Vector2.One, Layers.Player));
        Frames(90);
        // The floor's top is at y = 0 and the player is 1 high, so it rests with its centre at
        // 0.5; up to 0.03 of gap is accepted.
        Assert.InRange(player.position.Y, 0.5f, 0.53f);
    }

    [Fact]
    public void A_floor_moved_to_an_ignored_layer_or_made_a_trigger_after_it_joined_lets_bodies_through()
    {
        // Has no effect on the two floors while they are on Ground; it matters once one of them
        // moves to Background.
        Physics2D.IgnoreLayerCollision(Layers.Player, Layers.Background);
        var relayered = Box("Relayered", new Vector2(0, -0.5f), new Vector2(4, 1), Layers.Ground);
        var retriggered = Box("Retriggered", new Vector2(10, -0.5f), new Vector2(4, 1), Layers.Ground);
        var a = Body(Box("A", new Vector2(0, 2), Vector2.One, Layers.Player));
        var b = Body(Box("B", new Vector2(10, 2), Vector2.One, Layers.Player));
        // Both boxes must be at rest before the floors change, so that the change has to undo
        // contacts already made and not merely filter new ones.
        Frames(60);
        Assert.InRange(a.position.Y, 0.5f, 0.53f);
        Assert.InRange(b.position.Y, 0.5f, 0.53f);

        relayered.layer = Layers.Background;
        retriggered.GetComponent<BoxCollider2D>()!.isTrigger = true;
        Frames(60);
        // The floors reach down to y = -1. A box centred below -2 has its top below -1.5, so it
        // has passed right through.
        Assert.True(a.position.Y < -2f, $"still held by a floor on an ignored layer: y = {a.position.Y}");
        Assert.True(b.position.Y < -2f, $"still held by a floor that is a trigger now: y = {b.position.Y}");
    }

    /// <summary>
    /// Logs the name of the object that owns the other collider. Each instance has its own list, so
    /// two recorders on one object show separately what they heard.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> seen = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => seen.Add("in " + other.gameObject.name);
        protected internal override void OnTriggerExit2D(Collider2D other) => seen.Add("out " + other.gameObject.name);
    }

    [Fact]
    public void A_trigger_left_and_entered_again_reports_each_entry_and_exit_to_enabled_listeners_only()
    {
        var zone = Box("Zone", Vector2.Zero, new Vector2(2, 2), Layers.Hazard, trigger: true);
        var heard = zone.AddComponent<Recorder>();
        var deaf = zone.AddComponent<Recorder>();
        // Disables one component while its object stays active, so the check is made per listener
        // and not per object.
        deaf.enabled = false;
        var mover = Box("Mover", new Vector2(6, 0), Vector2.One, Layers.Player);
        // Without gravity the mover stays where the test puts it, and the events come from the
        // position changes alone.
        Body(mover, 0f);
        var moverHeard = mover.AddComponent<Recorder>();
        Frames(2);
        // The second pass shows that an exit forgets the pair, so a return counts as a new entry.
        // The frames after each move give the physics time to notice it.
        for (int pass = 0; pass < 2; pass++)
        {
            mover.transform.position = Vector3.Zero;
            Frames(3);
            mover.transform.position = new Vector3(6, 0, 0);
            Frames(3);
        }
        Assert.Equal(new[] { "in Mover", "out Mover", "in Mover", "out Mover" }, heard.seen);
        Assert.Equal(new[] { "in Zone", "out Zone", "in Zone", "out Zone" }, moverHeard.seen);
        Assert.Empty(deaf.seen);
    }

    [Fact]
    public void A_body_hears_the_contacts_of_the_colliders_on_its_children()
    {
        var zone = Box("Zone", Vector2.Zero, new Vector2(2, 2), Layers.Hazard, trigger: true);
        var carrier = new GameObject("Carrier") { layer = Layers.Player };
        carrier.transform.position = new Vector3(0, 6, 0);
        var part = Box("Part", new Vector2(0, 6), Vector2.One, Layers.Player);
        // The part has to keep its world position here, which leaves it no offset from the
        // carrier. With an offset of 6 it would stay outside the zone when the carrier goes to the
        // origin.
        part.transform.SetParent(carrier.transform);
        Body(carrier, 0f);
        var carrierHeard = carrier.AddComponent<Recorder>();
        var partHeard = part.AddComponent<Recorder>();
        Frames(2);
        carrier.transform.position = Vector3.Zero;
        Frames(2);
        // The carrier has no collider of its own; it hears the part's contact through its body.
        // One entry in each list shows that neither object is told twice.
        Assert.Equal(new[] { "in Zone" }, carrierHeard.seen);
        Assert.Equal(new[] { "in Zone" }, partHeard.seen);
    }
}
