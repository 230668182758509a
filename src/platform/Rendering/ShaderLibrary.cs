using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>Fragment shader sources (GLSL 330) by the name a material's <see cref="Material.shader"/> gives.
/// Sources registered here win; other names go to <see cref="Resolver"/> (the host reads shader files from
/// the asset bundles), once per name.</summary>
public static class ShaderLibrary
{
    private static Dictionary<string, string?> _sources => World.Current.Local<ShaderLibrary.WorldState>()._sources;

    /// <summary>Looks a source up by name; null when there is none.</summary>
    public static Func<string, string?>? Resolver { get => World.Current.Local<ShaderLibrary.WorldState>().Resolver; set => World.Current.Local<ShaderLibrary.WorldState>().Resolver = value; }

    public static void Register(string name, string fragmentSource) => _sources[name] = fragmentSource;

    public static string? Find(string name)
    {
        if (_sources.TryGetValue(name, out var s)) return s;
        try { s = Resolver?.Invoke(name); }
        catch (Exception e)
        {
            Log.Error($"Shader {name} could not be read: {e.Message}");
            s = null;
        }
        if (s == null) Log.Error($"Shader {name} not found");
        _sources[name] = s;
        return s;
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public Func<string, string?>? Resolver;
        public readonly Dictionary<string, string?> _sources = new(StringComparer.Ordinal);
    }
}
