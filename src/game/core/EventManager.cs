namespace Updraft.Game.Core;

// Placeholder with the final signatures; the full bus replaces this file.
public sealed class EventManager : TSingleton<EventManager>
{
    public static void CallEvent(string name, params object[] args) { }
    public static void RemoveEvent(object target) { }
}
