namespace Updraft.Platform.Assets;

/// <summary>Resolves type names written in templates: a simple class name (when unique) or a full name.
/// Types are registered explicitly: the engine's own at start, the game's through its list
/// (Updraft.Game.GameAssembly), tests and tools theirs. Nothing is found by scanning.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type?> _bySimple = new();
    private static readonly Dictionary<string, Type> _byFull = new();
    private static readonly HashSet<Type> _known = new();
    private static readonly object _lock = new();
    private static bool _platformRegistered;

    public static void Register(IEnumerable<Type> types)
    {
        lock (_lock)
        {
            EnsurePlatform();
            foreach (var t in types) Add(t);
        }
    }

    public static void Register(params Type[] types) => Register((IEnumerable<Type>)types);

    private static void EnsurePlatform()
    {
        if (_platformRegistered) return;
        _platformRegistered = true;
        foreach (var t in PlatformTypes.Types) Add(t);
    }

    private static void Add(Type t)
    {
        if (t.IsAbstract && !t.IsSealed || t.IsGenericTypeDefinition || t.FullName == null)
            throw new ArgumentException($"{t} cannot be named in a template");
        if (!_known.Add(t)) return;
        _byFull[t.FullName] = t;
        var simple = t.Name;
        if (_bySimple.TryGetValue(simple, out var existing) && existing != t) _bySimple[simple] = null; // ambiguous
        else _bySimple[simple] = t;
    }

    /// <summary>The type, or null. <paramref name="ambiguous"/> is set when several types share the simple name.</summary>
    public static Type? Find(string name, out bool ambiguous)
    {
        ambiguous = false;
        lock (_lock)
        {
            EnsurePlatform();
            if (_byFull.TryGetValue(name, out var t)) return t;
            if (_bySimple.TryGetValue(name, out var s))
            {
                if (s != null) return s;
                ambiguous = true;
            }
            return null;
        }
    }
}
