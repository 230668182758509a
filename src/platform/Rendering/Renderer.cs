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

    protected internal override void OnCopied() => _ownsMaterial = false;
}
