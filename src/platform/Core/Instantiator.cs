using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Updraft.Platform.Core;

/// <summary>Deep copy of an object tree: new objects and components, serialized fields copied,
/// references into the tree remapped to the copies, references outside it (assets) kept.
/// Everything learnt about a type (constructor, fields, how its values copy) is worked out once.</summary>
internal static class Instantiator
{
    private enum CopyKind { AsIs, EngineObject, Copyable, Array, List, SerializableStruct, PlainData, Shared }

    private sealed class FieldCopier(FieldInfo field, Func<object, object?> get, Action<object, object?> set, CopyKind kind, Type fieldType, Action<object, object>? direct)
    {
        public readonly FieldInfo Field = field;
        public readonly Func<object, object?> Get = get;
        public readonly Action<object, object?> Set = set;
        public readonly CopyKind Kind = kind;
        public readonly Type FieldType = fieldType;
        /// <summary>For plain values in a class: source to copy without boxing the value on the way.</summary>
        public readonly Action<object, object>? Direct = direct;
    }

    private static readonly Dictionary<Type, Func<object>> _ctors = new();
    private static readonly Dictionary<Type, FieldCopier[]> _fields = new();
    private static readonly Dictionary<Type, CopyKind> _kinds = new();

    // Maps from originals to copies, kept for the next copy (a copy's hooks may start another one).
    [ThreadStatic] private static Stack<Dictionary<Object, Object>>? t_maps;

    public static GameObject Copy(GameObject original, bool asTemplate = false)
    {
        var maps = t_maps ??= new Stack<Dictionary<Object, Object>>();
        var map = maps.Count > 0 ? maps.Pop() : new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        try
        {
            var copy = CopyNodes(original, map, asTemplate);
            foreach (var (src, dst) in map)
                if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
            foreach (var (_, dst) in map)
                if (dst is Component dc && dc is not Transform) dc.OnCopied();
            return copy;
        }
        finally
        {
            map.Clear();
            maps.Push(map);
        }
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
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (ctor == null && !type.IsValueType) throw new InvalidOperationException($"{type.Name} needs a parameterless constructor");
                Expression body = ctor != null ? Expression.New(ctor) : Expression.New(type);
                f = Expression.Lambda<Func<object>>(Expression.Convert(body, typeof(object))).Compile();
                _ctors[type] = f;
            }
        }
        return f();
    }

    private static FieldCopier[] CopiersFor(Type type)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(type, out var list)) return list;
            var fields = SerializedFields.For(type);
            list = new FieldCopier[fields.Length];
            for (int i = 0; i < fields.Length; i++)
            {
                var fi = fields[i];
                Func<object, object?> get;
                Action<object, object?> set;
                Action<object, object>? direct = null;
                if (type.IsValueType)
                {
                    // Boxed structs are written through reflection so the box itself changes.
                    get = fi.GetValue;
                    set = fi.SetValue;
                }
                else
                {
                    var target = Expression.Parameter(typeof(object));
                    var value = Expression.Parameter(typeof(object));
                    var member = Expression.Field(Expression.Convert(target, type), fi);
                    get = Expression.Lambda<Func<object, object?>>(Expression.Convert(member, typeof(object)), target).Compile();
                    set = Expression.Lambda<Action<object, object?>>(Expression.Assign(member, Expression.Convert(value, fi.FieldType)), target, value).Compile();
                    if (KindOf(fi.FieldType) == CopyKind.AsIs)
                    {
                        var source = Expression.Parameter(typeof(object));
                        var from = Expression.Field(Expression.Convert(source, type), fi);
                        direct = Expression.Lambda<Action<object, object>>(Expression.Assign(member, from), source, target).Compile();
                    }
                }
                list[i] = new FieldCopier(fi, get, set, KindOf(fi.FieldType), fi.FieldType, direct);
            }
            _fields[type] = list;
            return list;
        }
    }

    private static CopyKind KindOf(Type t)
    {
        lock (_kinds)
        {
            if (_kinds.TryGetValue(t, out var k)) return k;
            if (t.IsPrimitive || t.IsEnum || t == typeof(string)) k = CopyKind.AsIs;
            else if (typeof(Object).IsAssignableFrom(t)) k = CopyKind.EngineObject;
            else if (typeof(ICopyable).IsAssignableFrom(t)) k = CopyKind.Copyable;
            else if (t.IsArray) k = CopyKind.Array;
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) k = CopyKind.List;
            else if (t.IsValueType)
                k = t.IsDefined(typeof(SerializableAttribute), false) && SerializedFields.For(t).Any(f => KindOfUnlocked(f.FieldType) != CopyKind.AsIs)
                    ? CopyKind.SerializableStruct : CopyKind.AsIs;
            else if (SerializedFields.IsPlainData(t)) k = CopyKind.PlainData;
            else if (t == typeof(object) || t.IsInterface || t.IsAbstract) k = CopyKind.Shared; // decided by the runtime value
            else k = CopyKind.Shared; // assets: materials, meshes, fonts, sprites
            _kinds[t] = k;
            return k;
        }
    }

    private static CopyKind KindOfUnlocked(Type t)
        => t.IsPrimitive || t.IsEnum || t == typeof(string) ? CopyKind.AsIs
            : t.IsValueType && !t.IsDefined(typeof(SerializableAttribute), false) ? CopyKind.AsIs
            : CopyKind.Shared;

    private static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (var f in CopiersFor(src.GetType()))
        {
            if (f.Direct != null)
            {
                f.Direct(src, dst);
                continue;
            }
            var v = f.Get(src);
            f.Set(dst, f.Kind == CopyKind.AsIs ? v : CopyValue(v, f.Kind, map));
        }
    }

    private static object? CopyValue(object? value, CopyKind declaredKind, Dictionary<Object, Object> map)
    {
        if (value == null) return null;
        // Fields of an interface, object or base type hold values of other types: classify the value.
        var kind = declaredKind == CopyKind.Shared ? KindOf(value.GetType()) : declaredKind;
        switch (kind)
        {
            case CopyKind.AsIs:
                return value;
            case CopyKind.EngineObject:
                return map.TryGetValue((Object)value, out var mapped) ? mapped : value;
            case CopyKind.Copyable:
                return ((ICopyable)value).DeepCopy();
            case CopyKind.Array:
            {
                var arr = (Array)value;
                var et = arr.GetType().GetElementType()!;
                var ek = KindOf(et);
                if (ek == CopyKind.AsIs) return arr.Clone();
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), ek, map), i);
                return na;
            }
            case CopyKind.List:
            {
                var src = (IList)value;
                var t = value.GetType();
                var ek = KindOf(t.GetGenericArguments()[0]);
                var nl = (IList)Activator.CreateInstance(t, src.Count)!;
                foreach (var e in src) nl.Add(ek == CopyKind.AsIs ? e : CopyValue(e, ek, map));
                return nl;
            }
            case CopyKind.SerializableStruct:
            {
                object boxed = value;
                foreach (var f in CopiersFor(value.GetType()))
                    if (f.Kind != CopyKind.AsIs) f.Set(boxed, CopyValue(f.Get(boxed), f.Kind, map));
                return boxed;
            }
            case CopyKind.PlainData:
            {
                var n = Create(value.GetType());
                CopyFields(value, n, map);
                return n;
            }
            default:
                return value;
        }
    }
}
