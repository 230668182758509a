using System.Numerics;
using System.Reflection;

namespace Updraft.Platform.Core;
// Inside the namespace, so that "Input" names the class rather than its namespace.
/// <summary>The object registry of the current world: lifecycle calls, deferred destruction and
/// instantiation. The frame order itself is in <see cref="World.Frame"/>.</summary>
public static class Engine
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool fixedStep, bool update, bool late)> _overrides = new();
    private static readonly Predicate<Component> IsGone = static c => c.IsDestroyed;

    private static State S => World.Current.Objects;

    public static RoutineScheduler Routines => World.Current.Routines;

    /// <summary>Raised after each physics step of the current world, for observers (tests, diagnostics).</summary>
    public static event Action<float>? PhysicsStep { add => S.physicsStep += value; remove => S.physicsStep -= value; }
    /// <summary>Draws the frame; the backend's renderer hooks in here.</summary>
    public static event Action? RenderStep { add => S.renderStep += value; remove => S.renderStep -= value; }
    /// <summary>Raised when the application is paused or resumed by the host.</summary>
    public static event Action<bool>? ApplicationPause { add => S.applicationPause += value; remove => S.applicationPause -= value; }

    public static int FixedStepsThisFrame => S.fixedStepsThisFrame;

    /// <summary>Records or replays the frames (input and frame time); null plays live.</summary>
    public static IFrameTap? FrameTap { get => S.frameTap; set => S.frameTap = value; }

    /// <summary>Runs one frame of the current world (see <see cref="World.Frame"/>).</summary>
    public static void Frame(float realDelta) => World.Current.Frame(realDelta);

    internal static void RunFixedUpdates() => Call(S._fixed, Phase.Fixed);
    internal static void RunUpdates() => Call(S._update, Phase.Update);
    internal static void RunLateUpdates() => Call(S._late, Phase.Late);
    internal static void RaisePhysicsStep(float step) => S.physicsStep?.Invoke(step);
    internal static void RaiseRenderStep() => S.renderStep?.Invoke();

    private enum Phase { Fixed, Update, Late }

    private static void Call(List<Component> list, Phase phase)
    {
        int n = list.Count;
        if (n == 0) return;
        var st = S;
        if (st._buffer.Length < n) st._buffer = new Component[Math.Max(n, st._buffer.Length * 2)];
        var buffer = st._buffer;
        list.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            if (!c.started || !c.isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: c.FixedUpdate(); break;
                    case Phase.Update: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"{phase} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}"); }
        }
    }

    internal static void RunStarts()
    {
        var st = S;
        var _pendingStart = st._pendingStart;
        if (_pendingStart.Count == 0) return;
        int n = _pendingStart.Count;
        if (st._buffer.Length < n) st._buffer = new Component[Math.Max(n, st._buffer.Length * 2)];
        var buffer = st._buffer;
        _pendingStart.CopyTo(buffer);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            if (c.IsDestroyed) continue;
            if (!c.isActiveAndEnabled) { _pendingStart[kept++] = c; continue; }
            c.stage = LifeStage.Started;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"Start of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}"); }
        }
        // Components added during the starts above were appended after n; keep them.
        int extra = _pendingStart.Count - n;
        for (int i = 0; i < extra; i++) _pendingStart[kept + i] = _pendingStart[n + i];
        _pendingStart.RemoveRange(kept + extra, _pendingStart.Count - kept - extra);
    }

    /// <summary>Destructions and scene-load completions, in that order.</summary>
    internal static void EndOfFrame()
    {
        var st = S;
        var _destroyQueue = st._destroyQueue;
        while (_destroyQueue.Count > 0)
        {
            using var batch = new Snapshot<Object>(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < batch.Count; i++) DestroyNowObject(batch[i]);
        }
        CompactIfNeeded();
        SceneManager.ProcessPending();
    }

    public static void Destroy(Object? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform) throw new InvalidOperationException("a transform cannot be destroyed; destroy its game object");
        if (obj is GameObject g && g.IsTemplate) { obj.stage = LifeStage.Destroyed; return; }
        var queue = S._destroyQueue;
        if (!queue.Contains(obj)) queue.Add(obj);
    }

    /// <summary>Destroys at once; for tools, tests and scene unloading. Game code uses Destroy.</summary>
    public static void DestroyNow(Object? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        DestroyNowObject(obj);
    }

    private static void DestroyNowObject(Object o)
    {
        if (o.IsDestroyed) return;
        if (o is GameObject go)
        {
            if (go.pooledFrom != null ? !ObjectPool.TryPark(go) : go.slotOf == null || !ObjectPool.TryParkSlot(go)) DestroyTree(go, true);
        }
        else if (o is Component c) DestroyComponent(c, true);
    }

    internal static void DestroyTree(GameObject go, bool detach)
    {
        bool active = go.activeInHierarchy;
        using (var components = new Snapshot<Component>(go.components))
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Transform) continue;
                if (active && c.enabled && c.awoken && c.enabledCalled) SafeCall(c, static x => x.OnDisable(), "OnDisable");
            }
        }
        using (var components = new Snapshot<Component>(go.components))
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Transform) continue;
                DestroyComponent(c, false);
            }
        }
        using (var children = new Snapshot<Transform>(go.transform.children))
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].gameObject;
                // A pooled child is parked on its own; one that cannot be leaves the tree, so that a parked
                // parent keeps only the nodes its template has.
                if (child.pooledFrom == null) DestroyTree(child, false);
                else if (!ObjectPool.TryPark(child)) DestroyTree(child, true);
            }
        go.stage = LifeStage.Destroyed;
        go.transform.stage = LifeStage.Destroyed;
        if (detach)
        {
            var parent = go.transform.parent;
            if (parent != null) parent.children.Remove(go.transform);
            else go.scene?.roots.Remove(go);
        }
    }

    private static void DestroyComponent(Component c, bool runDisable)
    {
        if (c.IsDestroyed) return;
        if (runDisable && c.gameObject.activeInHierarchy && c.enabled && c.awoken && c.enabledCalled)
            SafeCall(c, static x => x.OnDisable(), "OnDisable");
        Routines.StopAll(c);
        if (c.awoken) SafeCall(c, static x => x.OnDestroy(), "OnDestroy");
        c.stage = LifeStage.Destroyed;
        S._needsCompact = true;
        if (runDisable) c.gameObject.RemoveComponent(c);
    }

    private static void SafeCall(Component c, Action<Component> a, string what)
    {
        try { a(c); }
        catch (Exception e) { Log.Error($"{what} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}"); }
    }

    internal static void Register(GameObject go)
    {
        var scene = SceneManager.ActiveScene;
        go.scene = scene;
        scene.roots.Add(go);
    }

    /// <summary>After a re-parent: the object's scene follows its new parent, and when the move took it into or
    /// out of the active hierarchy (under an inactive parent, say) its components are disabled or enabled.</summary>
    internal static void OnParentChanged(GameObject go, bool wasActive)
    {
        if (go.IsTemplate) return;
        OnParentChangedScene(go);
        bool nowActive = go.activeInHierarchy;
        if (wasActive != nowActive) PropagateActive(go, nowActive);
    }

    private static void OnParentChangedScene(GameObject go)
    {
        var parent = go.transform.parent;
        if (parent == null)
        {
            var scene = go.scene ?? SceneManager.ActiveScene;
            if (!scene.roots.Contains(go)) scene.roots.Add(go);
            go.scene = scene;
        }
        else
        {
            go.scene?.roots.Remove(go);
            if (parent.gameObject.scene != go.scene) SceneManager.SetSceneRecursive(go, parent.gameObject.scene);
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        Track(c);
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    private static void Track(Component c)
    {
        if (c is Transform) return;
        var type = c.GetType();
        if (!_overrides.TryGetValue(type, out var o))
        {
            o = (Overrides(type, nameof(Component.FixedUpdate)), Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.LateUpdate)));
            _overrides[type] = o;
        }
        var st = S;
        if (o.fixedStep) st._fixed.Add(c);
        if (o.update) st._update.Add(c);
        if (o.late) st._late.Add(c);
        st._pendingStart.Add(c);
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Creation (once) and enable for a component on an active object.</summary>
    private static void Activate(Component c)
    {
        if (c is Transform || c.IsDestroyed) return;
        if (c.stage == LifeStage.Created)
        {
            c.stage = LifeStage.Awoken;
            SafeCall(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            SafeCall(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    /// <summary>Disable for a component whose object leaves the active hierarchy (its routines end with it), or
    /// that is itself switched off (its routines go on: they belong to the object's activation, not the flag).</summary>
    private static void Deactivate(Component c, bool objectDeactivated)
    {
        if (c is Transform || !c.awoken) return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            SafeCall(c, static x => x.OnDisable(), "OnDisable");
        }
        if (objectDeactivated) Routines.StopAll(c);
    }

    internal static void OnEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || c.IsDestroyed) return;
        if (c.enabled) Activate(c);
        else Deactivate(c, false);
    }

    internal static void PropagateActive(GameObject go, bool active)
    {
        using (var components = new Snapshot<Component>(go.components))
            for (int i = 0; i < components.Count; i++)
            {
                if (active) Activate(components[i]);
                else Deactivate(components[i], true);
            }
        using var children = new Snapshot<Transform>(go.transform.children);
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) PropagateActive(children[i].gameObject, active);
    }

    /// <summary>Runs creation and enable over a freshly built tree (after instantiation or scene build).</summary>
    public static void ActivateTree(GameObject go)
    {
        using (var components = new Snapshot<Component>(go.components))
            for (int i = 0; i < components.Count; i++) Track(components[i]);
        using (var children = new Snapshot<Transform>(go.transform.children))
            for (int i = 0; i < children.Count; i++) TrackTree(children[i].gameObject);
        if (go.activeInHierarchy) PropagateActive(go, true);
    }

    private static void TrackTree(GameObject go)
    {
        foreach (var c in go.components) Track(c);
        foreach (var child in go.transform.children) TrackTree(child.gameObject);
    }

    /// <summary>Deep-copies a tree (a template or a live object) and activates the copy.</summary>
    internal static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        var copy = Instantiator.Copy(original);
        Place(copy, parent, position, rotation);
        return copy;
    }

    /// <summary>Puts a new (or revived) tree under its parent or into the active scene, where it was asked for,
    /// and activates it.</summary>
    internal static void Place(GameObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent != null)
        {
            parent.AttachChildSilently(copy.transform);
            SceneManager.SetSceneRecursive(copy, parent.gameObject.scene);
        }
        else
        {
            var scene = SceneManager.ActiveScene;
            SceneManager.SetSceneRecursive(copy, scene);
            scene.roots.Add(copy);
        }
        if (position.HasValue) copy.transform.position = position.Value;
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        ActivateTree(copy);
    }

    /// <summary>Drops destroyed components from the frame lists now, before a parked object's components are
    /// tracked again (a destruction outside the end of the frame leaves them listed until then).</summary>
    internal static void CompactIfNeeded()
    {
        var st = S;
        if (!st._needsCompact) return;
        st._needsCompact = false;
        st._fixed.RemoveAll(IsGone); st._update.RemoveAll(IsGone); st._late.RemoveAll(IsGone); st._pendingStart.RemoveAll(IsGone);
    }

    /// <summary>Copies a tree as a new template (for template copies nested in other templates and scenes).</summary>
    public static GameObject CopyAsTemplate(GameObject original) => Instantiator.Copy(original, true);

    /// <summary>Copies several template roots into the active scene, then runs creation on all of them,
    /// so that objects of one scene see each other from their first callback.</summary>
    public static List<GameObject> InstantiateRoots(IReadOnlyList<GameObject> templates)
    {
        var copies = new List<GameObject>(templates.Count);
        var scene = SceneManager.ActiveScene;
        foreach (var t in templates)
        {
            var copy = Instantiator.Copy(t);
            SceneManager.SetSceneRecursive(copy, scene);
            scene.roots.Add(copy);
            copies.Add(copy);
        }
        foreach (var c in copies) TrackTree(c);
        foreach (var c in copies)
            if (c.activeInHierarchy) PropagateActive(c, true);
        return copies;
    }

    internal static Component MapCopiedComponent(Component original, GameObject copyRoot)
    {
        // The copy is of the component's own object, so the component sits at the same index there.
        var index = original.gameObject.components.IndexOf(original);
        return copyRoot.components[index];
    }

    internal static GameObject? FindByName(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var root in scene.roots)
            {
                var f = FindIn(root, name);
                if (f != null) return f;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.IsDestroyed || !go.activeSelf) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public static void NotifyApplicationPause(bool paused)
    {
        S.applicationPause?.Invoke(paused);
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var root in scene.roots.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>())
                    if (c.isActiveAndEnabled) SafeCall(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every active component of the loaded scenes that the application ends; the host calls it
    /// once, after its last frame. A component that fails is logged and the others still hear it.</summary>
    public static void NotifyApplicationQuit()
    {
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var root in scene.roots.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>())
                    if (c.isActiveAndEnabled) SafeCall(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>Starts over with a new world for this flow of execution, built from the same host options
    /// (every object, scene, clock and hook of the old one is dropped with it; the host's settings, such as
    /// the data folder, carry over).</summary>
    public static void Reset()
    {
        var old = World.Current;
        Services.Application.CopyHostSettings(old, World.Begin(old.Options));
    }

    /// <summary>Counts of tracked components, for diagnostics and tests.</summary>
    public static (int update, int fixedStep, int late, int pendingStart) Counts
    {
        get { var st = S; return (st._update.Count, st._fixed.Count, st._late.Count, st._pendingStart.Count); }
    }

    /// <summary>The object registry of one world.</summary>
    internal sealed class State
    {
        public readonly List<Component> _fixed = new(), _update = new(), _late = new(), _pendingStart = new();
        public readonly List<Object> _destroyQueue = new();
        public Component[] _buffer = new Component[256];
        public bool _needsCompact;
        public int fixedStepsThisFrame;
        public Action<float>? physicsStep;
        public Action? renderStep;
        public Action<bool>? applicationPause;
        public IFrameTap? frameTap;
    }
}
