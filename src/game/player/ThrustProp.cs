/*
 * Gives a one-time thrust pickup: a trigger contact accepted by PropPickup.Begin raises the score
 * event, thrusts the character and ends in PropPickup.Finish.
 */
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>Thrust rocket: scores, then starts (or nests) a thrust.</summary>
public sealed class ThrustProp : Component
{
    public bool actived;
    public int playerLayer;
    public GameObject? thrustFx;

    protected override void Awake() => playerLayer = LayerMask.NameToLayer("Player");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A refused contact stops here, before score or thrust; actived goes by ref so Begin can
        // update it.
        if (!PropPickup.Begin(ref actived, playerLayer, other, out var character)) return;
        EventManager.CallEvent(GamePlayEventName.AddScore, transform.position);
        character.Thrust();
        PropPickup.Finish(this, thrustFx);
    }
}
