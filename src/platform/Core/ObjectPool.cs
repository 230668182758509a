using System.Numerics;

namespace Updraft.Platform.Core;

/// <summary>Copies of templates that come and go all the time (course blocks and their props, background
/// blocks, effects): <see cref="Spawn(GameObject, Vector3, Quaternion, Transform?)"/> gives a copy as <see cref="Object.Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>
/// does, and destroying a copy it gave parks it for the next spawn of the same template instead of dropping it.
/// To everything else a parked copy is destroyed: its components had OnDisable and OnDestroy, it is in no scene
/// and <see cref="Object.IsAlive"/> is false. A revived copy is reset to its template (serialized fields, the
/// rest of its state back to a new component's, names, activity, local placement) and goes through Awake,
/// OnEnable and Start again, so it behaves as a fresh copy. A part of its template destroyed on its own (a
/// pick-up used) parks under the template node it was copied from; the revival puts a parked one (or a new
/// copy of that node) back in its place. Copies whose shape changed otherwise (a component added or removed, a
/// child that is not itself a pooled copy) or that hold state that cannot be reset are destroyed as usual.</summary>
public static class ObjectPool
{
    /// <summary>Parked copies kept per template; more are destroyed.</summary>
    public const int MaxParkedPerTemplate = 256;

    private static State S => World.Current.Local<State>();

    /// <summary>A copy of <paramref name="template"/> at a world position and rotation, under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => SpawnAt(template, parent, position, rotation);

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at the template's local placement.</summary>
    public static GameObject Spawn(GameObject template, Transform? parent) => SpawnAt(template, parent, null, null);

    private static GameObject SpawnAt(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject? go = null;
        var st = S;
        if (st.parked.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            // Parked components must leave the frame lists before they are un-destroyed and tracked anew.
            Engine.CompactIfNeeded();
            while (stack.Count > 0 && go == null)
            {
                var candidate = stack.Pop();
                if (Instantiator.ResetToTemplate(template, candidate)) go = candidate;
            }
        }
        if (go == null) go = Engine.Instantiate(template, parent, position, rotation);
        else
        {
            st.revived++;
            Engine.Place(go, parent, position, rotation);
        }
        go.pooledFrom = template;
        return go;
    }

    /// <summary>How many copies of <paramref name="template"/> are parked, for tests and diagnostics.</summary>
    public static int ParkedCount(GameObject template) => S.parked.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Spawns served by a parked copy so far in this world, for tests and diagnostics.</summary>
    public static int Revived => S.revived;

    /// <summary>The templates with parked copies in this world and how many each has (the nodes parked on
    /// their own, pick-ups taken out of a copy, are left out).</summary>
    public static List<(GameObject template, int count)> ParkedTemplates()
    {
        var list = new List<(GameObject, int)>();
        foreach (var (template, stack) in S.parked)
            if (template.IsTemplate && stack.Count > 0) list.Add((template, stack.Count));
        return list;
    }

    /// <summary>Parks new copies of <paramref name="template"/> until <paramref name="count"/> are parked (at most
    /// <see cref="MaxParkedPerTemplate"/>), so that the next spawns revive them instead of copying the template
    /// in play; returns how many it made. The copies never enter a scene nor wake (no Awake, OnEnable or
    /// OnDestroy runs, nothing is drawn from the random generator, no collider reaches the physics world), so
    /// the world goes on as it would have; a revived one is reset and woken as any parked copy.</summary>
    public static int Prefill(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate || template.IsDestroyed) return 0;
        var st = S;
        if (!st.parked.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            st.parked[template] = stack;
        }
        int made = 0;
        count = Math.Min(count, MaxParkedPerTemplate);
        while (stack.Count < count)
        {
            var copy = Instantiator.Copy(template);
            if (!Instantiator.CanPark(template, copy)) break;
            Engine.DestroyTree(copy, true);
            stack.Push(copy);
            made++;
        }
        return made;
    }

    /// <summary>Destroys a pooled copy into the pool; false when it cannot be parked (then the caller destroys it).</summary>
    internal static bool TryPark(GameObject go)
    {
        var template = go.pooledFrom;
        if (template == null || go.IsDestroyed || !Object.IsAlive(template)) return false;
        var st = S;
        if (!st.parked.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            st.parked[template] = stack;
        }
        if (stack.Count >= MaxParkedPerTemplate || !Instantiator.CanPark(template, go)) return false;
        Engine.DestroyTree(go, true);
        go.transform.ForgetParentSilently();
        go.pooledFrom = null;
        stack.Push(go);
        return true;
    }

    /// <summary>Destroys a node taken out of a pooled copy (a pick-up used) into the pool of the template node it
    /// was copied from, for the copy's revival to put back; false when it cannot be parked.</summary>
    internal static bool TryParkSlot(GameObject go)
    {
        var slot = go.slotOf;
        if (slot == null || go.IsDestroyed || slot.IsDestroyed || !InPooledCopy(go)) return false;
        var st = S;
        if (!st.parked.TryGetValue(slot, out var stack))
        {
            stack = new Stack<GameObject>();
            st.parked[slot] = stack;
        }
        if (stack.Count >= MaxParkedPerTemplate || !Instantiator.CanPark(slot, go)) return false;
        Engine.DestroyTree(go, true);
        go.transform.ForgetParentSilently();
        stack.Push(go);
        return true;
    }

    private static bool InPooledCopy(GameObject go)
    {
        for (var t = go.transform.parent; t != null; t = t.parent)
            if (t.gameObject.pooledFrom != null) return true;
        return false;
    }

    /// <summary>A parked node of <paramref name="slot"/> with its template's shape (not yet reset), or null.</summary>
    internal static GameObject? TakeSlot(GameObject slot)
    {
        if (!S.parked.TryGetValue(slot, out var stack)) return null;
        while (stack.Count > 0)
        {
            var candidate = stack.Pop();
            if (Instantiator.RefillSlots(slot, candidate)) return candidate;
        }
        return null;
    }

    /// <summary>This world's parked copies.</summary>
    internal sealed class State
    {
        public readonly Dictionary<GameObject, Stack<GameObject>> parked = new(ReferenceEqualityComparer.Instance);
        public int revived;
    }
}
