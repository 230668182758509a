using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Lazily created single instance of a plain service class.</summary>
public class TSingleton<T> where T : class, new()
{
    // One instance per world: a new world (a test, a restart) starts with fresh services.
    protected static T? instance { get => World.Current.Local<Slot>().instance; set => World.Current.Local<Slot>().instance = value; }

    public static T Inst
    {
        get
        {
            var slot = World.Current.Local<Slot>();
            return slot.instance ??= new T();
        }
    }

    /// <summary>Drops the instance so the next access builds a fresh one (tests only; the game never calls it).</summary>
    internal static void ResetInstance() => instance = null;

    private sealed class Slot
    {
        public T? instance;
    }
}
