namespace Updraft.Game.Core;

/// <summary>One subscription of the event bus. <see cref="MethodInfo"/> is a type-erased callable that
/// checks the raised values against the callback's parameter list and throws on a mismatch; the typed
/// callback, when there is one, lets a raise with values of its types call it without boxing them.</summary>
public sealed class EventData
{
    public string Name { get; }
    public object? MethodTarget { get; }
    public Action<object?[]> MethodInfo { get; }
    /// <summary>The subscriber's own delegate (an <see cref="Action{T}"/> and so on), or null.</summary>
    internal Delegate? Callback { get; }

    public EventData(string name, object? target, Action<object?[]> method)
        : this(name, target, method, null) { }

    internal EventData(string name, object? target, Action<object?[]> method, Delegate? callback)
    {
        Name = name;
        MethodTarget = target;
        MethodInfo = method;
        Callback = callback;
    }
}
