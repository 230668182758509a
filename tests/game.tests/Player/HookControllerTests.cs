using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;
using States = Updraft.Game.Player.HookController.HookStates;

namespace Updraft.Game.Tests.Player;

public class HookControllerTests : PlayerTestBase
{
    private static GameObject Target(Vector3 position)
    {
        var template = ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Props/HookTarget.prefab");
        return Object.Instantiate(template!, position, Quaternion.Identity);
    }

    /// <summary>Steps until the hook reaches <paramref name="state"/>; returns the steps taken.</summary>
    private static int StepUntil(HookController hook, States state, int max = 300)
    {
        for (int i = 1; i <= max; i++)
        {
            Steps(1);
            if (hook.hookState == state) return i;
        }
        throw new Xunit.Sdk.XunitException($"the hook never reached {state}; it is {hook.hookState}");
    }

    [Fact]
    public void A_target_above_is_caught_the_character_is_pulled_and_let_go_with_a_kick()
    {
        var c = Character(new Vector3(0f, 5f, 0f));
        var hook = c.hookController!;
        var probe = Probe(c);
        Target(new Vector3(0f, 12f, 0f));
        Body(c).velocity = new Vector2(4f, 0f);

        c.ShootHook();
        Assert.Equal(CharacterController.CharacterMoveStates.hooking, c.characterMoveState);
        Assert.Equal(States.shooting, hook.hookState);
        Assert.Equal(0f, Body(c).velocity.X);
        Assert.Null(hook.hook!.parent);
        Assert.True(hook.lineRenderer!.enabled);

        StepUntil(hook, States.going, 20);
        // The head sits where the cast met the target's underside (y = 11.7).
        Assert.InRange(hook.hook.position.Y, 11.65f, 11.75f);
        Assert.Equal(0f, hook.hook.position.X, 3);

        float yCaught = c.transform.position.Y;
        // The pull lets go as soon as the head is nearer than 1.2 to the anchor, not later.
        var seen = new List<float>();   // the distance each pull step starts from
        for (int i = 0; i < 100 && hook.hookState == States.going; i++)
        {
            seen.Add(Vector3.Distance(hook.hook.position, hook.hookIdleTransform!.position));
            Steps(1);
        }
        Assert.Equal(States.back, hook.hookState);
        Assert.True(seen.Count >= 2 && seen[^2] >= 1.2f && seen[^1] < 1.2f, "let go at " + string.Join(", ", seen.TakeLast(3)));
        Assert.Equal(1.3f * 30f, probe.velocity.Y, 3);
        Assert.True(c.transform.position.Y > yCaught + 3f);
        // The kick is a plain launch: unlike a bounce it does not grow the character.
        Assert.Equal(1f, c.currentSize);

        // So near, the head is home with the next step; the character steers again.
        Steps(1);
        Assert.Equal(States.idle, hook.hookState);
        Assert.Equal(CharacterController.CharacterMoveStates.moving, c.characterMoveState);
        Assert.Same(hook.hookIdleTransform!, hook.hook.parent);
        Assert.Equal(hook.hookIdleTransform!.position, hook.hook.position);
        Assert.False(hook.lineRenderer.enabled);
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), hook.hook.localScale);
    }

    [Fact]
    public void Without_a_target_the_shot_gives_up_at_its_length_and_reels_in()
    {
        var c = Character(new Vector3(0f, 5f, 0f));
        var hook = c.hookController!;
        // Not a whole number of flight steps, so that the step count is unambiguous.
        hook.hookLength = 12.3f;
        c.ShootHook();
        var start = hook.startShootPos;
        float perStep = hook.hookShootSpeed * Step;
        int steps = StepUntil(hook, States.back, 100);
        Assert.Equal((int)MathF.Ceiling(hook.hookLength / perStep), steps);
        float flown = hook.hook!.position.Y - start.Y;
        Assert.InRange(flown, hook.hookLength, hook.hookLength + perStep);
        // The character is steerable from the next step, while the head is still out.
        Steps(1);
        Assert.Equal(CharacterController.CharacterMoveStates.moving, c.characterMoveState);
        Assert.Equal(States.back, hook.hookState);
        c.ShootHook();
        hook.Shoot();
        Assert.Equal(States.back, hook.hookState);
        Assert.Equal(CharacterController.CharacterMoveStates.moving, c.characterMoveState);

        // Reeling in closes on the anchor every step, and the head is seen within one step (1 unit) of it
        // before it snaps home at 0.2.
        float last = Vector3.Distance(hook.hook.position, hook.hookIdleTransform!.position), nearest = last;
        for (int i = 0; i < 100 && hook.hookState == States.back; i++)
        {
            Steps(1);
            if (hook.hookState != States.back) break;
            float d = Vector3.Distance(hook.hook.position, hook.hookIdleTransform.position);
            Assert.True(d < last, $"the head moved away from the anchor: {last} -> {d}");
            last = d;
            nearest = MathF.Min(nearest, d);
        }
        Assert.Equal(States.idle, hook.hookState);
        Assert.InRange(nearest, 0.2f, 1.2f);
        Assert.Same(hook.hookIdleTransform, hook.hook.parent);
    }

    [Theory]
    [InlineData(0.7f, true)]    // the target's edge at x = 0.1 is within the head's radius 0.15
    [InlineData(0.8f, false)]   // its edge at x = 0.2 is not
    public void The_head_catches_a_target_it_grazes_by_its_radius(float targetX, bool caught)
    {
        var c = Character(new Vector3(0f, 5f, 0f));
        var hook = c.hookController!;
        Target(new Vector3(targetX, 9f, 0f));
        c.ShootHook();
        Steps(10);
        Assert.Equal(caught, hook.hookState == States.going);
    }

    [Fact]
    public void The_pull_gains_speed_with_the_square_of_the_speed_multiplier_as_gravity_does()
    {
        // Two characters far apart, one after the other at two difficulties.
        float Gain(float difficulty, float x)
        {
            CommonDataManager.Override = difficulty;
            var c = Character(new Vector3(x, 5f, 0f));
            var probe = Probe(c);
            Target(new Vector3(x, 15f, 0f));
            var hook = c.hookController!;
            c.ShootHook();
            StepUntil(hook, States.going, 40);
            Steps(1);
            float v0 = probe.velocity.Y;
            Steps(1);
            return probe.velocity.Y - v0;
        }
        float slow = Gain(0f, 0f), fast = Gain(1f, 60f);
        Assert.True(slow > 0f, $"the pull does not speed the character up: {slow}");
        // Multipliers 1.3 and 2.3: the gain per step grows by (2.3 / 1.3)^2.
        Assert.Equal(2.3f * 2.3f / (1.3f * 1.3f), fast / slow, 2);
    }

    [Fact]
    public void A_target_within_the_first_cast_is_caught_in_that_step()
    {
        var c = Character(new Vector3(0f, 5f, 0f));
        var hook = c.hookController!;
        // The anchor is at y = 5.5; the target's underside at 5.5 + 0.15 + 0.5.
        Target(new Vector3(0f, 5.5f + 0.15f + 0.5f + 0.3f, 0f));
        c.ShootHook();
        Steps(1);
        Assert.Equal(States.going, hook.hookState);
        Assert.InRange(hook.hook!.position.Y, 6.1f, 6.2f);
    }

    [Fact]
    public void Rising_level_with_the_head_ends_the_pull_at_once()
    {
        var c = Character(new Vector3(0f, 5f, 0f));
        var hook = c.hookController!;
        var probe = Probe(c);
        Target(new Vector3(0f, 12f, 0f));
        c.ShootHook();
        StepUntil(hook, States.going, 20);
        // Carried past the head's height (say by a sideways swing), the next pull step lets go.
        c.transform.position = new Vector3(3f, 12f, 0f);
        Steps(1);
        Assert.Equal(States.back, hook.hookState);
        Assert.Equal(39f, probe.velocity.Y, 3);
    }

    [Fact]
    public void The_rope_joins_anchor_and_head_every_frame_and_a_flying_head_goes_with_the_character()
    {
        var c = Character(new Vector3(0f, 5f, 0f));
        var hook = c.hookController!;
        c.ShootHook();
        Steps(5);
        var line = hook.lineRenderer!;
        Assert.Equal(2, line.positionCount);
        Assert.Equal(hook.hookIdleTransform!.position, line.GetPosition(0));
        Assert.Equal(hook.hook!.position, line.GetPosition(1));
        Assert.True(line.GetPosition(1).Y - line.GetPosition(0).Y > 3f);

        var head = hook.hook.gameObject;
        Object.Destroy(c.gameObject);
        Steps(1);
        Assert.False(Object.IsAlive(head));
    }
}
