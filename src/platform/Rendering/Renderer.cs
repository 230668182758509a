using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>Base of everything that draws in the 3D scene.</summary>
public abstract class Renderer : Component
{
    /// <summary>The material; reading <see cref="material"/> gives this renderer its own copy first.</summary>
    public Material? sharedMaterial;
    public bool castShadows = true;
    private bool _ownsMaterial;

    public Material material
    {
        get
        {
            if (!_ownsMaterial || sharedMaterial == null)
            {
                sharedMaterial = sharedMaterial == null ? new Material() : new Material(sharedMaterial);
                _ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set { sharedMaterial = value; _ownsMaterial = true; }
    }

    protected internal override void OnCopied() { _ownsMaterial = false; _slot = -1; }

    // Enabled renderers on active objects, for the backend to walk without searching the scene.
    private static List<Renderer> _enabled => World.Current.Local<WorldState>().enabled;
    private int _slot = -1;

    public static IReadOnlyList<Renderer> enabledRenderers => _enabled;

    protected internal override void OnEnable()
    {
        if (_slot >= 0) return;
        var enabled = _enabled;
        _slot = enabled.Count;
        enabled.Add(this);
    }

    protected internal override void OnDisable() => Unlist();
    protected internal override void OnDestroy() => Unlist();

    private void Unlist()
    {
        if (_slot < 0) return;
        var enabled = _enabled;
        int last = enabled.Count - 1;
        var moved = enabled[last];
        enabled[_slot] = moved;
        moved._slot = _slot;
        enabled.RemoveAt(last);
        _slot = -1;
    }

    /// <summary>The enabled renderers of one world.</summary>
    private sealed class WorldState
    {
        public readonly List<Renderer> enabled = new();
    }
}
