/*
 * Runs the character from its template inside the live engine and checks how it bounces, steers,
 * climbs, thrusts, grows and stretches. A test places blocks and the character, sets a pose or
 * velocity, advances 0.02 s physics steps with Steps, then compares velocity, scale or flags.
 * Tests that keep gravity on read launch speeds through the probe, which sees the character's own
 * velocity before gravity alters it; many others zero gravity and read the body directly.
 * Difficulty is 0 unless a test overrides it, giving the 1.3 multiplier behind expected speeds
 * such as 13.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Tests.Player;

public class CharacterMovementTests : PlayerTestBase
{
    /// <summary>Drops the character on a floor and follows its first bounce to the top.</summary>
    private (float takeOffSpeed, float gravityScale, float apex, int stepsToApex) FirstBounce(float difficulty)
    {
        CommonDataManager.Override = difficulty;
        Floor();
        var c = Character(new Vector3(0f, 0.6f, 0f));
        var rb = Body(c);
        var probe = Probe(c);
        // NaN marks that no bounce has been seen yet, and the loop uses it to switch from waiting
        // to tracking the rise. The apex starts at the lowest float so that the first height
        // sampled replaces it.
        float takeOff = float.NaN, takeOffY = 0f, apex = float.MinValue;
        int apexSteps = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Both values are taken before the step, because the step that launches the body also
            // moves it; the rise must be measured from where that step began.
            float before = rb.velocity.Y, yBefore = c.transform.position.Y;
            Steps(1);
            if (float.IsNaN(takeOff))
            {
                // A bounce is a step that begins at rest or falling and in which the character
                // sets an upward speed above 5. The step itself is not counted in apexSteps.
                if (probe.velocity.Y > 5f && before <= 0f) { takeOff = probe.velocity.Y; takeOffY = yBefore; }
                continue;
            }
            apexSteps++;
            float y = c.transform.position.Y;
            // The first lower sample ends the search. That step has already been counted, in both
            // runs alike, so the two counts stay comparable.
            if (y < apex) break;
            apex = y;
        }
        Assert.False(float.IsNaN(takeOff), "the character never bounced");
        return (takeOff, rb.gravityScale, apex - takeOffY, apexSteps);
    }

    [Fact]
    public void A_bounce_reaches_the_same_height_at_every_difficulty()
    {
        var easy = FirstBounce(0f);
        // The first world is torn down so that its floor and character cannot meet the second run.
        // Dispose also clears the difficulty override, which FirstBounce sets again, and xUnit
        // calls Dispose once more after the test.
        Dispose();
        Engine.Reset();
        var hard = FirstBounce(1f);

        // Take-off speed is the multiplier times 10; gravity scale follows the multiplier's square.
        Assert.Equal(13f, easy.takeOffSpeed, 3);
        Assert.Equal(23f, hard.takeOffSpeed, 3);
        Assert.Equal(5.29f / 1.69f, hard.gravityScale / easy.gravityScale, 3);
        // v²/2g = 100 / (2 x 9.81 x 0.6) = 8.49 for both; each fixed step loses about half a step's rise,
        // which is a little more at the higher speed.
        Assert.InRange(easy.apex, 8.1f, 8.5f);
        Assert.InRange(hard.apex, 8.0f, 8.5f);
        // Half a step's rise is 13 x 0.02 / 2 = 0.13 against 23 x 0.02 / 2 = 0.23, so the two
        // heights should differ by about 0.10.
        Assert.InRange(MathF.Abs(easy.apex - hard.apex), 0f, 0.15f);
        // Time to the top is speed over gravity. Speed grows with the multiplier and gravity with
        // its square, so the hard bounce needs about 1.3 / 2.3 = 0.57 of the easy one's steps.
        Assert.True(hard.stepsToApex < easy.stepsToApex);
    }

    /// <summary>
    /// Leaves a pending horizontal drag worth the given world distance. It projects that point at z
    /// = 0 through a main camera and stores the screen x as the current mouse position, with the
    /// press at 0. The closing assert proves that the conversion back gives the same distance, so a
    /// wrong setup fails here and not in the caller.
    /// </summary>
    private static void DragOf(float worldUnits)
    {
        var camGo = new GameObject("Cam") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -43f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        InputManager.Inst._mouseDownWordPos = 0f;
        InputManager.Inst._currentMouseUiPosX = cam.WorldToScreenPoint(new Vector3(worldUnits, 0f, 0f)).X;
        Assert.Equal(worldUnits, InputManager.Inst.GetMouseDeltaValue(), 3);
    }

    [Fact]
    public void A_pending_drag_is_worked_off_at_move_speed_over_several_steps()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 20f, 0f));
        c.movement!.moveSpeed = 10f;
        DragOf(0.5f);
        var rb = Body(c);
        var speeds = new List<float>();
        var left = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Steps(1);
            speeds.Add(rb.velocity.X);
            left.Add(InputManager.Inst.GetMouseDeltaValue());
        }
        // At speed 10 a step covers 0.2, so a drag of 0.5 is spent as 0.2, 0.2 and 0.1. The third
        // step slows to 0.1 / 0.02 = 5 to land exactly, and the fourth has nothing left.
        Assert.Equal(new[] { 10f, 10f, 5f, 0f }, speeds.Select(v => MathF.Round(v, 2)));
        Assert.Equal(new[] { 0.3f, 0.1f, 0f, 0f }, left.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.5f, c.transform.position.X, 2);
    }

    [Fact]
    public void Target_steering_replaces_the_drag_once_a_target_is_set()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 20f, 0f));
        c.movement!.moveSpeed = 10f;
        // The drag points left and the target lies to the right, so the sign of the velocity shows
        // which of the two steers.
        DragOf(-3f);
        c.SetXTargettPos(0.3f);
        Steps(1);
        Assert.Equal(10f, Body(c).velocity.X, 3);
        Steps(1);
        Assert.Equal(5f, Body(c).velocity.X, 2);
        Assert.Equal(0.3f, c.transform.position.X, 2);
        // The drag was never spent.
        Assert.Equal(-3f, InputManager.Inst.GetMouseDeltaValue(), 2);
    }

    /// <summary>
    /// Ground contact is reported in all three cases, so the vertical speed alone decides: a rising
    /// body keeps its 2, while one at rest or falling is launched at 13.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    public void Only_a_landing_that_is_not_rising_bounces(float verticalSpeed, bool bounces)
    {
        Floor();
        var c = Character(new Vector3(0f, 0.6f, 0f));
        Physics2D.gravity = Vector2.Zero;
        // Bottom edge 0.005 above the floor: within the ground rays' reach.
        c.transform.position = new Vector3(0f, HalfHeight(c) + 0.005f, 0f);
        Body(c).velocity = new Vector2(0f, verticalSpeed);
        Steps(1);
        Assert.True(c.checkGround);
        Assert.Equal(bounces ? 13f : verticalSpeed, Body(c).velocity.Y, 3);
    }

    [Fact]
    public void Next_to_a_wall_the_climb_replaces_the_bounce_and_places_the_wall_effect()
    {
        Floor();
        var c = Character(new Vector3(0f, 0.6f, 0f));
        float half = HalfHeight(c);
        // The wall's near face stands 0.005 from the character's side. The half height serves as
        // the half width here, which relies on a square collider.
        Block("Right", Layers.Wall, new Vector2(half + 0.5f + 0.005f, 5f), new Vector2(1f, 10f));
        c.transform.position = new Vector3(0f, half + 0.005f, 0f);
        var probe = Probe(c);
        float sizeBefore = c.currentSize;
        Steps(1);
        Assert.True(c.checkWall);
        Assert.True(c.checkGround);
        // The same step also jumps from the ground, but the climb speed is what remains in the
        // velocity.
        Assert.Equal(1.3f * c.climbSpeed, probe.velocity.Y, 3);
        Assert.True(c.currentSize > sizeBefore, "the ground jump still grows the character");
        var effect = c.wallParticle!;
        Assert.True(effect.isEmitting);
        Assert.Equal(half + 0.005f - 0.1f, effect.transform.position.X, 2);

        // Away from the wall, the effect stops and the bounce holds.
        c.transform.position = new Vector3(-5f, half + 0.005f, 0f);
        // Leftover climb speed would count as rising and suppress the bounce expected below.
        Body(c).velocity = Vector2.Zero;
        Steps(1);
        Assert.False(c.checkWall);
        Assert.False(effect.isEmitting);
        Assert.Equal(13f, probe.velocity.Y, 3);
    }

    [Fact]
    public void A_thrust_beside_a_wall_keeps_its_speed()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 5f, 0f));
        float half = HalfHeight(c);
        Block("Right", Layers.Wall, new Vector2(half + 0.505f, 5f), new Vector2(1f, 30f));
        var probe = Probe(c);
        c.Thrust();
        Steps(1);
        Assert.True(c.checkWall);
        // The wall is detected, yet the thrust's 30 stands and is not replaced by the climb speed.
        Assert.Equal(30f, probe.velocity.Y, 3);
    }

    [Fact]
    public void With_walls_on_both_sides_the_left_one_is_recorded()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 5f, 0f));
        float half = HalfHeight(c);
        Block("Left", Layers.Wall, new Vector2(-half - 0.505f, 5f), new Vector2(1f, 10f));
        Block("Right", Layers.Wall, new Vector2(half + 0.505f, 5f), new Vector2(1f, 10f));
        Steps(1);
        Assert.True(c.checkWall);
        Assert.Equal("Left", c.rayCastController!.WallHitInfo.collider!.gameObject.name);
        // The normal points away from the wall towards the character, so the left wall gives +1.
        Assert.Equal(1f, c.rayCastController.WallNormal.X, 3);
    }

    [Fact]
    public void Jumps_grow_the_character_to_its_limit_and_it_shrinks_back_in_two_seconds()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 50f, 0f));
        for (int i = 0; i < 10; i++) c.Jump();
        Assert.Equal(1.4f, c.currentSize, 4);
        Steps(1);
        // Shrinking runs at 0.2 per second, or 0.004 a step. The excess of 0.4 therefore takes 100
        // steps, and the five further steps below check that the size stops at 1.
        Assert.Equal(1.4f - 0.2f * Step, c.transform.localScale.X, 4);
        Steps(99);
        Assert.Equal(1f, c.currentSize, 4);
        Steps(5);
        Assert.Equal(1f, c.transform.localScale.Y, 4);
    }

    [Fact]
    public void Thrusts_nest_and_the_counter_may_go_negative()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 50f, 0f));
        var sphere = c.thrustSphere!.gameObject;
        Assert.False(sphere.activeSelf);
        Assert.False(c.thrustCollider!.enabled);

        // Kept once and read after later calls, so it has to reflect the particle system's current
        // state and not a snapshot.
        var flame = c.thrustParticle!.emission;
        Assert.False(flame.enabled);

        c.Thrust();
        c.Thrust();
        Assert.True(sphere.activeSelf);
        Assert.True(c.thrustCollider.enabled);
        Assert.True(flame.enabled);
        Steps(1);
        Assert.Equal(30f, Body(c).velocity.Y, 3);

        // Two thrusts were started, so the first end only lowers the count; speed and flame hold
        // until the second, which applies the boost of 18.46 at once, without a step.
        c.EndThrust();
        Assert.True(c.IsThrusting);
        Steps(1);
        Assert.Equal(30f, Body(c).velocity.Y, 3);

        Assert.True(flame.enabled);
        c.EndThrust();
        Assert.False(c.IsThrusting);
        Assert.False(flame.enabled);
        Assert.False(sphere.activeSelf);
        Assert.False(c.thrustCollider.enabled);
        Assert.Equal(1.42f * 10f * 1.3f, Body(c).velocity.Y, 3);

        // Ending a thrust that is not running still boosts, and leaves the count below zero.
        Body(c).velocity = Vector2.Zero;
        c.EndThrust();
        Assert.Equal(-1, c.thrustTimes);
        Assert.Equal(1.42f * 10f * 1.3f, Body(c).velocity.Y, 3);
        Steps(1);
        Assert.False(c.movement!.thrusting);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // An end marker met without a thrust leaves the count below zero; the next rocket still carries the body.
    [InlineData(false, true)]
    public void A_thrust_that_meets_no_end_marker_ends_after_its_longest_rise(bool nested, bool markerMetBefore)
    {
        var c = Character(new Vector3(0f, 50f, 0f));
        var rb = Body(c);
        Assert.True(c.maxThrustRise is > 150f and < 300f, $"{c.maxThrustRise}");
        if (markerMetBefore)
        {
            // This end takes the count to -1 and also boosts the body, so the velocity is cleared
            // to start the rise from rest like the other cases.
            c.EndThrust();
            rb.velocity = Vector2.Zero;
        }
        c.Thrust();
        Assert.True(c.movement!.thrusting);
        float from = 50f;
        int steps = 0;
        bool renewed = false;
        // The step limit only stops a thrust that never ends. At 30 a step climbs 0.6, so even a
        // renewed rise of 1.5 x 300 needs about 750 steps.
        while (c.movement.thrusting && steps++ < 5000)
        {
            // A second rocket met halfway renews the rise, and only one end is still owed.
            if (nested && !renewed && c.transform.position.Y - from > c.maxThrustRise * 0.5f)
            {
                renewed = true;
                from = c.transform.position.Y;
                c.Thrust();
            }
            Steps(1);
        }
        Assert.False(c.movement.thrusting, "the thrust never ended");
        Assert.False(c.IsThrusting);
        // The count returns to exactly 0 whether it started at 0 or -1, and also after two thrusts
        // closed by a single automatic end.
        Assert.Equal(0, c.thrustTimes);
        Assert.Equal(nested, renewed);
        // The rise is measured from the latest Thrust call. The margin of 1 covers the step in
        // which the limit is crossed.
        Assert.InRange(c.transform.position.Y - from, c.maxThrustRise, c.maxThrustRise + 1f);
        // It ends as an end marker would: the boost jump (less one step of gravity), then gravity takes over.
        Assert.InRange(rb.velocity.Y, 1.42f * 10f * 1.3f - 0.5f, 1.42f * 10f * 1.3f);
        // Gravity at this difficulty is about 9.81 x 0.6 x 1.69 = 9.95, so the boost of 18.46 is
        // used up after some 1.9 s, just inside these 2 s.
        Steps(100);
        Assert.True(rb.velocity.Y < 0f);
        Assert.False(c.thrustCollider!.enabled);
    }

    [Fact]
    public void Squash_and_stretch_follow_the_vertical_speed()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 50f, 0f));
        var scaler = c.GetComponent<CubeScaler>()!;
        // The shipped model is one part; a lower part, where a model has one, stretches when falling.
        scaler.downScaler ??= new GameObject("Down").transform;
        var rb = Body(c);
        float mid = (scaler.minVelocity + scaler.maxVelocity) / 2f;
        // Rising drives only the upper part and falling only the lower. The value runs linearly
        // from 0 at minVelocity to 1 at maxVelocity, so the midpoint gives 0.5, and it stays at 1
        // beyond the maximum.
        var cases = new (float vy, float up, float down)[]
        {
            (0f, 0f, 0f),
            (scaler.maxVelocity + 5f, 1f, 0f),
            (mid, 0.5f, 0f),
            (-mid, 0f, 0.5f),
            (-scaler.maxVelocity, 0f, 1f),
        };
        foreach (var (vy, up, down) in cases)
        {
            rb.velocity = new Vector2(0f, vy);
            Steps(1);
            Assert.Equal(up, scaler.upLerpValue, 2);
            Assert.Equal(down, scaler.downLerpValue, 2);
            var expected = scaler.defaultScale + (scaler.stretchScale - scaler.defaultScale) * up;
            Assert.Equal(expected, scaler.upScaler!.localScale);
            var expectedDown = scaler.defaultScale + (scaler.stretchScale - scaler.defaultScale) * down;
            Assert.Equal(expectedDown, scaler.downScaler!.localScale);
        }
    }
}
