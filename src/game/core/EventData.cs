namespace Updraft.Game.Core;

/// <summary>One subscription of the event bus. <see cref="MethodInfo"/> is a type-erased callable that
/// checks the raised values against the callback's parameter list and throws on a mismatch.</summary>
public sealed class EventData
{
    public string Name { get; }
    public object? MethodTarget { get; }
    public Action<object?[]> MethodInfo { get; }

    public EventData(string name, object? target, Action<object?[]> method)
    {
        Name = name;
        MethodTarget = target;
        MethodInfo = method;
    }
}
