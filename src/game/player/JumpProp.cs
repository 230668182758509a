/*
 * Reacts to the first player contact, which PropPickup.Begin filters and marks as spent, with a
 * score event and a jump before PropPickup.Finish removes the object.
 */
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>Jump point: scores, then launches the character with its own take-off speed.</summary>
public sealed class JumpProp : Component
{
    public bool actived;
    public int playerLayer;
    public GameObject? jumpParticle;

    protected override void Awake() => playerLayer = LayerMask.NameToLayer("Player");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PropPickup.Begin(ref actived, playerLayer, other, out var character)) return;
        // Sent before Finish destroys the object, with the pick-up's own position as the event's
        // argument.
        EventManager.CallEvent(GamePlayEventName.AddScore, transform.position);
        character.Jump();
        PropPickup.Finish(this, jumpParticle);
    }
}
