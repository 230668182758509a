using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering.Volumes;

/// <summary>Keeps the enabled volumes and blends them into camera stacks.</summary>
public static class VolumeManager
{
    private static List<Volume> _volumes => World.Current.Local<VolumeManager.WorldState>()._volumes;
    private static List<Volume> _sorted => World.Current.Local<VolumeManager.WorldState>()._sorted;

    public static IReadOnlyList<Volume> volumes => _volumes;

    internal static void Register(Volume v)
    {
        if (!_volumes.Contains(v)) _volumes.Add(v);
    }

    internal static void Unregister(Volume v) => _volumes.Remove(v);

    public static VolumeStack CreateStack() => new();

    /// <summary>Rebuilds <paramref name="stack"/>: defaults, then every enabled volume on a layer in
    /// <paramref name="layerMask"/> from the lowest priority up (equal priorities in the order they were enabled).</summary>
    public static void Update(VolumeStack stack, int layerMask = -1)
    {
        stack.ResetToDefaults();
        _sorted.Clear();
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            if (!v.isActiveAndEnabled || v.profile == null || (layerMask & (1 << v.gameObject.layer)) == 0) continue;
            int k = _sorted.Count;
            _sorted.Add(v);
            while (k > 0 && _sorted[k - 1].priority > v.priority) { _sorted[k] = _sorted[k - 1]; k--; }
            _sorted[k] = v;
        }
        for (int i = 0; i < _sorted.Count; i++)
        {
            var v = _sorted[i];
            float w = Math.Clamp(v.weight, 0f, 1f);
            if (w <= 0f) continue;
            var comps = v.profile!.components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (comp == null || !comp.active) continue;
                comp.Override(stack.GetComponent(comp.GetType()), w);
            }
        }
        _sorted.Clear();
    }

    /// <summary>Blends the camera's own stack.</summary>
    public static VolumeStack Update(Camera camera)
    {
        var s = camera.volumeStack;
        Update(s, camera.volumeLayerMask);
        return s;
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly List<Volume> _volumes = new();
        public readonly List<Volume> _sorted = new();
    }
}
