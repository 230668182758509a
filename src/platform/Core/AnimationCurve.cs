namespace Updraft.Platform.Core;

/// <summary>A designer curve: keys with in and out tangents, evaluated as cubic Hermite segments
/// (the standard animation-curve form). Outside the keys it clamps, loops or ping-pongs.</summary>
[Serializable]
public sealed class AnimationCurve : ICopyable
{
    public Keyframe[] keys = Array.Empty<Keyframe>();
    public CurveWrapMode preWrapMode = CurveWrapMode.Clamp;
    public CurveWrapMode postWrapMode = CurveWrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, (a, b) => a.time.CompareTo(b.time));
    }

    public int length => keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }

    /// <summary>An ease-in-out from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time, span = end - start;
        if (t < start) t = Wrap(t, start, span, preWrapMode);
        else if (t > end) t = Wrap(t, start, span, postWrapMode);
        if (t <= start) return k[0].value;
        if (t >= end) return k[^1].value;

        // Binary search for the segment [i, i+1] holding t.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped key
        float u = (t - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float t, float start, float span, CurveWrapMode mode)
    {
        if (span <= 0f || mode == CurveWrapMode.Clamp) return Math.Clamp(t, start, start + span);
        float rel = (t - start) % span;
        if (rel < 0) rel += span;
        if (mode == CurveWrapMode.Loop) return start + rel;
        int cycle = (int)MathF.Floor((t - start) / span);
        return (cycle & 1) == 0 ? start + rel : start + span - rel;
    }

    public object DeepCopy() => new AnimationCurve { keys = (Keyframe[])keys.Clone(), preWrapMode = preWrapMode, postWrapMode = postWrapMode };

    /// <summary>Makes this curve a copy of <paramref name="other"/>, in its own key array when that has the
    /// same length (a revived pooled copy getting its template's curve back without allocating).</summary>
    internal void CopyFrom(AnimationCurve other)
    {
        if (keys.Length == other.keys.Length && !ReferenceEquals(keys, other.keys)) Array.Copy(other.keys, keys, keys.Length);
        else keys = (Keyframe[])other.keys.Clone();
        preWrapMode = other.preWrapMode;
        postWrapMode = other.postWrapMode;
    }
}
