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
    private static readonly List<Renderer> _enabled = new();
    private int _slot = -1;

    public static IReadOnlyList<Renderer> enabledRenderers => _enabled;

    protected internal override void OnEnable()
    {
        if (_slot >= 0) return;
        _slot = _enabled.Count;
        _enabled.Add(this);
    }

    protected internal override void OnDisable() => Unlist();
    protected internal override void OnDestroy() => Unlist();

    private void Unlist()
    {
        if (_slot < 0) return;
        int last = _enabled.Count - 1;
        var moved = _enabled[last];
        _enabled[_slot] = moved;
        moved._slot = _slot;
        _enabled.RemoveAt(last);
        _slot = -1;
    }

    static Renderer() => Engine.Resetting += () =>
    {
        foreach (var r in _enabled) r._slot = -1;
        _enabled.Clear();
    };
}
