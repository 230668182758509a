/*
 * Exercises colliders and bodies whose make-up or lifetime is unusual: a collider on a child
 * object, a body added while inactive, shapes of zero scale, round capsule ends and the data
 * handed to a collision callback. Each test builds its objects, steps frames of 0.02 s and checks
 * positions or ray hits against values worked out by hand. HitRecorder serves the last test by
 * keeping what the callback received.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Physics;

public class CompoundBodyTests : EngineTest
{
    /// <summary>
    /// Keeps the count beside the last collision, so a repeated report cannot hide behind an
    /// overwritten value.
    /// </summary>
    private sealed class HitRecorder : Component
    {
        public Collision2D? last;
        public int count;
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            count++;
            last = c;
        }
    }

    [Fact]
    public void Child_colliders_ride_on_the_parent_body()
    {
        var parent = new GameObject("Parent");
        var rb = parent.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.freezeRotation = true;
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(2f, 0f, 0f);
        var box = child.AddComponent<BoxCollider2D>();
        // The child has no body of its own; the collider finds the one on its parent.
        Assert.Same(rb, box.attachedRigidbody);

        rb.velocity = new Vector2(0f, 10f);
        Engine.Frame(0.02f);
        Assert.Equal(0.2f, parent.transform.position.Y, 4);
        var hit = Physics2D.Raycast(new Vector2(2f, 5f), -Vector2.UnitY, 10f);
        Assert.Same(box, hit.collider);
        // The box's centre rose 10 * 0.02 = 0.2 with the parent, and half its height of 1 puts the
        // top at 0.7.
        Assert.Equal(0.7f, hit.point.Y, 3);

        // Without the body the collider stays where it is, on its own.
        Object.Destroy(rb);
        Engine.Frame(0.02f); // the body still steps in the frame it is destroyed in
        float y = parent.transform.position.Y;
        Engine.Frame(0.02f);
        Assert.Equal(y, parent.transform.position.Y);
        Assert.Same(box, Physics2D.Raycast(new Vector2(2f, 5f), -Vector2.UnitY, 10f).collider);
    }

    [Fact]
    public void Velocity_set_before_the_body_joins_the_world_is_kept_and_survives_a_disable()
    {
        var go = new GameObject("Crate");
        // Inactive first, so that the velocity is set before the body can join the world.
        go.SetActive(false);
        go.AddComponent<BoxCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(3f, 0f);
        go.SetActive(true);
        Engine.Frame(0.02f);
        Assert.Equal(0.06f, go.transform.position.X, 4);
        // Leaving the world must not lose the speed: it reads 3 while disabled, and the next step
        // adds another 3 * 0.02 = 0.06 to the position.
        rb.enabled = false;
        Assert.Equal(3f, rb.velocity.X, 4);
        rb.enabled = true;
        Engine.Frame(0.02f);
        Assert.Equal(0.12f, go.transform.position.X, 4);
    }

    [Fact]
    public void Colliders_scaled_to_nothing_stay_in_the_world_without_failing()
    {
        var go = new GameObject("Speck");
        // Set before the colliders are added, so their shapes are first built with no size.
        go.transform.localScale = Vector3.Zero;
        var circle = go.AddComponent<CircleCollider2D>();
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<Rigidbody2D>();
        using var log = new LogCapture();
        Engine.Frame(0.02f);
        go.transform.localScale = Vector3.One;
        Engine.Frame(0.02f);
        Assert.Empty(log.Errors);
        // Measured from the object's own position because it has been falling; the ray below is
        // aimed at its height for the same reason.
        Assert.Equal(0.5f, circle.bounds.max.X - go.transform.position.X, 3);
        Assert.True(Physics2D.Raycast(new Vector2(-5f, go.transform.position.Y), Vector2.UnitX, 10f));
    }

    /// <summary>
    /// The size of 1 x 3 gives ends of radius 0.5 centred at y = 1 and -1. At x = 0.4 the top is 1
    /// + sqrt(0.25 - 0.16) = 1.3, where a box would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(0.4f, 1.3f)]
    public void A_capsule_has_round_ends(float x, float expectedY)
    {
        var go = new GameObject("Capsule");
        var cap = go.AddComponent<CapsuleCollider2D>();
        cap.size = new Vector2(1f, 3f);
        Assert.Equal(new Vector2(-0.5f, -1.5f), cap.bounds.min);
        Assert.Equal(new Vector2(0.5f, 1.5f), cap.bounds.max);
        var hit = Physics2D.Raycast(new Vector2(x, 5f), -Vector2.UnitY, 10f);
        Assert.Same(cap, hit.collider);
        Assert.Equal(expectedY, hit.point.Y, 2);
    }

    [Fact]
    public void A_collision_reports_the_other_collider_and_a_normal_pointing_at_the_receiver()
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(10f, 1f);
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0f, 1f, 0f);
        crate.AddComponent<BoxCollider2D>();
        crate.AddComponent<Rigidbody2D>().freezeRotation = true;
        var rec = crate.AddComponent<HitRecorder>();
        // The crate's underside has 0.5 to fall, about 0.32 s of these 1.2 s; the rest of the time
        // it lies on the floor, which must not count as a new entry.
        for (int i = 0; i < 60; i++) Engine.Frame(0.02f);
        Assert.Equal(1, rec.count);
        Assert.Same(floor, rec.last!.gameObject);
        Assert.Same(crate, rec.last.otherCollider.gameObject);
        Assert.Equal(1f, rec.last.normal.Y, 3);
        // Positive because it is the floor's velocity as seen from the crate, which comes down at
        // about 3.
        Assert.True(rec.last.relativeVelocity.Y > 1f, "the floor approached the falling crate");
    }
}
