using System.Reflection;

namespace Updraft.Platform.Rendering.Volumes;

/// <summary>A set of overridable settings that volumes blend per camera (fog, grading, ...). Subclasses
/// declare <see cref="VolumeParameter"/> fields; profiles hold instances with some overrides switched on,
/// and each camera's <see cref="VolumeStack"/> holds one blended instance per type.</summary>
public abstract class VolumeComponent
{
    /// <summary>Off: the profile's copy of this component takes no part in the blend.</summary>
    public bool active = true;

    private static readonly Dictionary<Type, FieldInfo[]> _fieldsByType = new();
    private VolumeParameter[]? _parameters;

    public string displayName => GetType().Name;

    /// <summary>The parameters in declaration order (found once per type).</summary>
    public IReadOnlyList<VolumeParameter> parameters => _parameters ??= Collect();

    private VolumeParameter[] Collect()
    {
        FieldInfo[] fields;
        lock (_fieldsByType)
        {
            if (!_fieldsByType.TryGetValue(GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                var chain = new List<Type>();
                for (var t = GetType(); t != null && t != typeof(VolumeComponent); t = t.BaseType) chain.Add(t);
                chain.Reverse();
                foreach (var t in chain)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (typeof(VolumeParameter).IsAssignableFrom(f.FieldType)) list.Add(f);
                fields = list.ToArray();
                _fieldsByType[GetType()] = fields;
            }
        }
        var ps = new VolumeParameter[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            ps[i] = (VolumeParameter?)fields[i].GetValue(this) ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} has no parameter object");
        return ps;
    }

    /// <summary>Blends this profile component's overridden parameters into <paramref name="state"/> (the stack's
    /// instance of the same type) by <paramref name="interpFactor"/> in 0..1.</summary>
    public virtual void Override(VolumeComponent state, float interpFactor)
    {
        var mine = parameters;
        var theirs = state.parameters;
        for (int i = 0; i < mine.Count; i++)
            if (mine[i].overrideState) theirs[i].BlendFrom(mine[i], interpFactor);
    }

    /// <summary>Whether the overridden parameter <paramref name="name"/> exists (for data readers).</summary>
    public VolumeParameter? FindParameter(string name)
    {
        _ = parameters;
        FieldInfo[] fields;
        lock (_fieldsByType) fields = _fieldsByType[GetType()];
        for (int i = 0; i < fields.Length; i++)
            if (fields[i].Name == name) return _parameters![i];
        return null;
    }

    /// <summary>Switches every parameter's override on or off.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in parameters) p.overrideState = state;
    }
}
