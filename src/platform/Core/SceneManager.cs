namespace Updraft.Platform.Core;

/// <summary>Scenes are built by named builders (usually a scene data file read by the template loader).
/// Loading is asynchronous: it completes at the end of the next frame and replaces the loaded scenes.
/// Objects marked to survive loads live in the persistent scene.</summary>
public static class SceneManager
{
    private static Dictionary<string, Action<Scene>> _builders => World.Current.Scenes._builders;
    private static List<(AsyncOperation op, int frame)> _pending => World.Current.Scenes._pending;
    private static Scene _active { get => World.Current.Scenes._active; set => World.Current.Scenes._active = value; }
    private static Scene _persistent { get => World.Current.Scenes._persistent; set => World.Current.Scenes._persistent = value; }

    /// <summary>Fallback for names without a registered builder (for example scene files in bundles).</summary>
    public static Func<string, Action<Scene>?>? Resolver { get => World.Current.Scenes.Resolver; set => World.Current.Scenes.Resolver = value; }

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

    internal static IEnumerable<Scene> LoadedScenes()
    {
        yield return _active;
        yield return _persistent;
    }

    /// <summary>This class's state in one world; the world creates it with itself.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Action<Scene>> _builders = new();
        public readonly List<(AsyncOperation op, int frame)> _pending = new();
        public Scene _active = new("Untitled") { isLoaded = true };
        public Scene _persistent = new("DontDestroyOnLoad", true) { isLoaded = true };
        public Func<string, Action<Scene>?>? Resolver;
    }
}
