using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

public static class LayerMaskExtensions
{
    /// <summary>Whether the bit of <paramref name="layer"/> is set in the mask.</summary>
    public static bool Contains(LayerMask layerMask, int layer) => layer is >= 0 and < 32 && (layerMask.value & (1 << layer)) != 0;
}
