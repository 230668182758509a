using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

// Placeholder with the template fields; the damage behaviour replaces this file.
public sealed class DamageZone : Component
{
    public LayerMask visibleLayers = LayerMask.Everything;
}
