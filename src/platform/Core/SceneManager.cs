namespace Updraft.Platform.Core;

/// <summary>Scenes are built by named builders (usually a scene data file read by the template loader).
/// Loading is asynchronous: it completes at the end of the next frame and replaces the loaded scenes.
/// Objects marked to survive loads live in the persistent scene.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> _builders = new();
    private static readonly List<(AsyncOperation op, int frame)> _pending = new();
    private static Scene _active = new("Untitled") { isLoaded = true };
    private static Scene _persistent = new("DontDestroyOnLoad", true) { isLoaded = true };

    /// <summary>Fallback for names without a registered builder (for example scene files in bundles).</summary>
    public static Func<string, Action<Scene>?>? Resolver { get; set; }

    public static Scene ActiveScene => _active;
    public static Scene PersistentScene => _persistent;

    public static void Register(string sceneName, Action<Scene> builder) => _builders[sceneName] = builder;

    public static bool CanLoad(string sceneName) => _builders.ContainsKey(sceneName) || Resolver?.Invoke(sceneName) != null;

    /// <summary>Starts loading a scene; it replaces every loaded scene except the persistent one.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName)
    {
        var op = new AsyncOperation(sceneName);
        _pending.Add((op, Time.frameCount));
        return op;
    }

    /// <summary>Loads at once, replacing the current scene (used by the app for its first scene).</summary>
    public static Scene LoadSceneImmediate(string sceneName)
    {
        var builder = FindBuilder(sceneName) ?? throw new InvalidOperationException($"unknown scene \"{sceneName}\"");
        ReplaceActive(sceneName, builder);
        return _active;
    }

    private static Action<Scene>? FindBuilder(string sceneName)
        => _builders.TryGetValue(sceneName, out var b) ? b : Resolver?.Invoke(sceneName);

    private static void ReplaceActive(string sceneName, Action<Scene> builder)
    {
        var old = _active;
        foreach (var root in old.roots.ToArray()) Engine.DestroyNow(root);
        old.roots.Clear();
        old.isLoaded = false;
        _active = new Scene(sceneName) { isLoaded = true };
        builder(_active);
    }

    internal static void MoveToPersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == _persistent || root.IsTemplate) return;
        root.scene?.roots.Remove(root);
        SetSceneRecursive(root, _persistent);
        _persistent.roots.Add(root);
    }

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    /// <summary>Runs at the end of a frame: completes loads requested in an earlier frame.</summary>
    internal static void ProcessPending()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (op, frame) = _pending[i];
            if (frame >= Time.frameCount) continue;
            _pending.RemoveAt(i--);
            var builder = FindBuilder(op.SceneName);
            if (builder == null)
            {
                Log.Error($"Scene '{op.SceneName}' couldn't be loaded: no such scene");
                op.Complete();
                continue;
            }
            try { ReplaceActive(op.SceneName, builder); }
            catch (Exception e) { Log.Error($"Scene '{op.SceneName}' failed to load: {e}"); }
            op.Complete();
        }
    }

    internal static void Reset()
    {
        _builders.Clear();
        _pending.Clear();
        Resolver = null;
        _active = new Scene("Untitled") { isLoaded = true };
        _persistent = new Scene("DontDestroyOnLoad", true) { isLoaded = true };
    }

    internal static IEnumerable<Scene> LoadedScenes()
    {
        yield return _active;
        yield return _persistent;
    }
}
