using Updraft.Platform.Assets;

namespace Updraft.Platform.Rendering.Volumes;

/// <summary>A data asset listing volume components with their overrides. Written as
/// <c>{"type": "VolumeProfile", "fields": {"name": "...", "components": [{"type": "SomeComponent", "param": value, ...}]}}</c>;
/// a parameter written in the file is overridden, one left out keeps the stack's value.</summary>
public sealed class VolumeProfile : DataAsset
{
    public string name = "";
    public List<VolumeComponent> components = new();

    public bool Has<T>() where T : VolumeComponent => Has(typeof(T));

    public bool Has(Type type)
    {
        foreach (var c in components)
            if (c.GetType() == type) return true;
        return false;
    }

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in components)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }

    /// <summary>Adds a component of type T (for profiles built in code).</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        var c = new T();
        if (overrides) c.SetAllOverridesTo(true);
        components.Add(c);
        return c;
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? assetPath : name;
}
