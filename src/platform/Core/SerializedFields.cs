using System.Collections;
using System.Reflection;

namespace Updraft.Platform.Core;

/// <summary>The fields of a type that templates set and instantiation copies: public fields without
/// [NonSerialized] and non-public fields with [SerializeField], base classes included. Cached per type.</summary>
public static class SerializedFields
{
    private static readonly Dictionary<Type, FieldInfo[]> _cache = new();

    public static FieldInfo[] For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Object) && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            foreach (var t in chain)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral) continue;
                    if (fi.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    if (fi.IsPublic || fi.IsDefined(typeof(SerializeField))) list.Add(fi);
                }
            f = list.ToArray();
            _cache[type] = f;
            return f;
        }
    }

    /// <summary>Whether values of this type are copied member by member (plain serializable data).</summary>
    public static bool IsPlainData(Type t)
        => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(Object).IsAssignableFrom(t)
           && (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(t));
}
