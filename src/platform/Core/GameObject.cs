namespace Updraft.Platform.Core;

/// <summary>A node of the scene: a name, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;

    public Transform transform { get; }
    public int layer;
    public string tag = "";

    /// <summary>The scene this object lives in; null for templates (inactive trees outside every scene).</summary>
    public Scene? scene { get; internal set; }

    /// <summary>True for the root tree of a parsed template and everything below it.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The template this object was spawned from through <see cref="ObjectPool"/>: its destruction parks
    /// it for the next spawn of that template instead of dropping it.</summary>
    internal GameObject? pooledFrom;

    /// <summary>The template node this child of a copy was copied from: destroyed on its own out of a pooled
    /// copy (a pick-up taken), it is parked under that node and put back when the copy is revived.</summary>
    internal GameObject? slotOf;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        Engine.Register(this);
    }

    /// <summary>Builds an object that no scene holds yet: a template node, or a copy being assembled.</summary>
    internal GameObject(string name, bool template, bool register)
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        IsTemplate = template;
        if (register) Engine.Register(this);
    }

    /// <summary>Creates the root of a template tree: inactive, outside every scene, never updated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true, false);

    /// <summary>Adds a child node to a template tree.</summary>
    public GameObject AddTemplateChild(string childName)
    {
        if (!IsTemplate) throw new InvalidOperationException("not a template");
        var child = new GameObject(childName, true, false);
        transform.AttachChildSilently(child.transform);
        return child;
    }

    public GameObject gameObject => this;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (IsTemplate) return;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Engine.PropagateActive(this, nowActive);
    }

    /// <summary>Sets the flag without running callbacks; used while building trees.</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a component built by the caller (with its fields already set) and runs its creation.</summary>
    public Component AddComponent(Component c)
    {
        if (c.gameObject != null) throw new InvalidOperationException("component is already attached");
        c.Attach(this);
        components.Add(c);
        if (!IsTemplate) Engine.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making an array: for per-frame callers.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf && !IsTemplate) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Finds a live scene object by name (active objects only, like the engine's lookup).</summary>
    public static GameObject? Find(string name) => Engine.FindByName(name);
}
