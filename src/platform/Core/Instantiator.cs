using System.Collections;
using System.Reflection;

namespace Updraft.Platform.Core;

/// <summary>Deep copy of an object tree: new objects and components, serialized fields copied,
/// references into the tree remapped to the copies, references outside it (assets) kept.</summary>
internal static class Instantiator
{
    private static readonly Dictionary<Type, Func<object>> _ctors = new();

    public static GameObject Copy(GameObject original, bool asTemplate = false)
    {
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CopyNodes(original, map, asTemplate);
        foreach (var (src, dst) in map)
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
        foreach (var (_, dst) in map)
            if (dst is Component dc && dc is not Transform) dc.OnCopied();
        return copy;
    }

    private static GameObject CopyNodes(GameObject src, Dictionary<Object, Object> map, bool asTemplate)
    {
        var go = new GameObject(src.name, asTemplate, false) { layer = src.layer, tag = src.tag };
        go.SetActiveSilently(src.activeSelf);
        map[src] = go;
        map[src.transform] = go.transform;
        var t = src.transform;
        go.transform.SetLocalSilently(t.localPosition, t.localRotation, t.localScale);
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Create(c.GetType());
            nc.name = c.name;
            nc.SetEnabledSilently(c.enabled);
            nc.Attach(go);
            go.components.Add(nc);
            map[c] = nc;
        }
        foreach (var child in t.children)
        {
            if (child.gameObject.IsDestroyed) continue;
            var cc = CopyNodes(child.gameObject, map, asTemplate);
            go.transform.AttachChildSilently(cc.transform);
        }
        return go;
    }

    private static object Create(Type type)
    {
        Func<object>? f;
        lock (_ctors)
        {
            if (!_ctors.TryGetValue(type, out f))
            {
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                           ?? throw new InvalidOperationException($"{type.Name} needs a parameterless constructor");
                f = () => ctor.Invoke(null);
                _ctors[type] = f;
            }
        }
        return f();
    }

    private static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (var fi in SerializedFields.For(src.GetType()))
            fi.SetValue(dst, CopyValue(fi.GetValue(src), fi.FieldType, map));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Object o: return map.TryGetValue(o, out var mapped) ? mapped : o;
            case ICopyable c: return c.DeepCopy();
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum) return value;
        if (t.IsArray)
        {
            var arr = (Array)value;
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)value;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) nl.Add(CopyValue(e, et, map));
            return nl;
        }
        if (t.IsValueType)
        {
            // Structs copy by value; one holding references into the tree gets them remapped.
            if (t.IsDefined(typeof(SerializableAttribute), false) && SerializedFields.For(t).Length > 0)
            {
                object boxed = value;
                foreach (var fi in SerializedFields.For(t))
                    if (!fi.FieldType.IsPrimitive && !fi.FieldType.IsEnum)
                        fi.SetValue(boxed, CopyValue(fi.GetValue(boxed), fi.FieldType, map));
                return boxed;
            }
            return value;
        }
        if (SerializedFields.IsPlainData(t))
        {
            var n = Create(t);
            CopyFields(value, n, map);
            return n;
        }
        return value; // shared assets: materials, meshes, fonts, sprites
    }
}
