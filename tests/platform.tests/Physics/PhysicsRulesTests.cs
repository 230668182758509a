using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Physics;

/// <summary>What bodies meet, what leaves the world, how hard things push and spin, and where scaled and turned
/// shapes lie: each seen through motion and casts, as game code sees them.</summary>
public class PhysicsRulesTests : EngineTest
{
    private static GameObject Box(string name, Vector2 pos, Vector2 size, int layer = Layers.Default, bool trigger = false)
        => PhysicsWorldTests.Box(name, pos, size, layer, trigger);

    private static Rigidbody2D Body(GameObject go, float gravityScale = 1f) => PhysicsWorldTests.Body(go, gravityScale);

    private sealed class HitCounter : Component
    {
        public int hits, triggers;
        protected internal override void OnCollisionEnter2D(Collision2D c) => hits++;
        protected internal override void OnTriggerEnter2D(Collider2D other) => triggers++;
    }

    [Fact]
    public void An_ignored_layer_pair_passes_through_only_each_other_until_restored()
    {
        Box("Floor", new Vector2(0, -0.5f), new Vector2(40, 1), Layers.Ground);
        Box("Ledge", new Vector2(10, 4.5f), new Vector2(4, 1), Layers.Wall);
        Physics2D.IgnoreLayerCollision(Layers.Ground, Layers.Prop);
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Ground, Layers.Prop));
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Prop, Layers.Ground));
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Ground, Layers.Player));
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Prop, Layers.Wall));
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Prop, Layers.Prop));

        var prop = Body(Box("Prop", new Vector2(-5, 2), Vector2.One, Layers.Prop));
        var player = Body(Box("Player", new Vector2(0, 2), Vector2.One, Layers.Player));
        var onLedge = Body(Box("PropOnLedge", new Vector2(10, 7), Vector2.One, Layers.Prop));
        Frames(90);
        Assert.True(prop.position.Y < -2f, $"the prop should fall through the ground, is at {prop.position.Y}");
        Assert.InRange(player.position.Y, 0.5f, 0.53f);
        Assert.InRange(onLedge.position.Y, 5.5f, 5.53f);

        Physics2D.IgnoreLayerCollision(Layers.Prop, Layers.Ground, false);
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Ground, Layers.Prop));
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Prop, Layers.Ground));
        var later = Body(Box("LaterProp", new Vector2(5, 2), Vector2.One, Layers.Prop));
        Frames(90);
        Assert.InRange(later.position.Y, 0.5f, 0.53f);
    }

    [Fact]
    public void A_destroyed_or_disabled_part_of_a_body_leaves_the_world_and_the_rest_stays()
    {
        var parent = new GameObject("Parent");
        // Moved by code, not pushed by what lands on it.
        Body(parent, 0f).bodyType = RigidbodyType2D.Kinematic;
        GameObject Part(string name, float x)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            go.transform.localPosition = new Vector3(x, 0, 0);
            go.AddComponent<BoxCollider2D>();
            return go;
        }
        var left = Part("Left", -2f);
        var right = Part("Right", 2f);
        Collider2D? Down(float x) => Physics2D.Raycast(new Vector2(x, 5), -Vector2.UnitY, 10f).collider;
        Assert.Equal("Right", Down(2f)?.gameObject.name);

        Object.Destroy(right);
        Engine.Frame(0.02f);
        Assert.Null(Down(2f));
        Assert.Equal("Left", Down(-2f)?.gameObject.name);
        Assert.Equal(1, Physics2D.BodyCount);
        var leftCollider = left.GetComponent<BoxCollider2D>()!;
        leftCollider.enabled = false;
        Assert.Null(Down(-2f));
        leftCollider.enabled = true;
        Assert.Equal("Left", Down(-2f)?.gameObject.name);

        // A crate dropped where the destroyed part was falls through; one over the other part lands on it.
        var throughGap = Body(Box("Through", new Vector2(2, 3), new Vector2(0.5f, 0.5f)));
        var onLeft = Body(Box("OnLeft", new Vector2(-2, 3), new Vector2(0.5f, 0.5f)));
        Frames(60);
        Assert.True(throughGap.position.Y < -1f);
        Assert.InRange(onLeft.position.Y, 0.75f, 0.78f);

    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(2f, 2f)]
    [InlineData(4f, 0.5f)]
    public void Bodies_meeting_head_on_share_their_momentum_by_mass(float massA, float massB)
    {
        var a = Body(Box("A", new Vector2(-3, 0), Vector2.One), 0f);
        var b = Body(Box("B", new Vector2(0, 0), Vector2.One), 0f);
        // Set after the bodies joined the world: a change of mass is picked up too.
        a.mass = massA;
        b.mass = massB;
        a.velocity = new Vector2(4, 0);
        Frames(60, 0.02f);
        // Nothing bounces, so both go on together.
        float shared = massA * 4f / (massA + massB);
        Assert.Equal(shared, b.velocity.X, 0.05f * shared);
        Assert.Equal(shared, a.velocity.X, 0.05f * shared);
    }

    /// <summary>The same 2 x 1 slab in different make-ups: one box, two halves, halves off the body's origin, and
    /// one box with a large trigger beside it (triggers have no mass). Its centre is at (cx, 0).</summary>
    public static TheoryData<string, float> Slabs => new() { { "one box", 0f }, { "two halves", 0f }, { "halves off the origin", 1f }, { "box and trigger", 0f } };

    [Theory]
    [MemberData(nameof(Slabs))]
    public void An_off_centre_knock_spins_a_body_by_its_spread_of_mass(string makeUp, float cx)
    {
        var slab = new GameObject("Slab");
        var rb = slab.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        void Part(Vector2 at, Vector2 size, bool trigger = false)
        {
            var go = new GameObject("Part");
            go.transform.SetParent(slab.transform, false);
            go.transform.localPosition = new Vector3(at, 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = size;
            box.isTrigger = trigger;
        }
        switch (makeUp)
        {
            case "one box": Part(Vector2.Zero, new Vector2(2, 1)); break;
            case "two halves": Part(new Vector2(-0.5f, 0), Vector2.One); Part(new Vector2(0.5f, 0), Vector2.One); break;
            case "halves off the origin": Part(new Vector2(0.5f, 0), Vector2.One); Part(new Vector2(1.5f, 0), Vector2.One); break;
            default: Part(Vector2.Zero, new Vector2(2, 1)); Part(new Vector2(4, 0), new Vector2(4, 4), trigger: true); break;
        }

        // A small ball hits the slab's underside 0.9 from its centre, straight up.
        const float r = 0.9f, speed = 5f, m = 1f, massSlab = 1f;
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(cx + r, -0.65f, 0);
        ball.AddComponent<CircleCollider2D>().radius = 0.1f;
        var counter = ball.AddComponent<HitCounter>();
        var brb = Body(ball, 0f);
        brb.velocity = new Vector2(0, speed);
        for (int i = 0; i < 20 && counter.hits == 0; i++) Engine.Frame(0.01f);
        Assert.Equal(1, counter.hits);

        // A knock with no bounce: J = v / (1/m + 1/M + r^2/I), the slab spins at J r / I, I = M (w^2 + h^2) / 12.
        float inertia = massSlab * (2f * 2f + 1f * 1f) / 12f;
        float impulse = speed / (1f / m + 1f / massSlab + r * r / inertia);
        float spin = impulse * r / inertia * MathUtil.Rad2Deg;
        Assert.Equal(spin, rb.angularVelocity, 0.08f * spin);
        Assert.Equal(impulse / massSlab, rb.velocity.Y, 0.08f * impulse);
    }

    [Fact]
    public void Scaled_shapes_reach_as_far_as_they_are_drawn()
    {
        float FromLeft(float y = 0f) => Physics2D.Raycast(new Vector2(-10, y), Vector2.UnitX, 20f).point.X;
        float FromBelow(float x = 0f) => Physics2D.Raycast(new Vector2(x, -10), Vector2.UnitY, 20f).point.Y;

        // A circle grows with the larger of its two scales.
        var circle = new GameObject("Circle");
        circle.AddComponent<CircleCollider2D>().radius = 0.5f;
        circle.transform.localScale = new Vector3(1, 3, 1);
        Assert.Equal(-1.5f, FromLeft(), 3);
        Assert.Equal(-1.5f, FromBelow(), 3);
        Object.Destroy(circle);
        Engine.Frame(0.01f);

        // A box stretches with each scale on its own axis.
        var box = new GameObject("Box");
        box.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        box.transform.localScale = new Vector3(2, 3, 1);
        Assert.Equal(-1f, FromLeft(), 3);
        Assert.Equal(-1.5f, FromBelow(), 3);
        Assert.Equal(-1f, FromLeft(1.4f), 3);
        Assert.False(Physics2D.Raycast(new Vector2(-10, 1.6f), Vector2.UnitX, 20f), "the ray passed above the box");
        Object.Destroy(box);
        Engine.Frame(0.01f);

        // A capsule keeps its round ends: 2 wide and 3 tall is a radius of 1 and a straight part of 1.
        var capsule = new GameObject("Capsule");
        var cap = capsule.AddComponent<CapsuleCollider2D>();
        cap.size = new Vector2(1, 3);
        capsule.transform.localScale = new Vector3(2, 1, 1);
        Assert.Equal(-1f, FromLeft(), 3);
        Assert.Equal(-1.5f, FromBelow(), 3);
        Assert.Equal(-0.5f - MathF.Sqrt(1f - 0.8f * 0.8f), FromBelow(0.8f), 2);
        // Scaled wider than tall it is a circle across its larger side.
        capsule.transform.localScale = new Vector3(4, 1, 1);
        Assert.Equal(-2f, FromLeft(), 3);
        Assert.Equal(-2f, FromBelow(), 3);
        // Lying down, the straight part runs along x.
        cap.direction = CapsuleDirection2D.Horizontal;
        cap.size = new Vector2(3, 1);
        capsule.transform.localScale = new Vector3(1, 2, 1);
        Physics2D.SyncTransforms();
        Assert.Equal(-1.5f, FromLeft(), 3);
        Assert.Equal(-1f, FromBelow(), 3);
    }

    [Fact]
    public void Turned_shapes_and_parts_of_a_turned_body_lie_where_they_are_drawn()
    {
        float FromLeft(float y) => Physics2D.Raycast(new Vector2(-10, y), Vector2.UnitX, 20f).point.X;
        float FromBelow(float x) => Physics2D.Raycast(new Vector2(x, -10), Vector2.UnitY, 20f).point.Y;

        // A 2 x 1 box turned a quarter: 1 wide and 2 tall.
        var box = Box("Box", Vector2.Zero, new Vector2(2, 1));
        box.transform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal(-0.5f, FromLeft(0f), 3);
        Assert.Equal(-1f, FromBelow(0f), 3);
        // An eighth: a corner points at each side.
        box.GetComponent<BoxCollider2D>()!.size = Vector2.One;
        box.transform.localEulerAngles = new Vector3(0, 0, 45);
        Physics2D.SyncTransforms();
        Assert.Equal(-MathF.Sqrt(0.5f), FromLeft(0f), 3);
        Assert.Equal(-MathF.Sqrt(0.5f) + 0.2f, FromLeft(0.2f), 3);
        Object.Destroy(box);
        Engine.Frame(0.01f);

        // A child 2 along the local x of a body turned a quarter sits 2 above it, its own x running up.
        var parent = new GameObject("Turned");
        parent.transform.position = new Vector3(1, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        Body(parent, 0f);
        var part = new GameObject("Part");
        part.transform.SetParent(parent.transform, false);
        part.transform.localPosition = new Vector3(2, 0, 0);
        part.AddComponent<BoxCollider2D>().size = new Vector2(1, 0.5f);
        Assert.Equal(0.75f, FromLeft(2f), 3);
        Assert.Equal(1.5f, FromBelow(1f), 3);
        Assert.Equal(1.5f, FromBelow(1.2f), 3);
        Assert.False(Physics2D.Raycast(new Vector2(1.3f, -10), Vector2.UnitY, 20f));

        // A part turned 10 degrees on a body turned 30 lies at 40: a level ray through its centre leaves it where
        // the long side crosses, 0.25 / sin 40 from the centre.
        var leaning = new GameObject("Leaning");
        leaning.transform.position = new Vector3(0, 10, 0);
        leaning.transform.localEulerAngles = new Vector3(0, 0, 30);
        Body(leaning, 0f);
        var slat = new GameObject("Slat");
        slat.transform.SetParent(leaning.transform, false);
        slat.transform.localEulerAngles = new Vector3(0, 0, 10);
        slat.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.5f);
        Assert.Equal(-0.25f / MathF.Sin(40f * MathUtil.Deg2Rad), FromLeft(10f), 3);
    }

    [Fact]
    public void A_circle_cast_reports_the_nearest_target_where_its_rim_first_touches()
    {
        // The far target is made first, so that the order of the world's lists cannot decide.
        Box("Far", new Vector2(8, 0), Vector2.One, Layers.HookTarget);
        Box("Near", new Vector2(4, 0.4f), Vector2.One, Layers.HookTarget);
        Box("Off the mask", new Vector2(2, 0), Vector2.One, Layers.Wall);
        var hit = Physics2D.CircleCast(Vector2.Zero, 0.25f, new Vector2(5, 0), 20f, 1 << Layers.HookTarget);
        Assert.Equal("Near", hit.collider?.gameObject.name);
        // The rim meets the near face at x = 3.5: the centre has gone 3.25 of the 20 (less the solver's skin).
        Assert.Equal(3.25f, hit.centroid.X, 0.02f);
        Assert.Equal(3.25f, hit.distance, 0.02f);
        Assert.Equal(3.25f / 20f, hit.fraction, 0.001f);
        Assert.Equal(3.5f, hit.point.X, 0.02f);
        Assert.Equal(-1f, hit.normal.X, 2);
        Assert.Equal(0f, hit.normal.Y, 2);

        // Too short to reach, no radius, or no direction: nothing.
        Assert.False(Physics2D.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 3f, 1 << Layers.HookTarget));
        Assert.False(Physics2D.CircleCast(Vector2.Zero, 0f, Vector2.UnitX, 20f, 1 << Layers.HookTarget));
        Assert.False(Physics2D.CircleCast(Vector2.Zero, 0.25f, Vector2.Zero, 20f, 1 << Layers.HookTarget));
        // Everything the mask allows, the nearest first: the wall stands in front.
        Assert.Equal("Off the mask", Physics2D.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 20f).collider?.gameObject.name);

        // A round target is met on its rim, not at its centre, and the normal points back along the path.
        var round = new GameObject("Round") { layer = Layers.HookTarget };
        round.transform.position = new Vector3(6, 10, 0);
        round.AddComponent<CircleCollider2D>().radius = 1f;
        var onRim = Physics2D.CircleCast(new Vector2(0, 10), 0.25f, Vector2.UnitX, 20f, 1 << Layers.HookTarget);
        Assert.Equal("Round", onRim.collider?.gameObject.name);
        Assert.Equal(4.75f, onRim.centroid.X, 0.02f);
        Assert.Equal(5f, onRim.point.X, 0.02f);
        Assert.Equal(10f, onRim.point.Y, 0.02f);
        Assert.Equal(-1f, onRim.normal.X, 2);
    }

    [Fact]
    public void A_capsule_meeting_something_with_several_of_its_parts_is_told_once()
    {
        // Lying down, its flat underside and both round ends reach the floor together.
        Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), Layers.Ground);
        Box("Pickup", new Vector2(0, 3f), new Vector2(6, 0.5f), Layers.Prop, trigger: true);
        var go = new GameObject("Capsule") { layer = Layers.Player };
        go.transform.position = new Vector3(0, 5, 0);
        var cap = go.AddComponent<CapsuleCollider2D>();
        cap.direction = CapsuleDirection2D.Horizontal;
        cap.size = new Vector2(3, 1);
        var counter = go.AddComponent<HitCounter>();
        Body(go);
        Frames(120);
        Assert.InRange(go.transform.position.Y, 0.5f, 0.53f);
        Assert.Equal(1, counter.triggers);
        Assert.Equal(1, counter.hits);
    }

    [Fact]
    public void The_bounds_of_a_turned_box_hold_all_its_corners()
    {
        var box = Box("Box", new Vector2(1, 2), new Vector2(2, 1));
        box.transform.localEulerAngles = new Vector3(0, 0, 30);
        var b = box.GetComponent<BoxCollider2D>()!.bounds;
        float c = MathF.Cos(30f * MathUtil.Deg2Rad), s = MathF.Sin(30f * MathUtil.Deg2Rad);
        var half = new Vector2(c * 1f + s * 0.5f, s * 1f + c * 0.5f);
        Assert.Equal(1f - half.X, b.min.X, 4);
        Assert.Equal(2f - half.Y, b.min.Y, 4);
        Assert.Equal(1f + half.X, b.max.X, 4);
        Assert.Equal(2f + half.Y, b.max.Y, 4);
    }
}
