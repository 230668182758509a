using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Looks;

/// <summary>The swap the character and jump-point controls share: the old instance goes, the new template
/// comes up at the anchor as its child.</summary>
internal static class LookSwap
{
    public static GameObject? Swap(GameObject? owned, GameObject? template, Transform? anchor)
    {
        if (Object.IsAlive(owned)) Object.Destroy(owned);
        if (template == null || !Object.IsAlive(anchor)) return null;
        var go = ObjectPool.Spawn(template, anchor.position, anchor.rotation);
        go.transform.SetParent(anchor, true);
        go.transform.localScale = System.Numerics.Vector3.One;
        return go;
    }
}
