using System.Collections;
using System.Reflection;

namespace Updraft.Platform.Core;

// Reuse of a parked copy: the checks that it still has its template's shape, and the reset that makes it
// what a new copy of the template would be.
internal static partial class Instantiator
{
    private enum ResetKind { Value, Null, ClearList, ClearDictionary, Keep }

    private sealed class ResetStep(FieldInfo field, ResetKind kind, object? value)
    {
        public readonly FieldInfo Field = field;
        public readonly ResetKind Kind = kind;
        /// <summary>The new component's value (boxed once here for value fields).</summary>
        public readonly object? Value = value;
    }

    // Per component type: how its unserialized fields go back to a new component's state, or null when some
    // field cannot (a reference a constructor makes that is not an empty list or dictionary).
    private static readonly Dictionary<Type, ResetStep[]?> _resets = new();

    private static ResetStep[]? ResetsFor(Type type)
    {
        lock (_resets)
        {
            if (_resets.TryGetValue(type, out var known)) return known;
            var steps = BuildResets(type);
            _resets[type] = steps;
            return steps;
        }
    }

    private static ResetStep[]? BuildResets(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return null;
        object blank;
        try { blank = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException) { return null; }
        var serialized = new HashSet<FieldInfo>(SerializedFields.For(type));
        var steps = new List<ResetStep>();
        // The engine's own bookkeeping (Object, Component) is reset by name in ResetNode.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (serialized.Contains(fi) || fi.IsLiteral) continue;
                var v = fi.GetValue(blank);
                var ft = fi.FieldType;
                if (ft.IsValueType)
                {
                    // A readonly value never changes after construction.
                    if (!fi.IsInitOnly) steps.Add(new ResetStep(fi, ResetKind.Value, v));
                }
                else if (v == null) steps.Add(new ResetStep(fi, fi.IsInitOnly ? ResetKind.Keep : ResetKind.Null, null));
                // A handler the constructor bound to the component itself is the copy's own handler already.
                else if (fi.IsInitOnly && v is Delegate d && ReferenceEquals(d.Target, blank) && d.GetInvocationList().Length == 1) steps.Add(new ResetStep(fi, ResetKind.Keep, null));
                else if (v is string || (v is Array a && a.Length == 0)) steps.Add(new ResetStep(fi, fi.IsInitOnly ? ResetKind.Keep : ResetKind.Value, v));
                else if (v is IList list && !list.IsFixedSize && list.Count == 0) steps.Add(new ResetStep(fi, ResetKind.ClearList, null));
                else if (v is IDictionary dict && dict.Count == 0) steps.Add(new ResetStep(fi, ResetKind.ClearDictionary, null));
                else return null;
            }
        }
        return steps.ToArray();
    }

    private static void ResetUnserialized(Component c, ResetStep[] steps)
    {
        foreach (var s in steps)
        {
            switch (s.Kind)
            {
                case ResetKind.Value: s.Field.SetValue(c, s.Value); break;
                case ResetKind.Null: s.Field.SetValue(c, null); break;
                case ResetKind.ClearList:
                    if (s.Field.GetValue(c) is IList l) l.Clear();
                    else return; // replaced by something else: left as it is (CanPark refused such copies)
                    break;
                case ResetKind.ClearDictionary:
                    if (s.Field.GetValue(c) is IDictionary d) d.Clear();
                    break;
            }
        }
    }

    /// <summary>Whether <paramref name="go"/> still has the shape of <paramref name="template"/> (pooled copies
    /// under it aside, they park on their own) and only components whose state can be reset.</summary>
    public static bool CanPark(GameObject template, GameObject go)
    {
        if (go.IsTemplate || go.transform.IsDestroyed) return false;
        int ci = 0;
        foreach (var c in template.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            while (ci < go.components.Count && go.components[ci] is Transform) ci++;
            if (ci >= go.components.Count) return false;
            var mine = go.components[ci++];
            if (mine.IsDestroyed || mine.GetType() != c.GetType() || ResetsFor(c.GetType()) == null) return false;
        }
        while (ci < go.components.Count && go.components[ci] is Transform) ci++;
        if (ci != go.components.Count) return false;

        int k = 0;
        var kids = go.transform.children;
        foreach (var t in template.transform.children)
        {
            if (t.gameObject.IsDestroyed) continue;
            while (k < kids.Count && kids[k].gameObject.pooledFrom != null) k++;
            // A node missing from the copy (a pick-up taken) is put back when the copy is revived.
            if (k >= kids.Count || kids[k].gameObject.slotOf != t.gameObject) continue;
            if (kids[k].gameObject.IsDestroyed || !CanPark(t.gameObject, kids[k].gameObject)) return false;
            k++;
        }
        while (k < kids.Count && kids[k].gameObject.pooledFrom != null) k++;
        return k == kids.Count;
    }

    /// <summary>Makes a parked copy what a new copy of <paramref name="template"/> would be, not yet placed or
    /// activated. False when it no longer fits the template (it is then left alone).</summary>
    public static bool ResetToTemplate(GameObject template, GameObject go)
    {
        if (!go.IsDestroyed || !RefillSlots(template, go) || go.transform.childCount != CountChildren(template)) return false;
        var maps = t_maps ??= new Stack<Dictionary<Object, Object>>();
        var map = maps.Count > 0 ? maps.Pop() : new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        try
        {
            if (!MapNodes(template, go, map)) return false;
            foreach (var (src, dst) in map)
            {
                if (src is not Component sc || sc is Transform) continue;
                var dc = (Component)dst;
                ResetUnserialized(dc, ResetsFor(sc.GetType())!);
                CopyFieldsInto(sc, dc, map);
            }
            foreach (var (src, dst) in map) ResetNode(src, dst);
            foreach (var (_, dst) in map)
                if (dst is Component dc && dc is not Transform) dc.OnCopied();
            return true;
        }
        finally
        {
            map.Clear();
            maps.Push(map);
        }
    }

    /// <summary>Puts back the nodes missing from a parked copy (taken out and parked on their own, or destroyed):
    /// a parked node of the same template node, else a new copy of it, at the template's place among the
    /// children. False when the copy's children do not follow its template's.</summary>
    internal static bool RefillSlots(GameObject template, GameObject go)
    {
        int k = 0;
        var kids = go.transform.children;
        foreach (var t in template.transform.children)
        {
            var slot = t.gameObject;
            if (slot.IsDestroyed) continue;
            if (k < kids.Count && kids[k].gameObject.slotOf == slot)
            {
                if (!RefillSlots(slot, kids[k].gameObject)) return false;
                k++;
                continue;
            }
            var node = ObjectPool.TakeSlot(slot);
            if (node == null)
            {
                node = Copy(slot);
                node.slotOf = slot;
            }
            go.transform.InsertChildSilently(k++, node.transform);
        }
        return k == kids.Count;
    }

    private static int CountChildren(GameObject template)
    {
        int n = 0;
        foreach (var t in template.transform.children)
            if (!t.gameObject.IsDestroyed) n++;
        return n;
    }

    // Pairs every node and component of the template with the copy's, as a new copy would map them.
    private static bool MapNodes(GameObject src, GameObject dst, Dictionary<Object, Object> map)
    {
        map[src] = dst;
        map[src.transform] = dst.transform;
        int ci = 0;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            while (ci < dst.components.Count && dst.components[ci] is Transform) ci++;
            if (ci >= dst.components.Count || dst.components[ci].GetType() != c.GetType()) return false;
            map[c] = dst.components[ci++];
        }
        int k = 0;
        var kids = dst.transform.children;
        foreach (var t in src.transform.children)
        {
            if (t.gameObject.IsDestroyed) continue;
            if (k >= kids.Count || !MapNodes(t.gameObject, kids[k++].gameObject, map)) return false;
        }
        return k == kids.Count;
    }

    private static void ResetNode(Object src, Object dst)
    {
        dst.stage = LifeStage.Created;
        switch (src)
        {
            case GameObject sg:
            {
                var dg = (GameObject)dst;
                dg.name = sg.name;
                dg.layer = sg.layer;
                dg.tag = sg.tag;
                dg.SetActiveSilently(sg.activeSelf);
                var t = sg.transform;
                dg.transform.SetLocalSilently(t.localPosition, t.localRotation, t.localScale);
                break;
            }
            case Transform:
                break;
            case Component sc:
            {
                var dc = (Component)dst;
                dc.name = sc.name;
                dc.SetEnabledSilently(sc.enabled);
                dc.enabledCalled = false;
                dc.routines?.Clear();
                break;
            }
        }
    }

    // CopyFields into a copy that already has its arrays and lists: same-sized ones are refilled in place.
    private static void CopyFieldsInto(object src, object dst, Dictionary<Object, Object> map)
    {
        var copier = CopiersFor(src.GetType());
        copier.Plain?.Invoke(src, dst);
        foreach (var f in copier.Fields)
        {
            var v = f.Get(src);
            if (f.Kind == CopyKind.AsIs)
            {
                f.Set(dst, v);
                continue;
            }
            var old = f.Get(dst);
            if (!ReferenceEquals(old, v) && TryRefill(v, old, map)) continue;
            f.Set(dst, CopyValue(v, f.Kind, map));
        }
    }

    private static bool TryRefill(object? value, object? existing, Dictionary<Object, Object> map)
    {
        if (value is AnimationCurve curve && existing is AnimationCurve own)
        {
            own.CopyFrom(curve);
            return true;
        }
        if (value is Array a && existing is Array e && a.GetType() == e.GetType() && a.Length == e.Length && a.Rank == 1)
        {
            var ek = KindOf(a.GetType().GetElementType()!);
            if (ek == CopyKind.AsIs)
            {
                Array.Copy(a, e, a.Length);
                return true;
            }
            if (ek != CopyKind.EngineObject) return false;
            // Engine references are remapped into the copy, as a new copy would have them.
            var from = (Object?[])a;
            var to = (Object?[])e;
            for (int i = 0; i < from.Length; i++)
                to[i] = from[i] is { } o && map.TryGetValue(o, out var m) ? m : from[i];
            return true;
        }
        if (value is IList src && existing is IList dst && value.GetType() == existing.GetType() && value.GetType().IsGenericType
            && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var ek = KindOf(value.GetType().GetGenericArguments()[0]);
            if (ek != CopyKind.AsIs && ek != CopyKind.EngineObject) return false;
            dst.Clear();
            for (int i = 0; i < src.Count; i++)
            {
                var item = src[i];
                dst.Add(ek == CopyKind.EngineObject && item is Object o && map.TryGetValue(o, out var m) ? m : item);
            }
            return true;
        }
        return false;
    }
}
