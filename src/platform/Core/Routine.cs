using System.Collections;

namespace Updraft.Platform.Core;

/// <summary>A method that waits over frames, started on a component. Yield null for one frame,
/// a WaitForSeconds (scaled), WaitForSecondsRealtime, WaitUntil/WaitWhile, or another routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal object? waiting;
    internal double waitUntil;
    internal int lastFrame = -1;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }
}
