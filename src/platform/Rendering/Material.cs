namespace Updraft.Platform.Rendering;

/// <summary>Surface look of a renderer: a colour, lighting on or off, and named float/colour properties
/// that shaders and effects read. Shared between renderers unless copied.</summary>
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.white;
    /// <summary>Lit by the sun and ambient light (false: flat, unlit colour).</summary>
    public bool lit = true;
    public Color emission = Color.black;
    /// <summary>Name of a shader the backend knows ("Standard" by default).</summary>
    public string shader = "Standard";
    public Dictionary<string, float> floats = new();
    public Dictionary<string, Color> colors = new();
    public Dictionary<string, System.Numerics.Vector4> vectors = new();

    public Material() { }
    public Material(Material other)
    {
        name = other.name; color = other.color; lit = other.lit; emission = other.emission; shader = other.shader;
        floats = new Dictionary<string, float>(other.floats);
        colors = new Dictionary<string, Color>(other.colors);
        vectors = new Dictionary<string, System.Numerics.Vector4>(other.vectors);
    }

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetFloat(string property, float value) => floats[property] = value;
    public Color GetColor(string property) => property == "_Color" || property == "_BaseColor" ? color : colors.TryGetValue(property, out var v) ? v : default;
    public void SetColor(string property, Color value)
    {
        if (property == "_Color" || property == "_BaseColor") color = value;
        else colors[property] = value;
    }
    public System.Numerics.Vector4 GetVector(string property) => vectors.TryGetValue(property, out var v) ? v : default;
    public void SetVector(string property, System.Numerics.Vector4 value) => vectors[property] = value;
    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property) || vectors.ContainsKey(property) || property is "_Color" or "_BaseColor";
}
