namespace Updraft.Platform.Rendering.Volumes;

/// <summary>The blended settings one camera sees: one instance per volume component type, rebuilt from the
/// defaults and the active volumes by <see cref="VolumeManager.Update(VolumeStack, int)"/>.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, VolumeComponent> _components = new();
    private readonly Dictionary<Type, VolumeComponent> _defaults = new();
    private readonly List<(VolumeComponent state, VolumeComponent defaults)> _pairs = new();

    /// <summary>The blended instance of T (created with T's defaults on first request).</summary>
    public T GetComponent<T>() where T : VolumeComponent => (T)GetComponent(typeof(T));

    public VolumeComponent GetComponent(Type type)
    {
        if (_components.TryGetValue(type, out var c)) return c;
        c = (VolumeComponent)Activator.CreateInstance(type)!;
        var d = (VolumeComponent)Activator.CreateInstance(type)!;
        _components[type] = c;
        _defaults[type] = d;
        _pairs.Add((c, d));
        return c;
    }

    /// <summary>Every value back to the component defaults.</summary>
    internal void ResetToDefaults()
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var (state, defaults) = _pairs[i];
            var sp = state.parameters;
            var dp = defaults.parameters;
            for (int k = 0; k < sp.Count; k++)
            {
                sp[k].CopyValueFrom(dp[k]);
                sp[k].overrideState = false;
            }
        }
    }
}
