using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>Hands damage to any receiver on a visible layer that enters or hits this hazard.</summary>
public sealed class DamageZone : Component
{
    public LayerMask visibleLayers = LayerMask.Everything;

    protected override void OnTriggerEnter2D(Collider2D other) => Damage(other.gameObject);

    protected override void OnCollisionEnter2D(Collision2D collision) => Damage(collision.gameObject);

    private void Damage(GameObject other)
    {
        if (!IsAlive(other) || !LayerMaskExtensions.Contains(visibleLayers, other.layer)) return;
        var receiver = other.GetComponent<DamageReceiver>();
        if (!IsAlive(receiver)) return;
        receiver.ReceiveDamage();
    }
}
