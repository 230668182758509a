using System.Numerics;

namespace Updraft.Game.Battle.Replay;

/// <summary>Where the character was during a run, sampled every <see cref="Interval"/> seconds of run time:
/// what a ghost follows without simulating anything. Stored in centimetres, each sample as the zigzag
/// variable-length difference from the one before (a byte or two per axis).</summary>
public sealed class RunTrack
{
    /// <summary>Seconds of run time between two samples.</summary>
    public const float DefaultInterval = 0.1f;
    private const float Scale = 100f;
    // Far beyond any run (more than a day of samples): a bigger count is damage.
    public const int MaxSamples = 1 << 20;

    private readonly float[] _x, _y;

    public float Interval { get; }
    public int Count { get; }

    public RunTrack(float interval, float[] x, float[] y, int count)
    {
        if (!(interval > 0f) || !float.IsFinite(interval)) throw new ArgumentOutOfRangeException(nameof(interval));
        if (count < 0 || count > x.Length || count > y.Length) throw new ArgumentOutOfRangeException(nameof(count));
        Interval = interval; _x = x; _y = y; Count = count;
    }

    public static RunTrack Empty { get; } = new(DefaultInterval, [], [], 0);

    /// <summary>Seconds of run time the track covers.</summary>
    public float Duration => Count == 0 ? 0f : (Count - 1) * Interval;

    public Vector2 this[int i] => new(_x[i], _y[i]);

    /// <summary>The position <paramref name="time"/> seconds into the run, between the two samples around it;
    /// false (and the last sample) once the track has ended.</summary>
    public bool TrySample(float time, out Vector2 position)
    {
        if (Count == 0) { position = default; return false; }
        float f = time / Interval;
        if (!(f >= 0f)) f = 0f;
        if (f >= Count - 1)
        {
            position = this[Count - 1];
            return f <= Count - 1;
        }
        int i = (int)f;
        float t = f - i;
        position = new Vector2(_x[i] + (_x[i + 1] - _x[i]) * t, _y[i] + (_y[i + 1] - _y[i]) * t);
        return true;
    }

    internal void Write(BinaryWriter w)
    {
        w.Write(Interval);
        w.Write(Count);
        int px = 0, py = 0;
        for (int i = 0; i < Count; i++)
        {
            int qx = Quantize(_x[i]), qy = Quantize(_y[i]);
            w.Write7BitEncodedInt(ZigZag(qx - px));
            w.Write7BitEncodedInt(ZigZag(qy - py));
            px = qx; py = qy;
        }
    }

    /// <summary>Reads a written track; anything impossible throws <see cref="InvalidDataException"/>.</summary>
    internal static RunTrack Read(BinaryReader r)
    {
        float interval = r.ReadSingle();
        int count = r.ReadInt32();
        if (!(interval > 0f) || !float.IsFinite(interval)) throw new InvalidDataException($"track interval {interval} is impossible");
        if (count < 0 || count > MaxSamples) throw new InvalidDataException($"track of {count} samples is impossible");
        var x = new float[count];
        var y = new float[count];
        int px = 0, py = 0;
        for (int i = 0; i < count; i++)
        {
            px += UnZigZag(r.Read7BitEncodedInt());
            py += UnZigZag(r.Read7BitEncodedInt());
            x[i] = px / Scale; y[i] = py / Scale;
        }
        return new RunTrack(interval, x, y, count);
    }

    private static int Quantize(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v * Scale), -1e9f, 1e9f) : 0;
    private static int ZigZag(int v) => (v << 1) ^ (v >> 31);
    private static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);
}
