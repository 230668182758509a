using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Player;

/// <summary>The steps every pick-up shares: arm check, player check, and the spent pick-up's end.</summary>
internal static class PropPickup
{
    /// <summary>Spends the pick-up on the first player contact; gives the character when there is one.</summary>
    public static bool Begin(ref bool actived, int playerLayer, Collider2D other, out CharacterController character)
    {
        character = null!;
        if (actived) return false;
        if (!Object.IsAlive(other) || other.gameObject.layer != playerLayer) return false;
        actived = true;
        var c = other.gameObject.GetComponent<CharacterController>();
        if (!Object.IsAlive(c)) return false;
        character = c;
        return true;
    }

    /// <summary>Leaves the one-shot effect behind and removes the pick-up.</summary>
    public static void Finish(Component prop, GameObject? effect)
    {
        if (Object.IsAlive(effect)) ObjectPool.Spawn(effect, prop.transform.position, System.Numerics.Quaternion.Identity);
        Object.Destroy(prop.gameObject);
    }
}
