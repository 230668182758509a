namespace Updraft.Game.Battle.Pilot;

/// <summary>The x positions the body can be at on one step of a planned flight, as sorted disjoint spans.
/// Fixed capacity, so planning allocates nothing.</summary>
internal sealed class SpanSet
{
    private const int Capacity = 32;
    private readonly float[] _lo = new float[Capacity];
    private readonly float[] _hi = new float[Capacity];

    public int Count { get; private set; }

    public float Lo(int i) => _lo[i];

    public float Hi(int i) => _hi[i];

    public void Set(float lo, float hi)
    {
        Count = 0;
        if (hi < lo) return;
        _lo[0] = lo;
        _hi[0] = hi;
        Count = 1;
    }

    public void CopyFrom(SpanSet other)
    {
        Count = other.Count;
        Array.Copy(other._lo, _lo, Count);
        Array.Copy(other._hi, _hi, Count);
    }

    /// <summary>Grows every span by <paramref name="by"/> both ways inside [min, max], merging spans that meet.</summary>
    public void Widen(float by, float min, float max)
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            float lo = MathF.Max(min, _lo[i] - by), hi = MathF.Min(max, _hi[i] + by);
            if (hi < lo) continue;
            if (n > 0 && lo <= _hi[n - 1]) _hi[n - 1] = MathF.Max(_hi[n - 1], hi);
            else
            {
                _lo[n] = lo;
                _hi[n] = hi;
                n++;
            }
        }
        Count = n;
    }

    /// <summary>Removes the open range (lo, hi).</summary>
    public void Cut(float lo, float hi)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            float a = _lo[i], b = _hi[i];
            if (b <= lo || a >= hi) continue;
            bool left = a < lo, right = b > hi;
            if (left && right)
            {
                if (Count >= Capacity) { _hi[i] = lo; continue; }
                Array.Copy(_lo, i + 1, _lo, i + 2, Count - i - 1);
                Array.Copy(_hi, i + 1, _hi, i + 2, Count - i - 1);
                _hi[i] = lo;
                _lo[i + 1] = hi;
                _hi[i + 1] = b;
                Count++;
            }
            else if (left) _hi[i] = lo;
            else if (right) _lo[i] = hi;
            else
            {
                Array.Copy(_lo, i + 1, _lo, i, Count - i - 1);
                Array.Copy(_hi, i + 1, _hi, i, Count - i - 1);
                Count--;
            }
        }
    }

    /// <summary>The widest part of the set inside [lo, hi]; false when they do not meet.</summary>
    public bool Overlap(float lo, float hi, out float a, out float b)
    {
        a = b = 0f;
        bool found = false;
        for (int i = 0; i < Count; i++)
        {
            float x = MathF.Max(lo, _lo[i]), y = MathF.Min(hi, _hi[i]);
            if (y < x || (found && y - x <= b - a)) continue;
            a = x;
            b = y;
            found = true;
        }
        return found;
    }

    /// <summary>The point of the set nearest to <paramref name="x"/> within <paramref name="reach"/> of it; NaN when none.</summary>
    public float Nearest(float x, float reach)
    {
        float best = float.NaN, bestD = float.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            float p = Math.Clamp(x, _lo[i], _hi[i]), d = MathF.Abs(p - x);
            if (d <= reach + 1e-4f && d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }
}
