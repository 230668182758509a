/*
 * Drives iterator-based routines frame by frame. Start runs a new routine to its first wait at
 * once; after that Tick asks Ready whether the wait is over and, if so, Advance runs it to the
 * next one. A live routine is listed both here and on its owner, and Stop takes it out of both.
 */
using System.Collections;

namespace Updraft.Platform.Core;

/// <summary>Advances routines once per frame, after the per-frame callbacks.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private Routine[] _buffer = new Routine[16];

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        owner.routines ??= new List<Routine>(2);
        owner.routines.Add(r);
        _running.Add(r);
        // Like the engine this mirrors, a routine runs to its first wait inside StartCoroutine.
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        r.owner?.routines?.Remove(r);
        _running.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        if (owner.routines == null) return;
        // Walks a copy, because Stop removes each routine from this same list.
        foreach (var r in owner.routines.ToArray()) Stop(r);
    }

    internal void Tick()
    {
        int n = _running.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        // Routines may start or stop others while they run, so the walk uses a copy of the list.
        _running.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            // Skips routines stopped earlier in this walk and those already advanced this frame,
            // such as one started by a per-frame callback.
            if (!r.IsRunning || r.lastFrame == Time.frameCount) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
    }

    private static bool Ready(Routine r)
    {
        switch (r.waiting)
        {
            case null: return true;
            case WaitForSeconds:
                return Time.timeExact >= r.waitUntil;
            case WaitForSecondsRealtime:
                return Time.unscaledTimeExact >= r.waitUntil;
            case WaitUntil wu: return wu.Condition();
            case WaitWhile ww: return !ww.Condition();
            // An inner routine that failed or was stopped also counts as finished, so its waiter
            // resumes.
            case Routine inner: return !inner.IsRunning;
            case AsyncOperation op: return op.isDone;
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        r.waiting = null;
        r.lastFrame = Time.frameCount;
        while (r.IsRunning)
        {
            if (r.stack.Count == 0) { Stop(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine on {r.owner} failed: {e}");
                Stop(r);
                return;
            }
            if (!moved) { r.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.waiting = null;
                    return;
                case IEnumerator nested:
                    // The nested body starts in this same frame; when it ends it is popped and its
                    // caller goes on without losing a frame.
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // A 0.5 s wait begun at 10.0 ends on the first tick at 10.5 or later; zero or
                    // less waits just one frame.
                    r.waiting = w; r.waitUntil = Time.timeExact + w.Seconds;
                    if (w.Seconds <= 0) r.waiting = null;
                    return;
                case WaitForSecondsRealtime w:
                    r.waiting = w; r.waitUntil = Time.unscaledTimeExact + w.Seconds;
                    if (w.Seconds <= 0) r.waiting = null;
                    return;
                case WaitUntil wu:
                    // A condition that already holds costs no frame.
                    if (wu.Condition()) continue;
                    r.waiting = wu; return;
                case WaitWhile ww:
                    if (!ww.Condition()) continue;
                    r.waiting = ww; return;
                default:
                    // Routines and async operations are polled by Ready; an unknown object waits
                    // one frame, like null.
                    r.waiting = y;
                    return;
            }
        }
    }

    internal void Clear() => _running.Clear();
}
