using System.Reflection;

namespace Updraft.Platform.UI;

/// <summary>Finds template-bound listener methods once per (type, name, value type).</summary>
internal static class UIEventBinder
{
    // Shared by every world: parallel worlds look methods up at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?), MethodInfo?> _cache = new();

    public static MethodInfo? Find(Type type, string name, Type? valueType)
    {
        var key = (type, name, valueType);
        if (_cache.TryGetValue(key, out var m)) return m;
        m = null;
        if (valueType != null) m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, new[] { valueType });
        m ??= type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        _cache.TryAdd(key, m);
        return m;
    }
}
