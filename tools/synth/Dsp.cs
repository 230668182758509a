/*
 * Supplies the sample-level parts that a voice or a mix is built from. The generator, filter and
 * reverb carry state from one sample to the next, so a sound needs its own filter and must feed it
 * samples in order. The oscillator and envelope are pure functions of phase or time; the caller
 * advances the phase and passes the same step as dt, which sets the width of the edge smoothing.
 */
namespace Updraft.Synth;

/// <summary>Small deterministic generator (xorshift64*), so a recipe always renders the same samples.</summary>
internal sealed class Rng(ulong seed)
{
    /// <summary>
    /// Multiplying by an odd constant modulo 2^64 can't turn a non-zero seed into zero. Zero must
    /// be kept out, as the shifts and XORs would hold it there for ever.
    /// </summary>
    private ulong _s = seed == 0 ? 0x9E3779B97F4A7C15UL : seed * 0x9E3779B97F4A7C15UL;

    public ulong Next()
    {
        _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
        return _s * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Float() => (Next() >> 11) * (1.0 / (1UL << 53));
    public int Range(int lo, int hiExclusive) => lo + (int)(Float() * (hiExclusive - lo));
    public bool Chance(double p) => Float() < p;
    public float Noise() => (float)(Float() * 2 - 1);
}

/// <summary>Band-limited oscillator shapes (PolyBLEP for the edges) at a running phase in 0..1.</summary>
internal static class Osc
{
    public static float Sample(string wave, double phase, double dt)
    {
        switch (wave)
        {
            case "sine": return (float)Math.Sin(2 * Math.PI * phase);
            case "triangle":
                return (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);
            case "square":
            {
                double v = phase < 0.5 ? 1 : -1;
                v += Blep(phase, dt);
                v -= Blep((phase + 0.5) % 1, dt);
                return (float)v;
            }
            case "saw":
            default:
                return (float)(2 * phase - 1 - Blep(phase, dt));
        }
    }

    /// <summary>
    /// Correction for an upward step of 2 at the wrap, spread over one sample on each side. It
    /// rises from 0 to 1 just before the wrap, jumps to -1 and returns to 0, so a square reads -1 +
    /// 1, then 1 - 1, and crosses through 0.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>State-variable filter (Chamberlin, two passes per sample for stability at high cut-offs).</summary>
internal struct Svf
{
    private float _low, _band;

    public float Low(float x, float cutoff, float q, int rate)
    {
        // Two passes per sample double the effective rate, hence 2 * rate. The cap holds f at
        // about 0.618 or below; at 22050 Hz it limits the cut-off to 4410 Hz.
        float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoff, rate * 0.2f) / (2f * rate));
        float damp = 1f / Math.Max(0.5f, q);
        for (int i = 0; i < 2; i++)
        {
            _low += f * _band;
            float high = x - _low - damp * _band;
            _band += f * high;
        }
        return _low;
    }

    public float High(float x, float cutoff, int rate)
    {
        Low(x, cutoff, 0.707f, rate);
        return x - _low;
    }
}

/// <summary>A light mono room: four damped combs into two all-passes.</summary>
internal sealed class Reverb
{
    private readonly float[][] _comb;
    private readonly int[] _ci = new int[4];
    private readonly float[] _damp = new float[4];
    private readonly float[][] _ap;
    private readonly int[] _ai = new int[2];
    private readonly float _feedback;

    public Reverb(int rate, float size)
    {
        double k = rate / 44100.0;
        int[] combs = [1116, 1188, 1277, 1356];
        int[] aps = [556, 441];
        _comb = combs.Select(c => new float[(int)(c * k)]).ToArray();
        _ap = aps.Select(a => new float[(int)(a * k)]).ToArray();
        // Kept below 1 so the echoes die away: the damping filter passes a steady level unchanged
        // (0.6 / (1 - 0.4) = 1), which leaves the loop gain to this value.
        _feedback = Math.Clamp(size, 0.1f, 0.95f);
    }

    public float Process(float x)
    {
        float y = 0;
        for (int i = 0; i < 4; i++)
        {
            var b = _comb[i];
            float o = b[_ci[i]];
            _damp[i] = o * 0.6f + _damp[i] * 0.4f;
            b[_ci[i]] = x + _damp[i] * _feedback;
            _ci[i] = (_ci[i] + 1) % b.Length;
            y += o;
        }
        y *= 0.25f;
        for (int i = 0; i < 2; i++)
        {
            var b = _ap[i];
            float o = b[_ai[i]];
            b[_ai[i]] = y + o * 0.5f;
            _ai[i] = (_ai[i] + 1) % b.Length;
            y = o - y * 0.5f;
        }
        return y;
    }
}

/// <summary>Envelope helpers over seconds since the note began.</summary>
internal static class Env
{
    /// <summary>Attack-decay-sustain with a release after <paramref name="length"/>.</summary>
    public static float Adsr(double t, double length, double a, double d, double s, double r)
    {
        double v;
        if (t < a) v = t / a;
        else if (t < a + d) v = 1 - (1 - s) * (t - a) / d;
        else v = s;
        if (t > length)
        {
            // Level reached when the note ended, so a short note releases from there without a
            // jump. With a 0.01, d 0.15, s 0.7 and length 0.085 it is 1 - 0.3 * 0.075 / 0.15 =
            // 0.85.
            double held = length < a ? length / a : (length < a + d ? 1 - (1 - s) * (length - a) / d : s);
            double rt = t - length;
            v = rt >= r ? 0 : held * (1 - rt / r);
        }
        return (float)Math.Max(0, v);
    }
}
