/*
 * Drops pick-ups and hazards onto a character and checks the speed, score, shield and lifetime
 * that follow from the contact. The constructor switches gravity off and records each AddScore
 * event in a shared list, so a velocity read after a step comes from the prop alone. Tests place
 * prefabs over the character, run physics steps and then compare body velocity, thrust count and
 * whether the prop still exists. Prefabs come from the props folder through the same loader as the
 * game, so their serialized settings are under test as well.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Player;

public class PropAndDamageTests : PlayerTestBase
{
    private const string Props = "Assets/BundleAssets/GamePlay/Props/";

    private readonly List<EventData> _subscriptions = new();
    private readonly List<(Vector3 position, float characterSpeed)> _scores = new();
    /// <summary>
    /// The character whose speed is sampled when a score is raised; while it is null the sample is
    /// NaN.
    /// </summary>
    private CharacterController? _scored;

    public PropAndDamageTests()
    {
        Physics2D.gravity = Vector2.Zero;
        // The speed is sampled inside the handler, at the moment of the event. Reading it after
        // the step would show only the final speed and could not prove that the score comes before
        // the jump.
        _subscriptions.Add(EventManager.AddEvent<Vector3>(GamePlayEventName.AddScore,
            p => _scores.Add((p, _scored != null ? Body(_scored).velocity.Y : float.NaN))));
    }

    public override void Dispose()
    {
        // The handlers capture this instance, so they are removed before the base class tears down
        // the rest; otherwise a later test could still raise events into this list.
        foreach (var s in _subscriptions) EventManager.RemoveEvent(s);
        base.Dispose();
    }

    private static GameObject Place(string prefab, Vector3 position)
    {
        var template = ResourcesManager.GetAsset<GameObject>(Props + prefab);
        Assert.NotNull(template);
        return Object.Instantiate(template!, position, Quaternion.Identity);
    }

    [Fact]
    public void A_jump_point_scores_before_the_jump_fires_once_and_is_destroyed()
    {
        var c = Character(new Vector3(2f, 5f, 0f));
        _scored = c;
        var probe = Probe(c);
        var fx = GameObject.CreateTemplate("JumpFx");
        var jump = Place("JumpProp.prefab", new Vector3(2f, 5.2f, 0f));
        jump.GetComponent<JumpProp>()!.jumpParticle = fx;
        // Thrust enables the second, wider collider: both of the character's colliders enter in one step.
        c.Thrust();
        Steps(1);

        // Two colliders enter in the same step, so a prop that reacted to each of them would leave
        // two entries here.
        Assert.Single(_scores);
        Assert.Equal(new Vector3(2f, 5.2f, 0f), _scores[0].position);
        // Raised while the thrust speed still held: the jump came after it.
        Assert.Equal(30f, _scores[0].characterSpeed, 3);
        // The jump speed of 13 has replaced the thrust speed of 30 recorded in the event, which
        // fixes the order: score first, jump second.
        Assert.Equal(13f, Body(c).velocity.Y, 3);
        Assert.False(Object.IsAlive(jump));
        var spawned = GameObject.Find("JumpFx");
        Assert.NotNull(spawned);
        Assert.Equal(new Vector3(2f, 5.2f, 0f), spawned!.transform.position);
        // The jump leaves the running thrust counted: it was 1 after Thrust and is still 1.
        Assert.Equal(1, c.thrustTimes);
        Assert.True(probe.velocity.Y > 0f);
    }

    [Fact]
    public void Only_the_player_layer_spends_a_pick_up_and_only_a_character_gets_its_effect()
    {
        var jump = Place("JumpProp.prefab", Vector3.Zero);
        var prop = jump.GetComponent<JumpProp>()!;

        // A body on the Prop layer overlaps the pick-up fully, so only its layer can be the reason
        // that nothing happens.
        var passer = Block("Passer", Layers.Prop, Vector2.Zero, new Vector2(0.5f, 0.5f));
        passer.AddComponent<Rigidbody2D>();
        Steps(2);
        Assert.False(prop.actived);
        // The passer is removed and one step is run, so that only the impostor overlaps the
        // pick-up in the second half.
        Object.Destroy(passer);
        Steps(1);

        var impostor = Block("Impostor", Layers.Player, Vector2.Zero, new Vector2(0.5f, 0.5f));
        impostor.AddComponent<Rigidbody2D>();
        Steps(2);
        // The right layer without a CharacterController marks the prop as used, yet it gives no
        // score and is not destroyed.
        Assert.True(prop.actived);
        Assert.True(Object.IsAlive(jump));
        Assert.Empty(_scores);
    }

    [Fact]
    public void Rocket_and_end_marker_start_and_end_a_thrust_and_only_the_rocket_scores()
    {
        var c = Character(new Vector3(0f, 10f, 0f));
        var rocket = Place("ThrustProp.prefab", new Vector3(0f, 10f, 0f));
        Steps(1);
        Assert.Equal(1, c.thrustTimes);
        Assert.Single(_scores);
        Assert.False(Object.IsAlive(rocket));

        // The thrust has already moved the character during the step, so the marker is placed at
        // its current position instead of the starting one.
        var end = Place("EndThrustProp.prefab", c.transform.position);
        Steps(1);
        Assert.False(Object.IsAlive(end));
        Assert.Equal(0, c.thrustTimes);
        Assert.False(c.movement!.thrusting);
        // Ending a thrust boosts by 1.42 times the jump speed: 1.42 * 13 = 18.46.
        Assert.Equal(1.42f * 13f, Body(c).velocity.Y, 3);
        // Still the one entry from the rocket, so the end marker added none.
        Assert.Single(_scores);

        // An end marker without a running thrust still boosts.
        Body(c).velocity = Vector2.Zero;
        Place("EndThrustProp.prefab", c.transform.position);
        Steps(1);
        // The count is not held at zero: it was 0 after the first marker, and the second takes it
        // to -1.
        Assert.Equal(-1, c.thrustTimes);
        Assert.Equal(1.42f * 13f, Body(c).velocity.Y, 3);
    }

    [Fact]
    public void A_double_score_pick_up_outside_a_run_still_gives_its_jump()
    {
        var c = Character(new Vector3(0f, 10f, 0f));
        var d = Place("DoubleProp.prefab", new Vector3(0f, 10f, 0f));
        Steps(1);
        Assert.Equal(13f, Body(c).velocity.Y, 3);
        Assert.False(Object.IsAlive(d));
        // Unlike the jump point and the rocket, this pick-up raises no AddScore here, although it
        // is used up and gives the same speed of 13.
        Assert.Empty(_scores);
    }

    /// <summary>
    /// The mask holds one bit per layer. -1 has every bit set, the second case has only the
    /// player's bit, and the third has all bits except the player's, so the character is invisible
    /// to the zone.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1 << Layers.Player, true)]
    [InlineData(~(1 << Layers.Player), false)]
    public void A_damage_zone_damages_receivers_on_its_visible_layers(int mask, bool damaged)
    {
        var c = Character(new Vector3(0f, 10f, 0f));
        int hits = 0;
        c.damageReceiver!.onReceiveDamage += _ => hits++;
        c.shield = true;
        var hazard = Place("Hazard.prefab", new Vector3(0f, 10f, 0f));
        // The mask is changed after the prefab is placed but before the first step, so the first
        // contact already uses it.
        hazard.GetComponent<DamageZone>()!.visibleLayers = mask;
        using var log = new LogCapture();
        Steps(1);
        Assert.Equal(damaged ? 1 : 0, hits);
        // The shield takes the first hit.
        Assert.Equal(!damaged, c.shield);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_shield_absorbs_one_hit_then_damage_kills_which_does_nothing_outside_a_run()
    {
        var c = Character(new Vector3(0f, 10f, 0f));
        int hits = 0;
        c.damageReceiver!.onReceiveDamage += _ => hits++;
        c.shield = true;
        c.damageReceiver.ReceiveDamage();
        // The shielded hit still raises onReceiveDamage; what it costs is the shield, so the hit
        // count and the shield have to be checked separately.
        Assert.False(c.shield);
        Assert.Equal(1, hits);
        using var log = new LogCapture();
        c.damageReceiver.ReceiveDamage();
        // With the shield gone, both the second hit and a direct Kill reach the death path, which
        // must log no error when no run is active.
        c.Kill();
        Assert.Equal(2, hits);
        Assert.False(c.shield);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_solid_hazard_damages_on_collision_too()
    {
        // Gravity is needed here because the character has to fall onto the block, whose top lies
        // at y = -0.5 + 0.5 = 0.
        Physics2D.gravity = new Vector2(0f, -9.81f);
        var c = Character(new Vector3(0f, 2f, 0f));
        int hits = 0;
        c.damageReceiver!.onReceiveDamage += _ => hits++;
        var spikes = Block("Spikes", Layers.Hazard, new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        spikes.AddComponent<DamageZone>();
        Steps(60);
        // The character may touch the spikes more than once within the 60 steps, so only a lower
        // bound is checked.
        Assert.True(hits >= 1);
    }
}
