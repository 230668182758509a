using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tweening;

/// <summary>Runs every tween once per frame after routines. Tweens use real time unless
/// SetUpdate(false) asks for game time, so menus animate while the time scale is 0.</summary>
public static class TweenManager
{
    private static List<Tween> _running => World.Current.Tweens._running;
    private static Stack<Tweener> _tweeners => World.Current.Tweens._tweeners;
    private static Stack<Sequence> _sequences => World.Current.Tweens._sequences;
    /// <summary>Top-level tweens alive now (children of sequences are not counted).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++)
                if (_running[i].parent == null && _running[i].IsActive()) n++;
            return n;
        }
    }

    /// <summary>Pooled objects waiting for reuse.</summary>
    public static int PooledCount => _tweeners.Count + _sequences.Count;

    public static Sequence Sequence()
    {
        var s = _sequences.Count > 0 ? _sequences.Pop() : new Sequence();
        s.ResetState();
        s.ease = Ease.Linear;
        Start(s);
        return s;
    }

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(TweenKind.Float, duration, null);
        t.getter = getter;
        t.setter = setter;
        t.to = new System.Numerics.Vector4(endValue);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tweener DelayedCall(float delay, Action callback)
    {
        var t = NewTweener(TweenKind.None, 0f, null);
        t.delay = Math.Max(0f, delay);
        t.onComplete = callback;
        return t;
    }

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillAll(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.parent != null || !t.IsActive() || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween. (Not an overload of KillAll: engine objects convert to bool.)</summary>
    public static void KillEverything(bool complete = false)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].parent == null) _running[i].Kill(complete);
    }

    public static bool IsTweening(object target)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.parent == null && t.IsActive() && ReferenceEquals(t.target, target)) return true;
        }
        return false;
    }

    internal static Tweener NewTweener(TweenKind kind, float duration, object? target)
    {
        var t = _tweeners.Count > 0 ? _tweeners.Pop() : new Tweener();
        t.ResetState();
        t.kind = kind;
        t.duration = Math.Max(0f, duration);
        t.target = target;
        Start(t);
        return t;
    }

    private static void Start(Tween t)
    {
        t.Activate();
        _running.Add(t);
    }

    /// <summary>Advances every running tween; the world calls this once per frame after routines.</summary>
    internal static void Step()
    {
        var _running = World.Current.Tweens._running;
        int n = _running.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var t = _running[i];
            // A tween made during this frame starts counting with the next one.
            if (t.parent != null || t.killed || t.paused || t.createdFrame == frame) continue;
            try { t.Advance(t.unscaled ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception e)
            {
                Log.Error($"Tween callback failed: {e}");
                t.Kill();
            }
        }
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.inPool || t.parent != null) continue;
            if (t.killed) { Recycle(t); continue; }
            _running[w++] = t;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    internal static void Recycle(Tween t)
    {
        if (t.inPool) return;
        if (t is Sequence s) s.RecycleChildren();
        t.ResetState();
        t.inPool = true;
        if (t is Tweener tw) _tweeners.Push(tw);
        else if (t is Sequence sq) _sequences.Push(sq);
    }

    // Typed starters used by the extension methods.
    internal static Tweener ForTransform(TweenKind kind, Transform tr, System.Numerics.Vector4 to, float duration, int axis = 0)
    {
        var t = NewTweener(kind, duration, tr);
        t.transform = tr;
        t.to = to;
        t.axis = axis;
        return t;
    }

    internal static Tweener ForGraphic(TweenKind kind, Graphic g, System.Numerics.Vector4 to, float duration)
    {
        var t = NewTweener(kind, duration, g);
        t.graphic = g;
        t.to = to;
        return t;
    }

    internal static Tweener ForGroup(CanvasGroup g, float to, float duration)
    {
        var t = NewTweener(TweenKind.GroupAlpha, duration, g);
        t.group = g;
        t.to = new System.Numerics.Vector4(to);
        return t;
    }

    internal static Tweener ForRect(RectTransform r, System.Numerics.Vector2 to, float duration)
    {
        var t = NewTweener(TweenKind.AnchoredPosition, duration, r);
        t.rectTransform = r;
        t.to = new System.Numerics.Vector4(to, 0f, 0f);
        return t;
    }

    /// <summary>The running and pooled tweens of one world.</summary>
    internal sealed class State
    {
        public readonly List<Tween> _running = new();
        public readonly Stack<Tweener> _tweeners = new();
        public readonly Stack<Sequence> _sequences = new();
    }
}
