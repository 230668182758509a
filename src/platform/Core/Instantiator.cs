/*
 * Copies a game object tree in two passes that share one map from originals to copies. Copy first
 * has CopyNodes build the nodes and components and fill the map, then CopyFields fills in each
 * non-transform component's serialized fields, and OnCopied runs last. CopyValue handles the
 * values that need more than assignment, according to the kind KindOf gives their type, and
 * recurses into arrays, lists, structs and plain data. What is learnt about a type sits in static
 * dictionaries, each used under its own lock, while spare maps are kept per thread.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Updraft.Platform.Core;

/// <summary>Deep copy of an object tree: new objects and components, serialized fields copied,
/// references into the tree remapped to the copies, references outside it (assets) kept.
/// Everything learnt about a type (constructor, fields, how its values copy) is worked out once.</summary>
internal static partial class Instantiator
{
    private enum CopyKind { AsIs, EngineObject, Copyable, Array, List, SerializableStruct, PlainData, Shared }

    private sealed class FieldCopier(FieldInfo field, CopyKind kind)
    {
        public readonly FieldInfo Field = field;
        public readonly CopyKind Kind = kind;
        public object? Get(object o) => Field.GetValue(o);
        /// <summary>
        /// For a struct, o must be the box that is kept, since the write changes only that box.
        /// </summary>
        public void Set(object o, object? v) => Field.SetValue(o, v);
    }

    /// <summary>How one type's serialized fields copy: the plain values of a class in one compiled step (no
    /// boxing), the rest field by field. Structs list every field, for the boxed copy in place.</summary>
    private sealed class TypeCopier(Action<object, object>? plain, FieldCopier[] fields)
    {
        public readonly Action<object, object>? Plain = plain;
        public readonly FieldCopier[] Fields = fields;
    }

    /// <summary>
    /// Serves as a set: a type is added only once it has passed, so a failing one throws again at
    /// the next check.
    /// </summary>
    private static readonly Dictionary<Type, bool> _ctors = new();
    private static readonly Dictionary<Type, TypeCopier> _fields = new();
    private static readonly Dictionary<Type, CopyKind> _kinds = new();

    // Maps from originals to copies, kept for the next copy (a copy's hooks may start another one).
    [ThreadStatic] private static Stack<Dictionary<Object, Object>>? t_maps;

    /// <summary>Works out how a component type copies now, while its template loads, rather than at its first
    /// copy in play, where compiling the copier would stall a frame.</summary>
    public static void Prepare(Type type)
    {
        // Comes first so that a class without a parameterless constructor throws here instead of
        // at its first copy.
        CheckConstructor(type);
        CopiersFor(type);
    }

    public static GameObject Copy(GameObject original, bool asTemplate = false)
    {
        var maps = t_maps ??= new Stack<Dictionary<Object, Object>>();
        // Popping takes the map out of reach, so a copy started from OnCopied works with another
        // one and leaves the map being enumerated here unchanged.
        var map = maps.Count > 0 ? maps.Pop() : new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        try
        {
            var copy = CopyNodes(original, map, asTemplate);
            // Needs the complete map: a field may refer to a node that was created after its own
            // component. Transforms are left out because CopyNodes has already set their placement
            // and parent.
            foreach (var (src, dst) in map)
                if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
            // A separate loop, so that each hook finds the fields of the whole copied tree filled
            // in.
            foreach (var (_, dst) in map)
                if (dst is Component dc && dc is not Transform) dc.OnCopied();
            return copy;
        }
        finally
        {
            // Runs after an exception too; emptying the map keeps the spare from holding on to
            // either tree.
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
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // original reference.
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
            // Remembers the template node this child came from, which ObjectPool uses to park the
            // child on its own and put it back later. Copies that are templates themselves carry
            // no such link.
            if (!asTemplate) cc.slotOf = child.gameObject;
            go.transform.AttachChildSilently(cc.transform);
        }
        return go;
    }

    private static void CheckConstructor(Type type)
    {
        lock (_ctors)
        {
            if (_ctors.ContainsKey(type)) return;
            // Non-public constructors count, matching the nonPublic argument in Create. A struct
            // may have none to find, and can still be created.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor == null && !type.IsValueType) throw new InvalidOperationException($"{type.Name} needs a parameterless constructor");
            _ctors[type] = true;
        }
    }

    private static object Create(Type type)
    {
        CheckConstructor(type);
        // The runtime caches how to construct each type; nothing is compiled here.
        return Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>
    /// Holds the _fields lock while KindOf takes the _kinds lock; code added under _kinds must not
    /// call back here, or two threads could block each other.
    /// </summary>
    private static TypeCopier CopiersFor(Type type)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(type, out var known)) return known;
            var fields = SerializedFields.For(type);
            var rest = new List<FieldCopier>(fields.Length);
            var plain = new List<FieldInfo>();
            foreach (var fi in fields)
            {
                var kind = KindOf(fi.FieldType);
                // Boxed structs are written through reflection so the box itself changes.
                if (kind == CopyKind.AsIs && !type.IsValueType) plain.Add(fi);
                else rest.Add(new FieldCopier(fi, kind));
            }
            var copier = new TypeCopier(plain.Count == 0 ? null : CompilePlainCopy(type, plain), rest.ToArray());
            _fields[type] = copier;
            return copier;
        }
    }

    // (source, destination) => { destination.a = source.a; destination.b = source.b; ... }
    private static Action<object, object> CompilePlainCopy(Type type, List<FieldInfo> fields)
    {
        // Both arguments arrive as object and are cast once into typed locals, so the assignments
        // need no further casts. Source and destination must therefore both be of the given type.
        var source = Expression.Parameter(typeof(object));
        var destination = Expression.Parameter(typeof(object));
        var from = Expression.Variable(type);
        var to = Expression.Variable(type);
        var body = new List<Expression>(fields.Count + 2)
        {
            Expression.Assign(from, Expression.Convert(source, type)),
            Expression.Assign(to, Expression.Convert(destination, type)),
        };
        foreach (var fi in fields) body.Add(Expression.Assign(Expression.Field(to, fi), Expression.Field(from, fi)));
        return Expression.Lambda<Action<object, object>>(Expression.Block(new[] { from, to }, body), source, destination).Compile();
    }

    /// <summary>
    /// The order of the tests matters: an engine object that implements ICopyable is remapped, not
    /// deep-copied. A struct is AsIs unless it is marked serializable and has a field that needs
    /// more than assignment: with only an int it is AsIs, with an added List&lt;int&gt; it is
    /// SerializableStruct.
    /// </summary>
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

    /// <summary>
    /// A coarse test that looks no deeper than the type itself; Shared here only means "not AsIs".
    /// A nested serializable struct of plain numbers thus still makes the outer one a
    /// SerializableStruct.
    /// </summary>
    private static CopyKind KindOfUnlocked(Type t)
        => t.IsPrimitive || t.IsEnum || t == typeof(string) ? CopyKind.AsIs
            : t.IsValueType && !t.IsDefined(typeof(SerializableAttribute), false) ? CopyKind.AsIs
            : CopyKind.Shared;

    private static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        // Goes by the runtime type, so fields of a derived class are included; dst must be of the
        // same type.
        var copier = CopiersFor(src.GetType());
        copier.Plain?.Invoke(src, dst);
        foreach (var f in copier.Fields)
        {
            var v = f.Get(src);
            f.Set(dst, f.Kind == CopyKind.AsIs ? v : CopyValue(v, f.Kind, map));
        }
    }

    /// <summary>
    /// Only engine objects go through the map, so one list held by two fields becomes two lists. An
    /// object field holding an int[] is declared Shared, is classified again as Array, and gets a
    /// clone.
    /// </summary>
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
                // A reference into the copied tree becomes its copy; one that is not in the map,
                // such as an asset, stays.
                return map.TryGetValue((Object)value, out var mapped) ? mapped : value;
            case CopyKind.Copyable:
                return ((ICopyable)value).DeepCopy();
            case CopyKind.Array:
            {
                var arr = (Array)value;
                var et = arr.GetType().GetElementType()!;
                var ek = KindOf(et);
                // A shallow clone is enough when assigning an element already copies it.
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
                // The AsIs fields are already in the box, so only the others are replaced.
                foreach (var f in CopiersFor(value.GetType()).Fields)
                    if (f.Kind != CopyKind.AsIs) f.Set(boxed, CopyValue(f.Get(boxed), f.Kind, map));
                return boxed;
            }
            case CopyKind.PlainData:
            {
                // Created from the value's own type, so a derived object in a base-typed field
                // keeps its class.
                var n = Create(value.GetType());
                CopyFields(value, n, map);
                return n;
            }
            default:
                return value;
        }
    }
}
