using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Input;

namespace Updraft.Game.Looks;

/// <summary>Holds the current character and map look keys for the whole application and tells the look
/// controls when one changes.</summary>
public sealed class LooksManager : Component
{
    public delegate void LookChangeHandler(string key);

    public const string DefaultKey = "Default";

    public LooksKeyProfile? looksKeyProfile;
    public bool testMode;
    public string testCharacterKey = DefaultKey;
    public string testMapKey = DefaultKey;
    public string currentCharacterLookKey = DefaultKey;
    public string currentMapLookKey = DefaultKey;

    // Every jump point listens from its creation to its destruction, hundreds of them over a climb: lists take
    // a listener in and out without copying all the others, as a multicast delegate would each time.
    private readonly List<LookChangeHandler> _characterListeners = new();
    private readonly List<LookChangeHandler> _mapListeners = new();

    public event LookChangeHandler? OnCharacterLookChangeEvent
    {
        add { if (value != null) _characterListeners.Add(value); }
        remove { if (value != null) RemoveLast(_characterListeners, value); }
    }

    public event LookChangeHandler? OnMapLookChangeEvent
    {
        add { if (value != null) _mapListeners.Add(value); }
        remove { if (value != null) RemoveLast(_mapListeners, value); }
    }

    // As with a delegate, the latest subscription of an equal handler goes first.
    private static void RemoveLast(List<LookChangeHandler> listeners, LookChangeHandler handler)
    {
        int i = listeners.LastIndexOf(handler);
        if (i >= 0) listeners.RemoveAt(i);
    }

    // Listeners added or removed by a handler take effect from the next change, as with a delegate.
    private static void Raise(List<LookChangeHandler> listeners, string key)
    {
        if (listeners.Count == 0) return;
        foreach (var h in listeners.ToArray()) h(key);
    }

    public LooksKeyProfile? LooksKeyProfile => looksKeyProfile;
    public string CurrentCharacterLookKey => currentCharacterLookKey;
    public string CurrentMapLookKey => currentMapLookKey;

    // A scene that runs without the start-up scene (the course preview) carries its own manager.
    private static LooksManager? _sceneManager { get => World.Current.Local<LooksManager.WorldState>()._sceneManager; set => World.Current.Local<LooksManager.WorldState>()._sceneManager = value; }

    /// <summary>The manager of the root component; without a root, the one the scene brought.</summary>
    public static LooksManager? Find()
    {
        var root = GameManager.Inst;
        if (IsAlive(root) && IsAlive(root.looksManager)) return root.looksManager;
        return IsAlive(_sceneManager) ? _sceneManager : null;
    }

    protected override void Awake()
    {
        if (!IsAlive(_sceneManager)) _sceneManager = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_sceneManager, this)) _sceneManager = null;
    }

    public void SetCurrentCharacterLook(string key)
    {
        if (string.Equals(key, currentCharacterLookKey, StringComparison.Ordinal)) return;
        currentCharacterLookKey = key;
        Raise(_characterListeners, key);
    }

    public void SetCurrentMapLook(string key)
    {
        if (string.Equals(key, currentMapLookKey, StringComparison.Ordinal)) return;
        currentMapLookKey = key;
        Raise(_mapListeners, key);
        EventManager.CallEvent(EventName.OnMapSkinChange, key);
    }

    protected override void Update()
    {
        if (!testMode || !Input.keyboardPresent || !Input.GetKeyDown(Key.L)) return;
        SetCurrentCharacterLook(testCharacterKey);
        SetCurrentMapLook(testMapKey);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public LooksManager? _sceneManager;
    }
}
