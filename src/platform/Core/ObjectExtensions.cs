namespace Updraft.Platform.Core;

public static class ObjectExtensions
{
    /// <summary>Null-and-destroyed check usable with the ?. style: returns null for a destroyed object.</summary>
    public static T? Alive<T>(this T? obj) where T : Object => obj is not null && !obj.IsDestroyed ? obj : null;
}
