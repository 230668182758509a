namespace Updraft.Game.Core;

/// <summary>Lazily created single instance of a plain service class.</summary>
public class TSingleton<T> where T : class, new()
{
    protected static T? instance;

    public static T Inst => instance ??= new T();

    /// <summary>Drops the instance so the next access builds a fresh one (tests only; the game never calls it).</summary>
    internal static void ResetInstance() => instance = null;
}
