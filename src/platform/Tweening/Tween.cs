using Updraft.Platform.Core;

namespace Updraft.Platform.Tweening;

/// <summary>Base of value tweens and sequences: timing, delay, loops, callbacks and kill.
/// Tween objects are pooled; a reference stays valid until the tween is killed or completes.</summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal AnimationCurve? curve;
    internal bool unscaled = true;
    internal object? target;
    internal Action? onComplete, onUpdate, onKill, onStart;

    internal float elapsed;
    internal bool started, completed, killed, paused, inPool;
    internal int cycle;
    internal int createdFrame;
    internal Sequence? parent;

    /// <summary>Bumped every time the pooled object is reused, so a holder can tell its tween apart.</summary>
    public int version { get; private set; }

    public object? Target => target;
    public bool IsActive() => !killed && !inPool;
    public bool IsPlaying() => IsActive() && !paused && !completed;
    public bool IsComplete() => completed;
    public float Delay => delay;
    public int Loops => loops;
    public int CompletedLoops => cycle;
    /// <summary>Time since creation, delay included.</summary>
    public float Elapsed => elapsed;

    /// <summary>One cycle, or every cycle with <paramref name="includeLoops"/> (infinite for endless loops).</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return duration;
        return loops < 0 ? float.PositiveInfinity : duration * Math.Max(loops, 1);
    }

    internal float TotalLength => delay + duration * Math.Max(loops, 1);

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its
    /// completion. Tweens inside a sequence are controlled through the sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (killed || inPool || parent != null) return;
        if (complete && !completed) CompleteNow();
        if (killed) return;
        killed = true;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end, runs the completion and ends the tween.</summary>
    public void Complete() => Kill(true);

    internal void Advance(float dt)
    {
        if (killed || paused || completed) return;
        Goto(elapsed + dt);
    }

    private void CompleteNow()
    {
        if (!started) { started = true; Begin(); onStart?.Invoke(); }
        if (loops >= 0) { Goto(TotalLength); return; }
        Render(EndPos(cycle));
        onUpdate?.Invoke();
        completed = true;
        onComplete?.Invoke();
    }

    private bool Backward(int c) => loopType == LoopType.Yoyo && (c & 1) == 1;
    private float EndPos(int c) => Backward(c) ? 0f : duration;

    /// <summary>Puts the tween at <paramref name="time"/> seconds since its creation (delay included).</summary>
    internal void Goto(float time)
    {
        elapsed = time;
        if (elapsed < delay)
        {
            if (started && parent != null)
            {
                // Rewound before its start inside a sequence: show the start state again.
                cycle = 0;
                completed = false;
                Render(0f);
            }
            return;
        }
        if (!started)
        {
            started = true;
            Begin();
            onStart?.Invoke();
            if (killed) return;
        }
        float local = elapsed - delay;
        int count = loops < 0 ? int.MaxValue : Math.Max(loops, 1);
        int targetCycle;
        float pos;
        bool done;
        if (duration <= 0f)
        {
            targetCycle = loops < 0 ? 0 : count - 1;
            pos = EndPos(targetCycle);
            done = loops >= 0;
        }
        else if (loops >= 0 && local >= duration * count)
        {
            targetCycle = count - 1;
            pos = EndPos(targetCycle);
            done = true;
        }
        else
        {
            targetCycle = (int)(local / duration);
            if (loops >= 0 && targetCycle > count - 1) targetCycle = count - 1;
            float inCycle = local - targetCycle * duration;
            pos = Backward(targetCycle) ? duration - inCycle : inCycle;
            done = false;
        }

        if (targetCycle < cycle)
        {
            cycle = targetCycle;
            RestartCycle();
        }
        // Run the ends of skipped cycles so that sequences fire every callback on the way.
        if (targetCycle - cycle > 2) cycle = targetCycle - 2;
        while (cycle < targetCycle)
        {
            Render(EndPos(cycle));
            if (killed) return;
            cycle++;
            if (loopType == LoopType.Restart) RestartCycle();
        }
        if (!done) completed = false;
        Render(pos);
        if (killed) return;
        onUpdate?.Invoke();
        if (done && !completed) Finish();
    }

    private void Finish()
    {
        completed = true;
        onComplete?.Invoke();
        if (parent == null && !killed)
        {
            killed = true;
            onKill?.Invoke();
        }
    }

    /// <summary>Captures start values when the tween first passes its delay.</summary>
    internal abstract void Begin();

    /// <summary>Shows the state at <paramref name="pos"/> seconds into one cycle (0..duration).</summary>
    internal abstract void Render(float pos);

    /// <summary>Called when a new cycle starts from the beginning (restart loops, rewinds).</summary>
    internal virtual void RestartCycle() { }

    /// <summary>Ends a tween whose target is gone, quietly.</summary>
    internal void Abandon()
    {
        if (killed) return;
        killed = true;
        if (parent == null) onKill?.Invoke();
    }

    internal virtual void ResetState()
    {
        duration = 0; delay = 0; loops = 1; loopType = LoopType.Restart; ease = Ease.OutQuad; curve = null;
        unscaled = true; target = null; onComplete = onUpdate = onKill = onStart = null;
        elapsed = 0; started = completed = paused = false; killed = true; cycle = 0; parent = null;
        version++;
    }

    internal void Activate()
    {
        killed = false; inPool = false;
        createdFrame = Time.frameCount;
    }
}
