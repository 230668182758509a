using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>Global shader values: every shader the backend runs sees these as uniforms of the same name.</summary>
public static class Shader
{
    private static Dictionary<string, float> _floats => World.Current.Local<Shader.WorldState>()._floats;
    private static Dictionary<string, Vector4> _vectors => World.Current.Local<Shader.WorldState>()._vectors;
    private static Dictionary<string, Color> _colors => World.Current.Local<Shader.WorldState>()._colors;

    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);

    /// <summary>A stable id for a property or temporary texture name.</summary>
    public static int PropertyToID(string name)
    {
        lock (_ids)
        {
            if (!_ids.TryGetValue(name, out var id)) _ids[name] = id = _ids.Count + 1;
            return id;
        }
    }

    public static void SetGlobalFloat(string name, float value) => _floats[name] = value;
    public static float GetGlobalFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public static void SetGlobalVector(string name, Vector4 value) => _vectors[name] = value;
    public static Vector4 GetGlobalVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public static void SetGlobalColor(string name, Color value) => _colors[name] = value;
    public static Color GetGlobalColor(string name) => _colors.TryGetValue(name, out var v) ? v : default;

    // Concrete types so the backend walks them without boxing an enumerator every frame.
    internal static Dictionary<string, float> floats => _floats;
    internal static Dictionary<string, Vector4> vectors => _vectors;
    internal static Dictionary<string, Color> colors => _colors;

    public static IReadOnlyDictionary<string, float> globalFloats => _floats;
    public static IReadOnlyDictionary<string, Vector4> globalVectors => _vectors;
    public static IReadOnlyDictionary<string, Color> globalColors => _colors;

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly Dictionary<string, float> _floats = new();
        public readonly Dictionary<string, Vector4> _vectors = new();
        public readonly Dictionary<string, Color> _colors = new();
    }
}
