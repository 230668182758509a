using System.Collections;
using Updraft.Platform.Physics;

namespace Updraft.Platform.Core;

/// <summary>Base of all behaviour. Override the lifecycle methods you need; the engine calls them
/// in its fixed frame order (see Engine).</summary>
public abstract class Component : Object
{
    private bool _enabled = true;
    internal bool enabledCalled;

    internal bool awoken => stage is LifeStage.Awoken or LifeStage.Started;
    internal bool started => stage == LifeStage.Started;
    internal List<Routine>? routines;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        if (string.IsNullOrEmpty(name)) name = go.name;
    }

    /// <summary>Whether per-frame work runs. Transforms and colliders without the flag ignore it.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null && !gameObject.IsTemplate) Engine.OnEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject != null && gameObject.activeInHierarchy;

    public int layer => gameObject.layer;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    // Lifecycle. Creation runs once, when the object is first active (at once for an active copy);
    // enable and disable follow the enabled flag and the object's activation.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application is about to end (the window closed, the game quit, the frames asked for ran):
    /// the last moment to keep what would otherwise be lost.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs a routine on this component; it stops when the component is destroyed or its object
    /// leaves the active hierarchy. Switching the component itself off leaves its routines running.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => Engine.Routines.Stop(routine);

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Deep-copy hook for templates: fields are copied by the instantiator; override to fix up
    /// anything a shallow copy would share (lists are copied by the instantiator already).</summary>
    protected internal virtual void OnCopied() { }
}
