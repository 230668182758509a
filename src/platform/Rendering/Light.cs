using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>A directional sun: it shines along its transform's forward (+z) axis.</summary>
public sealed class Light : Component
{
    private static List<Light> _all => World.Current.Local<Light.WorldState>()._all;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    public static IReadOnlyList<Light> allLights => _all;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 direction => transform.forward;

    protected internal override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected internal override void OnDisable() => _all.Remove(this);
    protected internal override void OnDestroy() => _all.Remove(this);

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly List<Light> _all = new();
    }
}
