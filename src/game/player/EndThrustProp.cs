/*
 * Passes the first player contact on to CharacterController.EndThrust, then removes itself.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>End-of-thrust marker: ends the thrust with a boost jump.</summary>
public sealed class EndThrustProp : Component
{
    public bool actived;
    public int playerLayer;
    public GameObject? endThrustFx;

    protected override void Awake() => playerLayer = LayerMask.NameToLayer("Player");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PropPickup.Begin(ref actived, playerLayer, other, out var character)) return;
        // Takes away one nesting level only: at a count of 2 the thrust goes on without a jump,
        // yet the marker is spent.
        character.EndThrust();
        PropPickup.Finish(this, endThrustFx);
    }
}
