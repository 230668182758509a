namespace Updraft.Platform.Tweening;

/// <summary>Tweens and callbacks laid out on one time line. Items that share a start time run in the order
/// they were added; a sequence ignores easing (its children ease themselves).</summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float time;
        public Tween? tween;
        public Action? callback;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _lastPos = -1f;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Place(duration, tween);

    /// <summary>Adds a tween that starts with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Adds a tween at an absolute time of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(Math.Max(0f, atTime), tween);

    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0f) duration += seconds;
        return this;
    }

    /// <summary>Pushes everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (seconds <= 0f) return this;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.time += seconds;
            _items[i] = it;
        }
        duration += seconds;
        _lastStart += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        Add(new Item { time = Math.Max(0f, atTime), callback = callback });
        return this;
    }

    private Sequence Place(float at, Tween tween)
    {
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself");
        if (tween.parent != null || tween.killed || tween.inPool)
            throw new InvalidOperationException("the tween is already in a sequence or has ended");
        if (tween.loops < 0) tween.loops = 1; // an endless child would never let the sequence end
        tween.parent = this;
        // A child runs on the sequence's clock from its placement, whatever the frame it was made in.
        tween.elapsed = 0f;
        Add(new Item { time = at, tween = tween });
        _lastStart = at;
        duration = Math.Max(duration, at + tween.TotalLength);
        return this;
    }

    private void Add(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].time > item.time) i--;
        _items.Insert(i, item);
    }

    internal override void Begin() { }

    internal override void RestartCycle()
    {
        // Back to the start: children show their first frame, latest first, and callbacks may fire again.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var child = _items[i].tween;
            if (child == null || !child.started) continue;
            child.Goto(0f);
            child.cycle = 0;
            child.completed = false;
        }
        _lastPos = -1f;
    }

    internal override void Render(float pos)
    {
        float prev = _lastPos;
        _lastPos = pos;
        if (pos >= prev)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.callback != null)
                {
                    if (it.time > prev && it.time <= pos) it.callback();
                }
                else
                {
                    var child = it.tween!;
                    float local = pos - it.time;
                    if (local < 0f) continue;
                    if (child.completed && local >= child.TotalLength) continue;
                    child.Goto(Math.Min(local, child.TotalLength));
                }
                if (killed) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.callback != null)
                {
                    if (it.time >= pos && it.time < prev) it.callback();
                }
                else
                {
                    var child = it.tween!;
                    if (!child.started) continue;
                    float local = pos - it.time;
                    if (local <= 0f && child.elapsed <= 0f) continue;
                    child.Goto(Math.Clamp(local, 0f, child.TotalLength));
                }
                if (killed) return;
            }
        }
    }

    internal void RecycleChildren()
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].tween is { } child) TweenManager.Recycle(child);
        _items.Clear();
    }

    internal override void ResetState()
    {
        base.ResetState();
        ease = Ease.Linear;
        _items.Clear();
        _lastStart = 0f;
        _lastPos = -1f;
    }
}
