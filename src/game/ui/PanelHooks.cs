using System.Reflection;
using System.Text;

namespace Updraft.Game.UI;

/// <summary>Finds a panel's public hook by name whose parameters are exactly the runtime types of the
/// arguments; each (panel type, name, argument types) is looked up once.</summary>
internal static class PanelHooks
{
    // Shared by every world: parallel worlds look hooks up at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, MethodInfo?> _cache = new(StringComparer.Ordinal);

    public static MethodInfo? Find(Type panelType, string name, Type[] argTypes)
    {
        var key = Key(panelType, name, argTypes);
        if (_cache.TryGetValue(key, out var m)) return m;
        m = null;
        foreach (var candidate in panelType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (candidate.Name != name || candidate.IsGenericMethodDefinition) continue;
            var ps = candidate.GetParameters();
            if (ps.Length != argTypes.Length) continue;
            bool same = true;
            for (int i = 0; i < ps.Length && same; i++) same = ps[i].ParameterType == argTypes[i];
            if (!same) continue;
            m = candidate;
            break;
        }
        _cache.TryAdd(key, m);
        return m;
    }

    private static string Key(Type panelType, string name, Type[] argTypes)
    {
        var sb = new StringBuilder(panelType.AssemblyQualifiedName).Append('|').Append(name);
        foreach (var t in argTypes) sb.Append('|').Append(t.AssemblyQualifiedName);
        return sb.ToString();
    }
}
