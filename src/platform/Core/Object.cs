using System.Diagnostics.CodeAnalysis;

namespace Updraft.Platform.Core;

/// <summary>Base of everything the engine owns. Destruction is deferred to the end of the frame,
/// so C# references stay valid; ask <see cref="IsAlive"/> instead of comparing with null.</summary>
public abstract class Object
{
    public string name = "";

    /// <summary>Set when the destruction takes effect: at the end of the frame Destroy was called in (at once for
    /// DestroyNow and for templates). Until then the object is alive and keeps receiving callbacks.</summary>
    public bool IsDestroyed => stage == LifeStage.Destroyed;

    internal LifeStage stage;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] Object? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(Object? obj) => IsAlive(obj);

    public static void Destroy(Object? obj) => Engine.Destroy(obj);

    public static void DontDestroyOnLoad(GameObject go) => SceneManager.MoveToPersistent(go);

    public static GameObject Instantiate(GameObject original) => Engine.Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) => Engine.Instantiate(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Engine.Instantiate(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Engine.Instantiate(original.gameObject, parent, null, null);
        return (T)Engine.MapCopiedComponent(original, go);
    }

    public override string ToString() => $"{GetType().Name}({name})";
}
