using System.Reflection;

namespace Updraft.Platform.Assets;

/// <summary>Resolves type names written in templates: a simple class name (when unique) or a full name.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type?> _bySimple = new();
    private static readonly Dictionary<string, Type> _byFull = new();
    private static readonly HashSet<Assembly> _scanned = new();
    private static bool _probedFolder;

    public static void RegisterAssembly(Assembly asm)
    {
        lock (_byFull)
        {
            if (!_scanned.Add(asm)) return;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract && !t.IsSealed || t.IsGenericTypeDefinition || t.FullName == null) continue;
                _byFull[t.FullName] = t;
                var simple = t.Name;
                if (_bySimple.TryGetValue(simple, out var existing) && existing != t) _bySimple[simple] = null; // ambiguous
                else _bySimple[simple] = t;
            }
        }
    }

    /// <summary>The type, or null. <paramref name="ambiguous"/> is set when several types share the simple name.</summary>
    public static Type? Find(string name, out bool ambiguous)
    {
        ambiguous = false;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            lock (_byFull)
            {
                if (_byFull.TryGetValue(name, out var t)) return t;
                if (_bySimple.TryGetValue(name, out var s))
                {
                    if (s != null) return s;
                    ambiguous = true;
                    return null;
                }
            }
            ScanLoaded();
        }
        return null;
    }

    private static void ScanLoaded()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetName().Name?.StartsWith("Updraft", StringComparison.Ordinal) == true) RegisterAssembly(asm);
        if (_probedFolder) return;
        _probedFolder = true;
        // The game assembly may not be loaded yet when the first template is read.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Updraft.*.dll"))
        {
            try { RegisterAssembly(Assembly.LoadFrom(file)); }
            catch (Exception) { /* not a loadable assembly: ignore */ }
        }
    }
}
