using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>Alpha and input switches for a whole subtree; nested groups multiply their alphas and each
/// switch that is off below also holds for everything under it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>Off: buttons, sliders and toggles below ignore input.</summary>
    public bool interactable = true;
    /// <summary>Off: nothing below is hit by pointers, which reach what lies underneath.</summary>
    public bool blocksRaycasts = true;
    /// <summary>On: groups above this one are not consulted.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups on and above <paramref name="go"/> let its selectables take input.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled || g.IsDestroyed) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
