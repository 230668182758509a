namespace Updraft.Platform.Core;

/// <summary>A scene load in progress; completes at the end of a later frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;
    public string SceneName { get; }

    /// <summary>Raised on the main thread when the load has finished; late subscribers are called at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<AsyncOperation>? _completed;

    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    internal void Complete()
    {
        isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
